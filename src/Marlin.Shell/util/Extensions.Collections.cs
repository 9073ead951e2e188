namespace MarlinEngine;

/// <summary>Sorting and array helpers.</summary>
public static partial class Extensions
{
    /// <summary>
    /// The source itself without selectors; otherwise a new array of its items sorted by the
    /// selectors, the first one most significant.
    /// </summary>
    public static IEnumerable<T> OrderByCustom<T>(this IEnumerable<T> source, params Func<T, IComparable?>[] keySelectors)
    {
        if (keySelectors == null || keySelectors.Length == 0)
        {
            return source;
        }

        var items = source.ToArray();
        Array.Sort(items, BuildChain(keySelectors));
        return items;
    }

    /// <summary>Sorts the list in place by the selectors (first most significant) and returns it.</summary>
    public static List<T> SortByCustom<T>(this List<T> list, params Func<T, IComparable?>[] keySelectors)
    {
        if (list != null && keySelectors != null && keySelectors.Length > 0)
        {
            list.Sort(BuildChain(keySelectors));
        }

        return list!;
    }

    /// <summary>Sorts the array in place by the selectors (first most significant) and returns it.</summary>
    public static T[] SortByCustom<T>(this T[] array, params Func<T, IComparable?>[] keySelectors)
    {
        if (array != null && keySelectors != null && keySelectors.Length > 0)
        {
            Array.Sort(array, BuildChain(keySelectors));
        }

        return array!;
    }

    /// <summary>
    /// First index of <paramref name="t"/>: texts and values compare by value, other objects by
    /// identity; -1 when absent.
    /// </summary>
    public static int IndexOf<T>(this T[] array, T t)
    {
        if (array == null)
        {
            return -1;
        }

        for (var i = 0; i < array.Length; ++i)
        {
            if (SameItem(array[i], t))
            {
                return i;
            }
        }

        return -1;
    }

    public static bool ContainsEx(this long[] array, long value) => array != null && Array.IndexOf(array, value) >= 0;

    public static int CountEx<T>(this IList<T> items, Predicate<T> predicate)
    {
        if (items == null || predicate == null)
        {
            return 0;
        }

        var n = 0;
        for (var i = 0; i < items.Count; ++i)
        {
            if (predicate(items[i]))
            {
                ++n;
            }
        }

        return n;
    }

    /// <summary>A new array: the items of <paramref name="target"/>, then those of <paramref name="t"/>.</summary>
    public static T[] Combine<T>(this T[] target, T[] t)
    {
        target ??= [];
        t ??= [];
        var result = new T[target.Length + t.Length];
        target.CopyTo(result, 0);
        t.CopyTo(result, target.Length);
        return result;
    }

    public static T? Find<T>(this T[] array, Predicate<T> predicate) =>
        array == null || predicate == null ? default : Array.Find(array, predicate);

    public static T[] FindAll<T>(this T[] array, Predicate<T> predicate) =>
        array == null || predicate == null ? [] : Array.FindAll(array, predicate);

    public static bool Exists<T>(this T[] array, Predicate<T> predicate) =>
        array != null && predicate != null && Array.Exists(array, predicate);

    private static LinkedComparer<T> BuildChain<T>(Func<T, IComparable?>[] keySelectors)
    {
        LinkedComparer<T>? first = null;
        foreach (var selector in keySelectors)
        {
            var key = selector;
            var link = new LinkedComparer<T>((x, y) => Comparer<IComparable?>.Default.Compare(key(x), key(y)));
            if (first == null)
            {
                first = link;
            }
            else
            {
                first.Link(link);
            }
        }

        return first!;
    }

    private static bool SameItem<T>(T a, T b)
    {
        if (a is string sa)
        {
            return b is string sb && string.Equals(sa, sb, StringComparison.Ordinal);
        }

        if (typeof(T).IsValueType)
        {
            return EqualityComparer<T>.Default.Equals(a, b);
        }

        return ReferenceEquals(a, b);
    }
}
