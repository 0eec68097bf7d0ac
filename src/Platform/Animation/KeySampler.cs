namespace Careloom.Platform.Animation;

/// <summary>Samples a list of keys: holds before the first and after the last; blends between the two around the time.</summary>
internal static class KeySampler
{
    public static bool Sample<TKey, TValue>(List<TKey> keys, float time, Func<TValue, TValue, float, TValue> blend, TValue empty, out TValue value)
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
