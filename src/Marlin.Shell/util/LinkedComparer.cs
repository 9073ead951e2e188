namespace MarlinEngine;

/// <summary>
/// A chain of comparison functions: the first one that tells two items apart decides, the
/// next comparer is asked only on a tie.
/// </summary>
public class LinkedComparer<T> : IComparer<T>
{
    public readonly Func<T, T, int> callback;
    public LinkedComparer<T>? NextComparer;
    public LinkedComparer<T>? PrevComparer;

    public LinkedComparer(Func<T, T, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.callback = callback;
    }

    public LinkedComparer(Func<T, T, int> callback, LinkedComparer<T>? nextComparer)
        : this(callback)
    {
        NextComparer = nextComparer;
    }

    public int Compare(T? x, T? y)
    {
        var r = callback(x!, y!);
        if (r != 0)
        {
            return r;
        }

        return NextComparer != null ? NextComparer.Compare(x, y) : 0;
    }

    /// <summary>Appends <paramref name="chain"/> after the last comparer of this chain.</summary>
    public LinkedComparer<T> Link(LinkedComparer<T> chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        GetLastLinkedComparer().NextComparer = chain;
        chain.PrevComparer = this;
        return this;
    }

    public LinkedComparer<T> GetFirstLinkedComparer()
    {
        var c = this;
        while (c.PrevComparer != null)
        {
            c = c.PrevComparer;
        }

        return c;
    }

    public LinkedComparer<T> GetLastLinkedComparer()
    {
        var c = this;
        while (c.NextComparer != null)
        {
            c = c.NextComparer;
        }

        return c;
    }
}
