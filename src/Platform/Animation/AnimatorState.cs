namespace Careloom.Platform.Animation;

/// <summary>A state of an animation controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name.</summary>
    public string Name = string.Empty;

    /// <summary>The clip the state plays; without one the state holds the rest pose.</summary>
    public AnimationClip? Clip;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;
}
