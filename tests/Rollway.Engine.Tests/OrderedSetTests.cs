namespace Rollway.Engine.Tests;

public sealed class OrderedSetTests
{
    /// <summary>
    /// Items come back in the order they were added, whatever was removed and added again between (past the point at
    /// which the set closes its holes); each is in once; a removed item is no longer held.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(100)]
    public void Keeps_the_order_of_adding_through_removals(int count)
    {
        var set = new OrderedSet<string>();
        var expected = new List<string>();
        var items = Enumerable.Range(0, count).Select(i => $"item{i}").ToList();
        foreach (var item in items)
        {
            Assert.True(set.Add(item));
            expected.Add(item);
        }
        Assert.False(set.Add(items[0]));
        for (int i = 0; i < count; i += 2)
        {
            Assert.True(set.Remove(items[i]));
            expected.Remove(items[i]);
        }
        Assert.False(set.Remove(items[0]));
        Assert.True(set.Add(items[0]));
        expected.Add(items[0]);
        Assert.Equal(expected.Count, set.Count);
        Assert.Equal(expected, set.Items);
        Assert.True(set.Contains(items[0]));
        Assert.False(set.Contains(items[2 % count]) && count > 2);
        Assert.DoesNotContain(null, set.Items);
    }

    [Fact]
    public void A_removed_item_is_not_kept_reachable()
    {
        var set = new OrderedSet<object>();
        var weak = AddAndRemove(set);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.Single(set.Items);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference AddAndRemove(OrderedSet<object> set)
    {
        var gone = new object();
        set.Add(gone);
        set.Add(new object());
        set.Remove(gone);
        return new WeakReference(gone);
    }
}
