namespace Careloom.Platform.Timeline;

/// <summary>How a timeline's duration is decided.</summary>
public enum TimelineDurationMode
{
    /// <summary>The end of the last clip or marker.</summary>
    BasedOnClips,

    /// <summary><see cref="TimelineAsset.FixedDuration"/>.</summary>
    FixedLength,
}
