using System.Globalization;
using System.Text;

namespace MarlinEngine;

/// <summary>Iteration, joining and conversion helpers for collections.</summary>
public static class CollectionExtension
{
    public static bool IsNullOrEmpty<T>(this ICollection<T>? collection) => collection == null || collection.Count == 0;

    /// <summary>Appends <paramref name="v"/> to the list of <paramref name="k"/>, creating the list when missing.</summary>
    public static void Add<K, V>(this IDictionary<K, List<V>> dict, K k, V v)
    {
        if (!dict.TryGetValue(k, out var list))
        {
            list = [];
            dict[k] = list;
        }

        list.Add(v);
    }

    public static void ForEach<K, V>(this IDictionary<K, V>? dict, Action<K, V>? act)
    {
        if (dict == null || act == null || dict.Count == 0)
        {
            return;
        }

        foreach (var pair in dict)
        {
            act(pair.Key, pair.Value);
        }
    }

    public static void ForEach<T>(this IEnumerable<T>? e, Action<T>? act)
    {
        if (e == null || act == null)
        {
            return;
        }

        foreach (var item in e)
        {
            act(item);
        }
    }

    public static string Implode<T>(this IEnumerable<T>? e, char seperator) => Implode(e, seperator.ToString());

    /// <summary>The items' text forms joined by <paramref name="seperator"/> (nothing between them for "").</summary>
    public static string Implode<T>(this IEnumerable<T>? e, string? seperator)
    {
        if (e == null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        var first = true;
        foreach (var item in e)
        {
            if (!first && !string.IsNullOrEmpty(seperator))
            {
                sb.Append(seperator);
            }

            sb.Append(Convert.ToString(item, CultureInfo.InvariantCulture));
            first = false;
        }

        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="src"/> converted to <typeparamref name="T"/> by the general value
    /// conversion (invariant culture); on failure the error is logged and T's default returned.
    /// </summary>
    public static T? ConvertTo<T>(object? src)
    {
        try
        {
            if (src is T same)
            {
                return same;
            }

            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (src == null && !typeof(T).IsValueType)
            {
                return default;
            }

            if (target.IsEnum)
            {
                return src is string text
                    ? (T)Enum.Parse(target, text, ignoreCase: true)
                    : (T)Enum.ToObject(target, src!);
            }

            return (T)Convert.ChangeType(src, target, CultureInfo.InvariantCulture)!;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            MarlinLogger.Error("ConvertToException for {0} ---> {1}", src, ex.Message);
            return default;
        }
    }
}
