using System.Collections;

namespace MarlinEngine;

/// <summary>
/// Growable array that never shrinks by itself. Slots at and beyond <see cref="size"/> are not
/// part of the list. Sorting is stable.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    public T[]? buffer;
    public int size;

    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Doubles the capacity (at least 32 slots), keeping the used slots.</summary>
    public void AllocateMore()
    {
        var grown = buffer != null ? new T[Math.Max(buffer.Length << 1, 32)] : new T[32];
        if (buffer != null && size > 0)
        {
            Array.Copy(buffer, grown, size);
        }

        buffer = grown;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            AllocateMore();
        }

        buffer![size++] = item;
    }

    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length)
        {
            AllocateMore();
        }

        if (index > -1 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            ++size;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (buffer == null)
        {
            return -1;
        }

        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; ++i)
        {
            if (comparer.Equals(buffer[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    public bool Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || index < 0 || index >= size)
        {
            return;
        }

        --size;
        if (index < size)
        {
            Array.Copy(buffer, index + 1, buffer, index, size - index);
        }

        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last item; default when empty.</summary>
    public T? Pop()
    {
        if (buffer == null || size == 0)
        {
            return default;
        }

        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Empties the list; the buffer and the references in it stay.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and drops the buffer.</summary>
    public void Release()
    {
        size = 0;
        buffer = null;
    }

    /// <summary>Cuts the buffer down to exactly the used slots (none when empty).</summary>
    public void Trim()
    {
        if (size == 0)
        {
            buffer = null;
            return;
        }

        if (size < buffer!.Length)
        {
            var exact = new T[size];
            Array.Copy(buffer, exact, size);
            buffer = exact;
        }
    }

    /// <summary>Trims, then hands out the buffer itself.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>
    /// Stable in-place bubble sort that restarts each pass just before the first place an
    /// exchange may still be needed.
    /// </summary>
    public void Sort(Comparison<T> comparer)
    {
        if (buffer == null || size < 2)
        {
            return;
        }

        var start = 0;
        var last = size - 1;
        bool changed;
        do
        {
            changed = false;
            for (var i = start; i < last; ++i)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
        while (changed);
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly BetterList<T> _list;
        private int _index;

        internal Enumerator(BetterList<T> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly T Current => _list.buffer![_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => _list.buffer != null && ++_index < _list.size;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
