namespace Careloom.Platform.Animation;

/// <summary>A named moment of a clip, raised by the animator when its playback passes the time.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>What the event is called.</summary>
    public string Name = string.Empty;

    /// <summary>An optional text that goes with it.</summary>
    public string Parameter = string.Empty;
}
