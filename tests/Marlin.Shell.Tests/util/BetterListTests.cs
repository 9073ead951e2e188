/*
 * Exercises BetterList through both its public face and its exposed buffer and size fields,
 * because callers can see the spare slots behind the live items. The tests follow the buffer from
 * null, through growth, shifting and clearing, back to null. Sorting is checked for stability,
 * first on small readable inputs and then against LINQ.
 */
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

public class BetterListTests
{
    [Fact]
    public void Growth_starts_at_32_and_doubles_keeping_items()
    {
        var list = new BetterList<int>();
        // No buffer exists until the first Add, so code reading the field directly must expect
        // null.
        Assert.Null(list.buffer);
        list.Add(0);
        Assert.Equal(32, list.buffer!.Length);
        for (var i = 1; i < 33; ++i)
        {
            list.Add(i);
        }

        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(33, list.size);
        // Enumeration stops at size: 33 items come out of a buffer of 64 slots.
        Assert.Equal(Enumerable.Range(0, 33), list);
    }

    /// <summary>
    /// An index outside the list, such as -1, appends instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 3, new[] { 1, 2, 3, 9 })] // at size: appends
    [InlineData(new[] { 1, 2, 3 }, 0, new[] { 9, 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 1, 2, 9, 3 })]
    [InlineData(new[] { 1, 2, 3 }, -1, new[] { 1, 2, 3, 9 })]
    [InlineData(new int[0], 0, new[] { 9 })]
    public void Insert(int[] start, int index, int[] expected)
    {
        var list = new BetterList<int>();
        foreach (var v in start)
        {
            list.Add(v);
        }

        list.Insert(index, 9);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Insert_into_a_full_buffer_grows_it()
    {
        var list = new BetterList<int>();
        for (var i = 0; i < 32; ++i)
        {
            list.Add(i);
        }

        // Items 5 to 31 each move up one slot, so the old last item, 31, ends at index 32, which
        // exists only because the buffer doubled.
        list.Insert(5, -1);
        Assert.Equal(64, list.buffer!.Length);
        Assert.Equal(33, list.size);
        Assert.Equal(-1, list[5]);
        Assert.Equal(31, list[32]);
    }

    [Fact]
    public void Remove_and_RemoveAt_shift_down_and_clear_the_freed_slot()
    {
        var list = new BetterList<string>();
        list.Add("a");
        list.Add("b");
        list.Add("c");
        list.Add("b");

        Assert.False(list.Remove("x"));
        Assert.Equal(["a", "b", "c", "b"], list);

        // Only the first "b" goes; the later one moves from index 3 to 2, and slot 3 is nulled so
        // that it holds no stale reference.
        Assert.True(list.Remove("b"));
        Assert.Equal(["a", "c", "b"], list);
        Assert.Null(list.buffer![3]);

        // Out-of-range indexes are ignored. The bound is size, not buffer length: 7 lies inside
        // the 32 slots but past the 3 items.
        list.RemoveAt(7);
        list.RemoveAt(-1);
        Assert.Equal(3, list.size);
        list.RemoveAt(0);
        Assert.Equal(["c", "b"], list);
        Assert.Null(list.buffer[2]);
        Assert.Equal(1, list.IndexOf("b"));
        Assert.Equal(-1, list.IndexOf("a"));
        Assert.True(list.Contains("c"));
    }

    [Fact]
    public void Pop_Clear_Release_Trim_ToArray()
    {
        var list = new BetterList<string>();
        Assert.Null(list.Pop());
        Assert.Empty(list);
        Assert.Null(list.ToArray());

        list.Add("a");
        list.Add("b");
        Assert.Equal("b", list.Pop());
        Assert.Null(list.buffer![1]);
        Assert.Single(list);

        var array = list.ToArray();
        // ToArray trims the buffer to size and hands out that same array, not a copy, so writing
        // to the result changes the list.
        Assert.Same(list.buffer, array);
        Assert.Equal(["a"], array!);

        list.Clear();
        Assert.Equal(0, list.size);
        Assert.Equal("a", list.buffer![0]); // references stay after Clear
        // With size 0, Trim drops the buffer altogether, and with it the references Clear left
        // behind.
        list.Trim();
        Assert.Null(list.buffer);

        list.Add("c");
        list.Release();
        Assert.Null(list.buffer);
        Assert.Equal(0, list.size);
    }

    [Theory]
    [InlineData("3a 1 3b 2", "1 2 3a 3b")]
    [InlineData("", "")]
    [InlineData("5", "5")]
    [InlineData("2a 2b 2c 1", "1 2a 2b 2c")]
    [InlineData("4 3 2 1", "1 2 3 4")]
    [InlineData("1 1a 2 1b 0 1c", "0 1 1a 1b 1c 2")]
    public void Sort_is_stable(string input, string expected)
    {
        var list = new BetterList<string>();
        foreach (var item in input.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            list.Add(item);
        }

        // Only the first character is compared, so the letter suffix shows whether equal items
        // kept their input order.
        list.Sort((x, y) => x[0].CompareTo(y[0]));
        Assert.Equal(expected, string.Join(' ', list));
    }

    [Fact]
    public void Sort_matches_a_stable_reference_on_random_input()
    {
        // The fixed seed makes a failure repeatable. Six possible keys over as many as 79 items
        // force many ties, and seq exposes any tie that changed order, since OrderBy is a stable
        // sort.
        var random = new Random(7);
        for (var round = 0; round < 50; ++round)
        {
            var items = Enumerable.Range(0, random.Next(0, 80)).Select(i => (key: random.Next(0, 6), seq: i)).ToArray();
            var list = new BetterList<(int key, int seq)>();
            foreach (var item in items)
            {
                list.Add(item);
            }

            list.Sort((x, y) => x.key - y.key);
            Assert.Equal(items.OrderBy(x => x.key), list);
        }
    }
}
