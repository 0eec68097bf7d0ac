using Careloom.Platform.Timeline;

namespace Quenmark.Careloom.Utils;

/// <summary>Play-head moves with clamping, and named groups of tracks muted or unmuted together.</summary>
public static class TimelineUtils
{
    /// <summary>
    /// Sets the play head to <paramref name="time"/> as the player's extrapolation allows (hold: at most
    /// <paramref name="maxTime"/>; loop: at least 0; none: as given), then asks for an evaluation in the next frame.
    /// A negative <paramref name="maxTime"/> stands for the player's duration.
    /// </summary>
    public static void UpdateTimelinePosition(TimelinePlayer director, double time, double maxTime)
    {
        if (maxTime < 0)
            maxTime = director.Duration;
        switch (director.ExtrapolationMode)
        {
            case TimelineWrapMode.Hold:
                director.Time = Math.Min(maxTime, time);
                break;
            case TimelineWrapMode.Loop:
                director.Time = Math.Max(0, time);
                break;
            case TimelineWrapMode.None:
                director.Time = time;
                break;
        }
        director.DeferredEvaluate();
    }

    /// <summary>The direct children of the first root track named exactly <paramref name="name"/> (a new list, maybe empty).</summary>
    public static List<TrackAsset> GetTrackGroup(TimelineAsset timelineAsset, string name)
    {
        var group = new List<TrackAsset>();
        foreach (var root in timelineAsset.GetRootTracks())
        {
            if (!string.Equals(root.Name, name, StringComparison.Ordinal))
                continue;
            group.AddRange(root.GetChildTracks());
            break;
        }
        return group;
    }

    /// <summary>Mutes every track of the group; with <paramref name="isAutoRebuildGraph"/> the graph is rebuilt so it takes effect.</summary>
    public static void MuteTrackGroup(TimelinePlayer director, List<TrackAsset> trackGroup, bool isAutoRebuildGraph) =>
        SetMuted(director, trackGroup, true, isAutoRebuildGraph);

    /// <summary>Unmutes every track of the group; with <paramref name="isAutoRebuildGraph"/> the graph is rebuilt so it takes effect.</summary>
    public static void UnmuteTrackGroup(TimelinePlayer director, List<TrackAsset> trackGroup, bool isAutoRebuildGraph) =>
        SetMuted(director, trackGroup, false, isAutoRebuildGraph);

    /// <summary>Mutes the direct children of every root track (the roots themselves stay as they are).</summary>
    public static void MuteAllTracks(TimelinePlayer director, TimelineAsset timelineAsset, bool isAutoRebuildGraph)
    {
        foreach (var root in timelineAsset.GetRootTracks())
        {
            foreach (var child in root.GetChildTracks())
                child.Muted = true;
        }
        if (isAutoRebuildGraph)
            director.RebuildGraph();
    }

    private static void SetMuted(TimelinePlayer director, List<TrackAsset> trackGroup, bool muted, bool isAutoRebuildGraph)
    {
        foreach (var track in trackGroup)
            track.Muted = muted;
        if (isAutoRebuildGraph)
            director.RebuildGraph();
    }
}
