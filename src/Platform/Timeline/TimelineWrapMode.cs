namespace Careloom.Platform.Timeline;

/// <summary>What a player does when its play head reaches the end of the timeline.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold,

    /// <summary>Starts again from 0.</summary>
    Loop,

    /// <summary>Stops, and the play head goes back to the initial time.</summary>
    None,
}
