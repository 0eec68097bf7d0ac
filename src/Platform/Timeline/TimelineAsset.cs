using Careloom.Platform.Scenes;

namespace Careloom.Platform.Timeline;

/// <summary>
/// A timeline as data: root tracks (which may hold child tracks), the timeline's own marker row and how its
/// duration is decided. Written in an asset file with its tracks, clips and markers inline.
/// </summary>
public sealed class TimelineAsset : PlayableAsset, IContentValidation
{
    /// <summary>The root tracks, in order.</summary>
    public List<TrackAsset> Tracks = [];

    /// <summary>The timeline's own marker row (step markers, for instance), or null.</summary>
    public MarkerTrack? MarkerTrack;

    /// <summary>How <see cref="Duration"/> is decided.</summary>
    public TimelineDurationMode DurationMode;

    /// <summary>The duration in seconds when <see cref="DurationMode"/> is <see cref="TimelineDurationMode.FixedLength"/>.</summary>
    public double FixedDuration;

    /// <inheritdoc />
    public override double Duration
    {
        get
        {
            if (DurationMode == TimelineDurationMode.FixedLength)
                return double.IsFinite(FixedDuration) ? Math.Max(0d, FixedDuration) : 0d;
            var end = MarkerTrack.Exists() ? MarkerTrack.End : 0d;
            foreach (var track in Tracks)
                end = Math.Max(end, EndOf(track));
            return end;
        }
    }

    /// <summary>The root tracks.</summary>
    public IReadOnlyList<TrackAsset> GetRootTracks() => Tracks;

    /// <summary>Every track but group tracks and the marker row, depth first in authored order (a new list).</summary>
    public List<TrackAsset> GetOutputTracks()
    {
        var result = new List<TrackAsset>();
        foreach (var track in Tracks)
            CollectOutputs(track, result);
        return result;
    }

    /// <summary>Number of output tracks.</summary>
    public int OutputTrackCount => GetOutputTracks().Count;

    /// <summary>The output track at <paramref name="index"/>, or null when there is none.</summary>
    public TrackAsset? GetOutputTrack(int index)
    {
        var outputs = GetOutputTracks();
        return index >= 0 && index < outputs.Count ? outputs[index] : null;
    }

    /// <summary>The track at a path of names from a root ("ENG/Voice"), first match at each level, or null.</summary>
    public TrackAsset? FindTrack(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var names = path.Split('/');
        IReadOnlyList<TrackAsset> level = Tracks;
        TrackAsset? found = null;
        foreach (var name in names)
        {
            found = null;
            foreach (var track in level)
            {
                if (track.Exists() && string.Equals(track.Name, name, StringComparison.Ordinal))
                {
                    found = track;
                    break;
                }
            }
            if (found is null)
                return null;
            level = found.Children;
        }
        return found;
    }

    /// <inheritdoc />
    public bool Validate(ContentValidationContext context, out string problem)
    {
        for (var i = 0; i < Tracks.Count; i++)
        {
            if (Tracks[i] is null)
            {
                problem = $"root track {i} is empty";
                return false;
            }
            if (!Tracks[i].Validate(Tracks[i].Name, context, out problem))
                return false;
        }
        if (MarkerTrack is not null && !MarkerTrack.Validate("(markers)", context, out problem))
            return false;
        problem = string.Empty;
        return true;
    }

    private static double EndOf(TrackAsset track)
    {
        if (!track.Exists())
            return 0d;
        var end = track.End;
        foreach (var child in track.Children)
            end = Math.Max(end, EndOf(child));
        return end;
    }

    private static void CollectOutputs(TrackAsset track, List<TrackAsset> result)
    {
        if (!track.Exists())
            return;
        if (track is not GroupTrack)
            result.Add(track);
        foreach (var child in track.Children)
            CollectOutputs(child, result);
    }
}
