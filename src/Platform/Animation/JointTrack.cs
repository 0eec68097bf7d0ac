using System.Numerics;

namespace Careloom.Platform.Animation;

/// <summary>
/// The keys of one joint in a clip: local position, rotation and scale, each optional. Between keys values are
/// interpolated linearly (rotations spherically); before the first and after the last key they hold.
/// </summary>
public sealed class JointTrack
{
    /// <summary>Name of the joint: a descendant of the animator's object; empty for the animator's object itself.</summary>
    public string Joint = string.Empty;

    /// <summary>Local position keys in time order.</summary>
    public List<VectorKey> Positions = [];

    /// <summary>Local rotation keys in time order.</summary>
    public List<RotationKey> Rotations = [];

    /// <summary>Local scale keys in time order.</summary>
    public List<VectorKey> Scales = [];

    /// <summary>The last key time of any channel.</summary>
    public float LastKeyTime
    {
        get
        {
            var last = 0f;
            if (Positions.Count > 0)
                last = MathF.Max(last, Positions[^1].Time);
            if (Rotations.Count > 0)
                last = MathF.Max(last, Rotations[^1].Time);
            if (Scales.Count > 0)
                last = MathF.Max(last, Scales[^1].Time);
            return last;
        }
    }

    /// <summary>The interpolated value of a vector channel at <paramref name="time"/>; false when it has no keys.</summary>
    public static bool Sample(List<VectorKey> keys, float time, out Vector3 value)
    {
        value = default;
        if (keys.Count == 0)
            return false;
        var i = Upper(keys, time);
        if (i == 0)
        {
            value = keys[0].Value;
            return true;
        }
        if (i == keys.Count)
        {
            value = keys[^1].Value;
            return true;
        }
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        value = span > 0f ? Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span) : b.Value;
        return true;
    }

    /// <summary>The interpolated rotation at <paramref name="time"/>; false when there are no keys.</summary>
    public static bool Sample(List<RotationKey> keys, float time, out Quaternion value)
    {
        value = Quaternion.Identity;
        if (keys.Count == 0)
            return false;
        var i = UpperRotation(keys, time);
        if (i == 0)
        {
            value = keys[0].Value;
            return true;
        }
        if (i == keys.Count)
        {
            value = keys[^1].Value;
            return true;
        }
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        value = span > 0f ? Quaternion.Slerp(a.Value, b.Value, (time - a.Time) / span) : b.Value;
        return true;
    }

    // Index of the first key later than time (binary search).
    private static int Upper(List<VectorKey> keys, float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private static int UpperRotation(List<RotationKey> keys, float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
