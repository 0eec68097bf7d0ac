namespace Careloom.Platform.Timeline;

/// <summary>What one evaluation of a player's graph is.</summary>
public readonly struct FrameData
{
    internal FrameData(float weight, double deltaTime, double speed, bool isPlaying, bool seeked)
    {
        Weight = weight;
        DeltaTime = deltaTime;
        Speed = speed;
        IsPlaying = isPlaying;
        Seeked = seeked;
    }

    /// <summary>The node's weight in this evaluation (a clip's blend weight; 1 for a mixer).</summary>
    public float Weight { get; }

    /// <summary>Timeline seconds since the last evaluation (0 for an evaluation on request).</summary>
    public double DeltaTime { get; }

    /// <summary>The root playable's speed.</summary>
    public double Speed { get; }

    /// <summary>True while the player plays and its speed is not 0: sound may run.</summary>
    public bool IsPlaying { get; }

    /// <summary>True when the play head jumped since the last evaluation.</summary>
    public bool Seeked { get; }

    internal FrameData WithWeight(float weight) => new(weight, DeltaTime, Speed, IsPlaying, Seeked);
}
