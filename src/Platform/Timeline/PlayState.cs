namespace Careloom.Platform.Timeline;

/// <summary>Whether a timeline player is playing.</summary>
public enum PlayState
{
    /// <summary>Not playing; no graph, or a graph only evaluated on request.</summary>
    Stopped,

    /// <summary>Held by <see cref="TimelinePlayer.Pause"/>: graph and play head are kept.</summary>
    Paused,

    /// <summary>The play head advances each frame at the root playable's speed.</summary>
    Playing,
}
