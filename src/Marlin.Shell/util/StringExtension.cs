/*
 * Extends strings with tests, regular-expression search and replace, formatting, parsing and
 * cutting; a null string is accepted and gives null, false, 0, an empty string or itself,
 * depending on the method. The RegReplace overloads that take a pattern build a Regex with the
 * shared timeout and hand it to the overloads that take a Regex, where the replacing happens. No
 * state is kept between calls, so they need no order.
 */
using Marlin.Engine;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace MarlinEngine;

/// <summary>Text helpers. Regular expressions run with <see cref="RegexTimeout"/>; a pattern that runs longer fails the call.</summary>
public static class StringExtension
{
    /// <summary>Longest run of one regular-expression match (patterns come from scripts).</summary>
    public static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);

    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>
    /// Null gives false here, unlike IsNullOrEmpty, while "" and "  " give true.
    /// </summary>
    public static bool IsEmpty(this string? str) => str != null && str.Trim().Length == 0;

    public static bool EqualsIgnoreCase(this string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Cuts one suffix only: "Box(Clone)(Clone)" becomes "Box(Clone)".
    /// </summary>
    public static string? TrimClone(this string? str) =>
        str != null && str.EndsWith("(Clone)", StringComparison.Ordinal) ? str[..^"(Clone)".Length] : str;

    /// <summary>
    /// Matches are found lazily, so a timeout can surface while the caller enumerates the result,
    /// not in this call.
    /// </summary>
    public static MatchCollection? RegMatches(this string? str, string pattern, RegexOptions option = RegexOptions.None) =>
        string.IsNullOrEmpty(str) ? null : new Regex(pattern, option, RegexTimeout).Matches(str);

    public static Match? RegMatch(this string? str, string pattern, RegexOptions option = RegexOptions.None) =>
        string.IsNullOrEmpty(str) ? null : new Regex(pattern, option, RegexTimeout).Match(str);

    public static string? RegReplace(this string? str, string pattern, string replacement, RegexOptions option = RegexOptions.None) =>
        RegReplace(str, string.IsNullOrEmpty(pattern) ? null : new Regex(pattern, option, RegexTimeout), replacement);

    /// <summary>
    /// The regex only picks the text to replace: its first match is taken, then each ordinal
    /// occurrence of that text is replaced. With \d, "a1b2c1" and "x" give "axb2cx": both 1s
    /// change, the 2 stays. The replacement is literal, so "$1" is not expanded.
    /// </summary>
    public static string? RegReplace(this string? str, Regex? regex, string replacement)
    {
        if (string.IsNullOrEmpty(str) || regex == null)
        {
            return str;
        }

        var first = regex.Match(str);
        // A pattern such as x* can match zero characters, and string.Replace throws on an empty
        // search text, hence the length test.
        return first.Success && first.Value.Length > 0 ? str.Replace(first.Value, replacement, StringComparison.Ordinal) : str;
    }

    public static string? RegReplace(this string? str, string pattern, Func<string, string> replaceFunc, RegexOptions option = RegexOptions.None) =>
        RegReplace(str, string.IsNullOrEmpty(pattern) ? null : new Regex(pattern, option, RegexTimeout), replaceFunc);

    public static string? RegReplace(this string? str, Regex? regex, Func<string, string> replaceFunc)
    {
        ArgumentNullException.ThrowIfNull(replaceFunc);
        if (string.IsNullOrEmpty(str) || regex == null)
        {
            return str;
        }

        var first = regex.Match(str);
        // replaceFunc runs once, on the first match, and its result serves all occurrences of that
        // text.
        return first.Success && first.Value.Length > 0 ? str.Replace(first.Value, replaceFunc(first.Value), StringComparison.Ordinal) : str;
    }

    public static bool HasChinese(this string? s)
    {
        if (s == null)
        {
            return false;
        }

        foreach (var c in s)
        {
            // Compares single UTF-16 units, so ideographs stored as surrogate pairs are not
            // detected.
            if (c >= '\u4E00' && c <= '\u9FA5')
            {
                return true;
            }
        }

        return false;
    }

    public static string Fill(this string format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format))
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException e)
        {
            // A malformed format or a missing argument is logged and the raw format returned, so
            // the caller still has text to show.
            MarlinLogger.Error("Fail to Fill: {0}  Exception: {1}", format, e.Message);
            return format;
        }
    }

    /// <summary>
    /// Text that is no integer or overflows gives 0: " 42 " is 42, "1,000" and "3000000000" are 0.
    /// </summary>
    public static int ToInt(this string? s) =>
        s != null && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Empty input gives null, but input made only of separators gives an empty array.
    /// </summary>
    public static string[]? SplitWithoutEmpty(this string? s, params char[] separator) =>
        string.IsNullOrEmpty(s) ? null : s.Split(separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The date-time of <paramref name="timeStr"/> written with <paramref name="format"/> in the culture named <paramref name="timeZone"/>; "" when empty, not parseable or the culture is unknown.</summary>
    public static string ToTimeString(this string? timeStr, string format, string timeZone)
    {
        if (string.IsNullOrEmpty(timeStr) || !DateTime.TryParse(timeStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            return string.Empty;
        }

        try
        {
            // timeZone selects only the culture's formatting; the hour is not shifted. With
            // predefinedOnly an unknown name throws instead of yielding a made-up culture.
            return time.ToString(format, CultureInfo.GetCultureInfo(timeZone ?? string.Empty, predefinedOnly: true));
        }
        catch (Exception e) when (e is CultureNotFoundException or FormatException or ArgumentException)
        {
            return string.Empty;
        }
    }

    public static string? Before(this string? str, string? from)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(from))
        {
            return str;
        }

        // Cuts at the first occurrence, whereas After cuts past the last: for "a/b/c" and "/",
        // Before gives "a" and After gives "c".
        var i = str.IndexOf(from, StringComparison.Ordinal);
        return i < 0 ? str : str[..i];
    }

    public static string? After(this string? str, string? from)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(from))
        {
            return str;
        }

        var i = str.LastIndexOf(from, StringComparison.Ordinal);
        return i < 0 ? str : str[(i + from.Length)..];
    }

    /// <summary>
    /// The result keeps its dot: "A.PNG" gives ".png".
    /// </summary>
    public static string GetExt(this string? file) =>
        string.IsNullOrEmpty(file) ? string.Empty : Path.GetExtension(file).ToLowerInvariant();

    public static string? Slash(this string? s) => s?.Replace('\\', '/');

    /// <summary>Replaces "#v1#", "#v2#", ... by the parameters' text, stopping at the first marker not present.</summary>
    internal static string? ReplaceMarkers(string? value, object?[]? param)
    {
        if (value == null || param == null || param.Length == 0)
        {
            return value;
        }

        for (var n = 1; n <= param.Length; n++)
        {
            // The closing # keeps marker 1 from matching inside "#v10#".
            var marker = "#v" + n.ToString(CultureInfo.InvariantCulture) + "#";
            if (!value.Contains(marker, StringComparison.Ordinal))
            {
                break;
            }

            // Later rounds search the text already filled in, so a parameter containing "#v2#" has
            // it replaced by the second parameter.
            value = value.Replace(marker, Convert.ToString(param[n - 1], CultureInfo.InvariantCulture) ?? string.Empty, StringComparison.Ordinal);
        }

        return value;
    }
}
