/*
 * Checks a list of fixed capacity that keeps its newest entries, gives them back oldest first and
 * counts how many it has dropped. One test compares the enumerator, ToArray and the indexer
 * against the same expected entries, and the other measures that a full list works without
 * allocating.
 */
namespace ZorblyTouch.Engine.Tests.Core;

public class RecentListTests
{
    [Theory]
    [InlineData(3, 0, new int[0], 0)]
    [InlineData(3, 2, new[] { 0, 1 }, 0)]
    [InlineData(3, 3, new[] { 0, 1, 2 }, 0)]
    [InlineData(3, 4, new[] { 1, 2, 3 }, 1)]
    [InlineData(3, 10, new[] { 7, 8, 9 }, 7)]
    [InlineData(1, 5, new[] { 4 }, 4)]
    [InlineData(40, 100, null, 60)] // past the first growths of its storage
    public void Keeps_the_newest_entries_oldest_first_and_counts_the_rest(int capacity, int added, int[]? expected, long dropped)
    {
        var list = new RecentList<int>(capacity);
        for (int i = 0; i < added; i++) list.Add(i);

        // The large case passes null because its result is computed: with capacity 40 and 100
        // added, the entries are 60 to 99 and 60 were dropped.
        expected ??= Enumerable.Range(added - capacity, capacity).ToArray();
        Assert.Equal(expected, list);
        Assert.Equal(expected, list.ToArray());
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]));
        Assert.Equal(dropped, list.Dropped);
        Assert.Equal(added, list.Added);
        // Indexes count the kept entries and not the capacity, so on an empty list even index 0
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }

    [Fact]
    public void Once_full_adding_and_walking_allocate_nothing()
    {
        var list = new RecentList<string>(100);
        // Fills the list to capacity first, so that growth of its storage happens before the
        // measurement starts.
        for (int i = 0; i < 100; i++) list.Add("warm");

        // The counter covers the current thread, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int i = 0; i < 1000; i++)
        {
            list.Add("frame");
            foreach (var s in list) seen += s.Length;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the sum, which proves that the walks really visited entries.
        Assert.True(seen > 0);
    }
}
