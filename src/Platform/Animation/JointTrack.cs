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
    public static bool Sample(List<VectorKey> keys, float time, out Vector3 value) =>
        Sample(keys, time, static (a, b, t) => Vector3.Lerp(a, b, t), default, out value);

    /// <summary>The interpolated rotation at <paramref name="time"/>; false when there are no keys.</summary>
    public static bool Sample(List<RotationKey> keys, float time, out Quaternion value) =>
        Sample(keys, time, static (a, b, t) => Quaternion.Slerp(a, b, t), Quaternion.Identity, out value);

    // Holds before the first and after the last key; the blend runs between the two keys around the time.
    private static bool Sample<TKey, TValue>(List<TKey> keys, float time, Func<TValue, TValue, float, TValue> blend, TValue empty, out TValue value)
        where TKey : struct, IKey<TValue>
    {
        value = empty;
        if (keys.Count == 0)
            return false;
        var i = Upper<TKey, TValue>(keys, time);
        if (i == 0)
        {
            value = keys[0].KeyValue;
            return true;
        }
        if (i == keys.Count)
        {
            value = keys[^1].KeyValue;
            return true;
        }
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.KeyTime - a.KeyTime;
        value = span > 0f ? blend(a.KeyValue, b.KeyValue, (time - a.KeyTime) / span) : b.KeyValue;
        return true;
    }

    // Index of the first key later than time (binary search).
    private static int Upper<TKey, TValue>(List<TKey> keys, float time)
        where TKey : struct, IKey<TValue>
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].KeyTime <= time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
