namespace Careloom.Platform.Timeline;

/// <summary>One clip on a track: where it sits on the timeline, how it eases in and out, and the asset it plays.</summary>
public sealed class TimelineClip
{
    /// <summary>Start on the timeline, in seconds (0 or later).</summary>
    public double Start;

    /// <summary>Length on the timeline, in seconds (more than 0).</summary>
    public double Duration;

    /// <summary>Seconds into the asset at which the clip starts.</summary>
    public double ClipIn;

    /// <summary>Asset seconds per timeline second.</summary>
    public double TimeScale = 1d;

    /// <summary>Seconds over which the clip's weight rises from 0 at its start (where no clip before it blends in).</summary>
    public double EaseInDuration;

    /// <summary>Seconds over which the clip's weight falls to 0 at its end (where no clip after it blends in).</summary>
    public double EaseOutDuration;

    /// <summary>A name for the editor and log lines.</summary>
    public string DisplayName = string.Empty;

    /// <summary>What the clip plays; activation clips need none.</summary>
    public ClipAsset? Asset;

    /// <summary>End on the timeline, in seconds.</summary>
    public double End => Start + Duration;
}
