namespace Careloom.Platform.Animation;

/// <summary>
/// A curve through keyframes, evaluated as cubic Hermite segments from each key's out tangent to the next key's in
/// tangent. Before the first key it holds the first key's value and after the last the last key's (clamped). An
/// empty curve is 0 everywhere. Keys are kept sorted by time; evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    [Serialized]
    private Keyframe[] keys = [];

    private bool checkedOrder;

    /// <summary>An empty curve.</summary>
    public AnimationCurve()
    {
    }

    /// <summary>A curve through these keys (sorted by time).</summary>
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A copy of the keys, in time order; setting replaces them (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get
        {
            EnsureSorted();
            return (Keyframe[])keys.Clone();
        }
        set
        {
            keys = value is null ? [] : (Keyframe[])value.Clone();
            checkedOrder = false;
            EnsureSorted();
        }
    }

    /// <summary>Number of keys.</summary>
    public int Length => keys.Length;

    /// <summary>The key at an index, in time order.</summary>
    public Keyframe this[int index]
    {
        get
        {
            EnsureSorted();
            return keys[index];
        }
    }

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var span = timeEnd - timeStart;
        var slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends between the two points.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/> (and beyond, clamped).</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key and returns its index in time order.</summary>
    public int AddKey(Keyframe key)
    {
        EnsureSorted();
        var index = 0;
        while (index < keys.Length && keys[index].Time <= key.Time)
            index++;
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        keys = grown;
        return index;
    }

    /// <summary>The curve's value at <paramref name="time"/>; NaN time gives the first key's value.</summary>
    public float Evaluate(float time)
    {
        EnsureSorted();
        var k = keys;
        if (k.Length == 0)
            return 0f;
        if (float.IsNaN(time) || time <= k[0].Time)
            return k[0].Value;
        if (time >= k[^1].Time)
            return k[^1].Value;
        var i = 1;
        while (k[i].Time < time)
            i++;
        return Segment(k[i - 1], k[i], time);
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        var s = (time - a.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }

    // Keys set by scene data arrive through the field; check their order once.
    private void EnsureSorted()
    {
        if (checkedOrder)
            return;
        checkedOrder = true;
        keys ??= [];
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                // Stable, so keys at equal times keep their authored order.
                keys = [.. keys.OrderBy(static key => key.Time)];
                return;
            }
        }
    }
}
