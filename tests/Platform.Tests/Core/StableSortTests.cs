/*
 * Checks that StableSort.ByKey sorts a list in place by a float key, using each item's starting
 * index to reveal how ties are ordered.
 */
using Careloom.Platform;

namespace Careloom.Platform.Tests.Core;

public class StableSortTests
{
    /// <summary>
    /// NaN keys come before all numbers and keep their order: 2, NaN, 1, NaN gives the indexes 1,
    /// 3, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 1f, 2f }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 1f, 1f, 0f, 1f }, new[] { 2, 0, 1, 3 })]
    [InlineData(new[] { 2f, float.NaN, 1f, float.NaN }, new[] { 1, 3, 2, 0 })]
    [InlineData(new float[0], new int[0])]
    public void Sorts_ascending_and_keeps_equal_keys_in_the_order_they_came(float[] keys, int[] expected)
    {
        var items = keys.Select((key, index) => (Key: key, Index: index)).ToList();
        StableSort.ByKey(items, static item => item.Key);
        Assert.Equal(expected, items.Select(item => item.Index));
    }
}
