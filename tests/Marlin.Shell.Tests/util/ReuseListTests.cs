/*
 * Pins down how ReuseList hands out, takes back, grows and shrinks its items. GetFreeItem returns
 * the free item with the lowest index and doubles the list when none is free, starting from four.
 * Recycle frees an item and may then drop free items from the end, so an item's index can change
 * while the item itself stays valid. The last test compares thousands of random steps with a plain
 * search of the list.
 */
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

public class ReuseListTests
{
    /// <summary>
    /// Counts the calls made on it, which shows whether a request or a recycle really reached the
    /// item. The base methods still run first.
    /// </summary>
    private sealed class Item : ReuseItem
    {
        public int Inits;
        public int Recycles;

        public override void OnInit()
        {
            base.OnInit();
            ++Inits;
        }

        public override void OnRecycle()
        {
            base.OnRecycle();
            ++Recycles;
        }
    }

    [Fact]
    public void First_request_creates_four_and_hands_out_the_first()
    {
        var pool = new ReuseList<Item>();
        var item = pool.GetFreeItem();
        Assert.Equal(4, pool.Count);
        Assert.Same(pool[0], item);
        Assert.False(item.IsFree);
        Assert.Equal(1, item.Inits);
        Assert.Equal(3, pool.freeCount);
        Assert.All(pool.list.Skip(1), i => Assert.True(i.IsFree));
    }

    [Fact]
    public void Growth_doubles_when_nothing_is_free()
    {
        var pool = new ReuseList<Item>();
        var counts = new List<int>();
        for (var i = 0; i < 17; ++i)
        {
            pool.GetFreeItem();
            counts.Add(pool.Count);
        }

        // The list doubles on the request that finds nothing free: the 5th takes it from 4 to 8,
        // the 9th to 16 and the 17th to 32. With 17 taken, 32 - 17 = 15 stay free.
        Assert.Equal([4, 4, 4, 4, 8, 8, 8, 8, 16, 16, 16, 16, 16, 16, 16, 16, 32], counts);
        Assert.Equal(15, pool.freeCount);
    }

    [Fact]
    public void Request_takes_the_lowest_free_index()
    {
        var pool = new ReuseList<Item>();
        var items = Enumerable.Range(0, 8).Select(_ => pool.GetFreeItem()).ToArray();
        // Item 5 is returned before item 2, so getting 2 back first shows that the index decides
        // and not the order of return.
        pool.Recycle(items[5]);
        pool.Recycle(items[2]);
        Assert.Same(items[2], pool.GetFreeItem());
        Assert.Same(items[5], pool.GetFreeItem());
        Assert.Equal(8, pool.Count);
        Assert.Equal(0, pool.freeCount);
        var next = pool.GetFreeItem();
        Assert.Same(pool[8], next);
        Assert.Equal(16, pool.Count);
    }

    [Fact]
    public void Mostly_free_list_of_eight_shrinks_from_the_end_keeping_order()
    {
        var pool = new ReuseList<Item>();
        var items = Enumerable.Range(0, 8).Select(_ => pool.GetFreeItem()).ToArray();
        // Frees five of the eight, leaving 2, 5 and 7 taken. That is not yet enough to shrink.
        foreach (var i in new[] { 0, 1, 3, 4, 6 })
        {
            pool.Recycle(items[i]);
        }

        Assert.Equal(8, pool.Count);
        var version = pool.LayoutVersion;
        pool.Recycle(items[7]); // 6 of 8 free: drop 4 free items, last ones first
        Assert.Equal(4, pool.Count);
        Assert.Equal(2, pool.freeCount);
        // Items 0, 1, 3, 4, 6 and 7 were free. Going from the end, 7, 6, 4 and 3 are dropped and
        // the taken 5 is passed over, so it moves from index 5 to index 3.
        Assert.Equal([items[0], items[1], items[2], items[5]], pool.list);
        // A caller that keeps indices can compare this value to learn that they no longer hold.
        Assert.NotEqual(version, pool.LayoutVersion);

        // Dropped items no longer belong to the pool; the moved one is still found.
        pool.Recycle(items[7]);
        // Only this recycle counts: the free items go from 2 to 3, and the dropped item before it
        // adds nothing.
        pool.Recycle(items[5]);
        Assert.Equal(3, pool.freeCount);
        Assert.Same(items[0], pool.GetFreeItem());
    }

    [Fact]
    public void List_of_four_never_shrinks()
    {
        var pool = new ReuseList<Item>();
        var items = Enumerable.Range(0, 4).Select(_ => pool.GetFreeItem()).ToArray();
        foreach (var item in items)
        {
            pool.Recycle(item);
        }

        Assert.Equal(4, pool.Count);
        Assert.Equal(4, pool.freeCount);
    }

    [Fact]
    public void Recycle_ignores_free_and_foreign_items()
    {
        var pool = new ReuseList<Item>();
        var other = new ReuseList<Item>();
        var item = pool.GetFreeItem();
        var stranger = other.GetFreeItem();

        // An item of another pool is left taken and its OnRecycle is not called, so mixing up
        // pools can't corrupt either count.
        pool.Recycle(stranger);
        Assert.False(stranger.IsFree);
        Assert.Equal(0, stranger.Recycles);

        pool.Recycle(item);
        pool.Recycle(item);
        // Slot 1 was created by growth but never handed out, so it is already free and must not be
        // recycled again.
        pool.RecycleAt(1);
        Assert.Equal(1, item.Recycles);
        Assert.Equal(4, pool.freeCount);
        Assert.Equal(0, pool[1].Recycles);
    }

    [Fact]
    public void Random_requests_and_recycles_agree_with_a_plain_model()
    {
        // The fixed seed repeats the same run, so a failure can be reproduced.
        var random = new Random(3);
        var pool = new ReuseList<Item>();
        var taken = new List<Item>();
        for (var step = 0; step < 5000; ++step)
        {
            // About one step in three gives an item back, so the number taken tends to rise and
            // the list has to grow along the way.
            if (taken.Count > 0 && random.Next(3) == 0)
            {
                var victim = taken[random.Next(taken.Count)];
                taken.Remove(victim);
                pool.Recycle(victim);
            }
            else
            {
                var expected = pool.list.FindIndex(i => i.IsFree);
                var item = pool.GetFreeItem();
                // An index of -1 means nothing was free and the request made the list grow, so
                // there is no expected item to compare.
                if (expected >= 0)
                {
                    Assert.Same(pool[expected], item);
                }

                taken.Add(item);
            }

            Assert.Equal(pool.list.Count(i => i.IsFree), pool.freeCount);
        }

        // Shrinking may drop free items only: whatever is still taken must be in the list at the
        // end.
        Assert.All(taken, i => Assert.Contains(i, pool.list));
    }
}
