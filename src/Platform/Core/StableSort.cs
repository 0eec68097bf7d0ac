namespace Careloom.Platform;

/// <summary>
/// The one ordering of the frame's short lists (root canvases, cameras, raycast hits): ascending by a key, equal keys
/// keep the order they came in (NaN sorts first, as CompareTo has it). An insertion sort: it allocates nothing and
/// is quick for the few items each holds.
/// </summary>
public static class StableSort
{
    /// <summary>Sorts <paramref name="items"/> in place by ascending <paramref name="key"/> (pass a static lambda).</summary>
    public static void ByKey<T, TKey>(List<T> items, Func<T, TKey> key)
        where TKey : IComparable<TKey>
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(key);
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var itemKey = key(item);
            var j = i - 1;
            while (j >= 0 && key(items[j]).CompareTo(itemKey) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
