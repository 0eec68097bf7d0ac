using System.Globalization;
using Careloom.Platform.Assets;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Timeline;

/// <summary>
/// One track of a timeline, written inline in it: clips, markers, child tracks (group tracks only) and a muted flag
/// that takes effect when the player's graph is next built. Derive from it (and register the type) to add a kind
/// of track; override <see cref="CreateTrackMixer"/> to mix its clips in code of your own.
/// </summary>
[InlineAsset]
public abstract class TrackAsset : DataAsset
{
    /// <summary>A muted track (and every child of a muted group) is left out of the next graph built.</summary>
    public bool Muted;

    /// <summary>The clips, in time order or not; two may overlap only on tracks that blend.</summary>
    public List<TimelineClip> Clips = [];

    /// <summary>Markers and signal emitters on the track.</summary>
    public List<Marker> Markers = [];

    /// <summary>Child tracks (group tracks only).</summary>
    public List<TrackAsset> Children = [];

    /// <summary>What a player binds the track to (an animator, an audio source, a scene object...), or null.</summary>
    public virtual Type? BindingType => null;

    /// <summary>The kind of clip asset the track plays, or null for a track without clips.</summary>
    protected internal virtual Type? ClipAssetType => null;

    /// <summary>False when a clip may have no asset (activation clips).</summary>
    protected internal virtual bool ClipAssetRequired => true;

    /// <summary>True when two clips may overlap, blending linearly across the overlap.</summary>
    protected internal virtual bool AllowsBlending => false;

    /// <summary>True for tracks that hold child tracks.</summary>
    protected internal virtual bool CanHaveChildren => false;

    /// <summary>The end of the last clip or marker, in seconds.</summary>
    public double End
    {
        get
        {
            var end = 0d;
            foreach (var clip in Clips)
            {
                if (clip is not null && double.IsFinite(clip.End))
                    end = Math.Max(end, clip.End);
            }
            foreach (var marker in Markers)
            {
                if (marker.Exists() && double.IsFinite(marker.Time))
                    end = Math.Max(end, marker.Time);
            }
            return end;
        }
    }

    /// <summary>The clips as authored.</summary>
    public IReadOnlyList<TimelineClip> GetClips() => Clips;

    /// <summary>The markers as authored.</summary>
    public IReadOnlyList<Marker> GetMarkers() => Markers;

    /// <summary>The markers of one type, in authored order (a new list).</summary>
    public List<T> GetMarkers<T>()
        where T : Marker
    {
        var result = new List<T>();
        foreach (var marker in Markers)
        {
            if (marker is T typed && marker.Exists())
                result.Add(typed);
        }
        return result;
    }

    /// <summary>The child tracks as authored.</summary>
    public IReadOnlyList<TrackAsset> GetChildTracks() => Children;

    /// <summary>
    /// Makes the node that mixes this track's <paramref name="inputCount"/> clips (connected to it by the graph, in
    /// time order). The default node has no behaviour: each clip's own behaviour processes the frame at its weight.
    /// </summary>
    public virtual PlayableNode CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        graph.CreateNode(null, inputCount);

    /// <summary>Checks one clip beyond its place and kind (an audio file that exists, for instance).</summary>
    protected internal virtual bool ValidateClip(TimelineClip clip, ContentValidationContext context, out string problem)
    {
        problem = string.Empty;
        return true;
    }

    internal bool Validate(string path, ContentValidationContext context, out string problem)
    {
        var kind = GetType().Name;
        if (Children.Count > 0 && !CanHaveChildren)
            return Fails($"track '{path}' is a {kind}; only group tracks hold child tracks", out problem);
        if (Clips.Count > 0 && ClipAssetType is null)
            return Fails($"track '{path}' is a {kind}, which holds no clips", out problem);
        for (var i = 0; i < Clips.Count; i++)
        {
            var clip = Clips[i];
            var where = $"track '{path}', clip {i}";
            if (clip is null)
                return Fails($"{where} is empty", out problem);
            if (!double.IsFinite(clip.Start) || clip.Start < 0d)
                return Fails($"{where} starts at {Seconds(clip.Start)}; clips start at 0 s or later", out problem);
            if (!double.IsFinite(clip.Duration) || clip.Duration <= 0d)
                return Fails($"{where} lasts {Seconds(clip.Duration)}; a clip lasts more than 0 s", out problem);
            if (!double.IsFinite(clip.ClipIn) || clip.ClipIn < 0d || !double.IsFinite(clip.TimeScale) || clip.TimeScale <= 0d)
                return Fails($"{where} has a clip-in below 0 or a time scale of 0 or less", out problem);
            if (!double.IsFinite(clip.EaseInDuration) || clip.EaseInDuration < 0d || !double.IsFinite(clip.EaseOutDuration) || clip.EaseOutDuration < 0d)
                return Fails($"{where} has a negative ease", out problem);
            if (!clip.Asset.Exists())
            {
                if (ClipAssetRequired)
                    return Fails($"{where} has no clip asset (a {ClipAssetType!.Name})", out problem);
            }
            else if (!ClipAssetType!.IsInstanceOfType(clip.Asset))
            {
                return Fails($"{where}: a {clip.Asset.GetType().Name} does not play on a {kind} (it plays {ClipAssetType.Name} clips)", out problem);
            }
            if (!ValidateClip(clip, context, out var clipProblem))
                return Fails($"{where}: {clipProblem}", out problem);
        }
        if (!ValidateOverlaps(path, out problem))
            return false;
        for (var i = 0; i < Markers.Count; i++)
        {
            var marker = Markers[i];
            if (marker is null)
                return Fails($"track '{path}', marker {i} is empty", out problem);
            if (!double.IsFinite(marker.Time) || marker.Time < 0d)
                return Fails($"track '{path}', marker {i} is at {Seconds(marker.Time)}; markers sit at 0 s or later", out problem);
        }
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            if (child is null)
                return Fails($"track '{path}', child track {i} is empty", out problem);
            if (!child.Validate(path + "/" + child.Name, context, out problem))
                return false;
        }
        problem = string.Empty;
        return true;
    }

    private bool ValidateOverlaps(string path, out string problem)
    {
        var order = new List<int>(Clips.Count);
        for (var i = 0; i < Clips.Count; i++)
            order.Add(i);
        order.Sort((a, b) => Clips[a].Start.CompareTo(Clips[b].Start));
        for (var k = 0; k + 1 < order.Count; k++)
        {
            var a = Clips[order[k]];
            var b = Clips[order[k + 1]];
            if (b.Start >= a.End)
                continue;
            var pair = $"track '{path}': clips {order[k]} ({Span(a)}) and {order[k + 1]} ({Span(b)}) overlap";
            if (!AllowsBlending)
                return Fails($"{pair}; a {GetType().Name} plays one clip at a time", out problem);
            if (b.End <= a.End || b.Start <= a.Start)
                return Fails($"{pair}, one inside the other; overlapping clips blend from one to the next", out problem);
            if (k + 2 < order.Count && Clips[order[k + 2]].Start < a.End)
                return Fails($"{pair}, and clip {order[k + 2]} overlaps both; at most two clips blend at once", out problem);
        }
        problem = string.Empty;
        return true;
    }

    private static bool Fails(string text, out string problem)
    {
        problem = text;
        return false;
    }

    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static string Span(TimelineClip clip) =>
        string.Create(CultureInfo.InvariantCulture, $"{clip.Start:0.###}-{clip.End:0.###} s");
}
