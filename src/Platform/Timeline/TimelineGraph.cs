using Careloom.Platform.Logging;

namespace Careloom.Platform.Timeline;

/// <summary>
/// The run-time form of a timeline for one player: one mixer node per track that is not muted, with one input node
/// per clip. Built by the player (play, evaluate, rebuild); muting a track changes nothing until the next build.
/// </summary>
public sealed class TimelineGraph
{
    private readonly List<TrackInstance> tracks = [];

    internal TimelineGraph(TimelinePlayer player, TimelineAsset asset, PlayerClock clock)
    {
        Player = player;
        Asset = asset;
        Root = new RootPlayable(clock);
    }

    /// <summary>The player that built the graph.</summary>
    public TimelinePlayer Player { get; }

    /// <summary>The timeline the graph plays.</summary>
    public TimelineAsset Asset { get; }

    /// <summary>The root playable, whose speed is the play speed.</summary>
    public RootPlayable Root { get; }

    /// <summary>True until the graph is discarded.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>The timeline's duration when the graph was built.</summary>
    public double Duration { get; private set; }

    internal IReadOnlyList<TrackInstance> Tracks => tracks;

    /// <summary>Makes a node of this graph with <paramref name="inputCount"/> inputs (for clip assets and track mixers).</summary>
    public PlayableNode CreateNode(PlayableBehaviour? behaviour, int inputCount = 0) => new(this, behaviour, inputCount);

    internal void Build(SceneObject owner)
    {
        Duration = Asset.Duration;
        foreach (var track in Asset.Tracks)
            Add(track, owner, parentMuted: false);
        if (Asset.MarkerTrack.Exists() && !Asset.MarkerTrack.Muted)
            tracks.Add(TrackInstance.Create(this, Asset.MarkerTrack, owner, markerRow: true));
        foreach (var instance in tracks)
            instance.Start();
    }

    internal void Evaluate(double time, double previousTime, FrameData frame)
    {
        for (var i = 0; i < tracks.Count; i++)
            tracks[i].Evaluate(time, previousTime, Duration, frame);
    }

    internal void Destroy(FrameData frame)
    {
        if (!IsValid)
            return;
        IsValid = false;
        for (var i = 0; i < tracks.Count; i++)
            tracks[i].Stop(frame);
        tracks.Clear();
    }

    internal TrackInstance? InstanceOf(TrackAsset track)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (ReferenceEquals(tracks[i].Track, track))
                return tracks[i];
        }
        return null;
    }

    private void Add(TrackAsset track, SceneObject owner, bool parentMuted)
    {
        if (!track.Exists())
            return;
        var muted = parentMuted || track.Muted;
        if (!muted && track is not GroupTrack)
        {
            try
            {
                tracks.Add(TrackInstance.Create(this, track, owner, markerRow: false));
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{Player.Describe()}: track '{track.Name}' could not be built; it is left out");
            }
        }
        foreach (var child in track.Children)
            Add(child, owner, muted);
    }
}
