namespace Careloom.Platform.Animation;

/// <summary>
/// Keyframed local poses of joints and other properties (blend-shape weights, material values, active flags) of
/// objects below an animator, bound by path; looping or not, with events at times. A clip whose
/// <see cref="Length"/> is 0 lasts until its last key.
/// </summary>
public class AnimationClip : Assets.DataAsset
{
    /// <summary>Length in seconds; 0 means up to the last key.</summary>
    public float Length;

    /// <summary>Whether playback starts over at the end (otherwise the last pose holds).</summary>
    public bool Loop;

    /// <summary>One track per animated joint.</summary>
    public List<JointTrack> Tracks = [];

    /// <summary>Curves of properties other than transforms.</summary>
    public List<PropertyCurve> Curves = [];

    /// <summary>Events in time order.</summary>
    public List<AnimationEvent> Events = [];

    /// <summary>The clip's length: <see cref="Length"/>, or the last key time when that is 0.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f)
                return Length;
            var last = 0f;
            for (var i = 0; i < Tracks.Count; i++)
                last = MathF.Max(last, Tracks[i].LastKeyTime);
            for (var i = 0; i < Curves.Count; i++)
                last = MathF.Max(last, Curves[i].LastKeyTime);
            return last;
        }
    }

    /// <summary>The time within the clip that playback time <paramref name="time"/> shows (wrapped or held).</summary>
    public float LocalTime(float time, float duration)
    {
        if (duration <= 0f)
            return 0f;
        if (!Loop)
            return Math.Clamp(time, 0f, duration);
        var t = time % duration;
        return t < 0f ? t + duration : t;
    }

    /// <summary>Finds or adds the track of a joint.</summary>
    public JointTrack Track(string joint)
    {
        foreach (var track in Tracks)
        {
            if (track.Joint == joint)
                return track;
        }
        var created = new JointTrack { Joint = joint };
        Tracks.Add(created);
        return created;
    }

    /// <summary>Finds or adds the curve of a property of the object at a path.</summary>
    public PropertyCurve Curve(string path, CurveProperty property, string name = "")
    {
        foreach (var curve in Curves)
        {
            if (curve.Path == path && curve.Property == property && curve.Name == name)
                return curve;
        }
        var created = new PropertyCurve { Path = path, Property = property, Name = name };
        Curves.Add(created);
        return created;
    }
}
