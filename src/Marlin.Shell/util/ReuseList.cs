using System.Numerics;

namespace MarlinEngine;

/// <summary>
/// Base of the items a <see cref="ReuseList{T}"/> hands out: free after construction, taken by
/// <see cref="OnInit"/>, free again after <see cref="OnRecycle"/>.
/// </summary>
public class ReuseItem
{
    // The pool holding this item and its index there, so the pool answers in constant time.
    internal object? _owner;
    internal int _index = -1;

    public bool IsFree { get; private set; } = true;

    public virtual void OnInit() => IsFree = false;

    public virtual void OnRecycle() => IsFree = true;
}

/// <summary>
/// Pool of reusable items in a list: a request takes the free item with the lowest index and
/// doubles the list when none is free; recycling marks the item free and, when most items are
/// free, drops free items from the end side (later items move to lower indexes).
/// Finding the lowest free index goes through a two-level bit map, so a request does not walk
/// the items in use.
/// </summary>
public class ReuseList<T>
    where T : ReuseItem, new()
{
    public readonly List<T> list = [];
    public int freeCount;

    // Bit i of _free: item i is free. Bit w of _summary: word w of _free is not zero.
    private ulong[] _free = [];
    private ulong[] _summary = [];
    private int _layoutVersion;

    public int Count => list.Count;

    public T this[int index] => list[index];

    /// <summary>Changes whenever items move to other indexes (a shrink).</summary>
    public int LayoutVersion => _layoutVersion;

    /// <summary>Whether <paramref name="t"/> is one of this pool's items.</summary>
    public bool Holds(T? t) => t != null && ReferenceEquals(t._owner, this);

    public T GetFreeItem()
    {
        if (freeCount <= 0)
        {
            Grow();
        }

        var item = list[LowestFree()];
        MarkUsed(item._index);
        item.OnInit();
        --freeCount;
        return item;
    }

    public void Recycle(T t)
    {
        if (!Holds(t) || t.IsFree)
        {
            return;
        }

        t.OnRecycle();
        MarkFree(t._index);
        ++freeCount;
        CheckShrink();
    }

    public void RecycleAt(int i) => Recycle(list[i]);

    private int LowestFree()
    {
        for (var s = 0; s < _summary.Length; ++s)
        {
            var bits = _summary[s];
            if (bits != 0)
            {
                var word = (s << 6) + BitOperations.TrailingZeroCount(bits);
                return (word << 6) + BitOperations.TrailingZeroCount(_free[word]);
            }
        }

        throw new InvalidOperationException("free count and free map disagree");
    }

    private void MarkFree(int i)
    {
        var word = i >> 6;
        _free[word] |= 1UL << (i & 63);
        _summary[word >> 6] |= 1UL << (word & 63);
    }

    private void MarkUsed(int i)
    {
        var word = i >> 6;
        _free[word] &= ~(1UL << (i & 63));
        if (_free[word] == 0)
        {
            _summary[word >> 6] &= ~(1UL << (word & 63));
        }
    }

    private void EnsureMap(int count)
    {
        var words = (count + 63) >> 6;
        if (_free.Length < words)
        {
            Array.Resize(ref _free, words);
            Array.Resize(ref _summary, (words + 63) >> 6);
        }
    }

    private void Grow()
    {
        var start = list.Count;
        var add = start == 0 ? 4 : start;
        list.Capacity = Math.Max(list.Capacity, start + add);
        EnsureMap(start + add);
        for (var i = start; i < start + add; ++i)
        {
            list.Add(new T { _owner = this, _index = i });
            MarkFree(i);
        }

        freeCount += add;
    }

    private void CheckShrink()
    {
        var count = list.Count;
        if (count <= 4 || freeCount < 0.75f * count)
        {
            return;
        }

        // Drop up to count/2 free items, taken from the last one downward, in one compaction.
        var toRemove = count / 2;
        var items = list;
        var cut = count;
        var chosen = 0;
        while (cut > 0 && chosen < toRemove)
        {
            if (items[--cut].IsFree)
            {
                ++chosen;
            }
        }

        var write = cut;
        var dropped = 0;
        for (var read = cut; read < count; ++read)
        {
            var item = items[read];
            if (item.IsFree && dropped < chosen)
            {
                item._owner = null;
                item._index = -1;
                ++dropped;
                continue;
            }

            item._index = write;
            items[write++] = item;
        }

        items.RemoveRange(write, count - write);
        freeCount -= dropped;
        RebuildMap();
        ++_layoutVersion;
    }

    private void RebuildMap()
    {
        Array.Clear(_free);
        Array.Clear(_summary);
        var items = list;
        for (var i = 0; i < items.Count; ++i)
        {
            if (items[i].IsFree)
            {
                MarkFree(i);
            }
        }
    }
}
