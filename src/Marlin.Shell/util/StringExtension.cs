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

    public static bool IsEmpty(this string? str) => str != null && str.Trim().Length == 0;

    public static bool EqualsIgnoreCase(this string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    public static string? TrimClone(this string? str) =>
        str != null && str.EndsWith("(Clone)", StringComparison.Ordinal) ? str[..^"(Clone)".Length] : str;

    public static MatchCollection? RegMatches(this string? str, string pattern, RegexOptions option = RegexOptions.None) =>
        string.IsNullOrEmpty(str) ? null : new Regex(pattern, option, RegexTimeout).Matches(str);

    public static Match? RegMatch(this string? str, string pattern, RegexOptions option = RegexOptions.None) =>
        string.IsNullOrEmpty(str) ? null : new Regex(pattern, option, RegexTimeout).Match(str);

    public static string? RegReplace(this string? str, string pattern, string replacement, RegexOptions option = RegexOptions.None) =>
        RegReplace(str, string.IsNullOrEmpty(pattern) ? null : new Regex(pattern, option, RegexTimeout), replacement);

    public static string? RegReplace(this string? str, Regex? regex, string replacement)
    {
        if (string.IsNullOrEmpty(str) || regex == null)
        {
            return str;
        }

        var first = regex.Match(str);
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
            MarlinLogger.Error("Fail to Fill: {0}  Exception: {1}", format, e.Message);
            return format;
        }
    }

    public static int ToInt(this string? s) =>
        s != null && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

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
            var marker = "#v" + n.ToString(CultureInfo.InvariantCulture) + "#";
            if (!value.Contains(marker, StringComparison.Ordinal))
            {
                break;
            }

            value = value.Replace(marker, Convert.ToString(param[n - 1], CultureInfo.InvariantCulture) ?? string.Empty, StringComparison.Ordinal);
        }

        return value;
    }
}

/// <summary>Scene-object and node helpers scripts and the shell use.</summary>
public static class EngineObjectExtension
{
    public static string? StringReplaceEx(string? value, params object?[]? param) => StringExtension.ReplaceMarkers(value, param);

    public static void AddChild(this SceneObject? parent, SceneObject? child) => SetParent(child, parent);

    public static void SetParent(this SceneObject? child, SceneObject? parent)
    {
        if (child == null || parent == null || !child.IsAlive || !parent.IsAlive)
        {
            return;
        }

        child.SetParent(parent, false);
        child.Layer = parent.Layer;
        ResetLocal(child);
    }

    public static void ResetLocal(this SceneObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.LocalPosition = System.Numerics.Vector3.Zero;
        node.LocalRotation = System.Numerics.Quaternion.Identity;
        node.LocalScale = System.Numerics.Vector3.One;
    }

    public static SceneObject? GetChildByName(this SceneObject? node, string name)
    {
        if (node == null)
        {
            return null;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i).Name == name)
            {
                return node.GetChild(i);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var found = GetChildByName(node.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public static string GetHierachyPath(this SceneObject? obj)
    {
        if (obj == null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        for (var n = obj; n != null; n = n.Parent)
        {
            sb.Insert(0, "/" + n.Name);
        }

        return sb.ToString();
    }

    public static bool IsNull(EngineObject? obj) => !EngineObject.Alive(obj);
}

/// <summary>Sizes, durations, rounding and 2D segment geometry.</summary>
public static partial class Extensions
{
    public struct Line
    {
        public System.Numerics.Vector2 p1;
        public System.Numerics.Vector2 p2;

        public Line(System.Numerics.Vector2 a, System.Numerics.Vector2 b)
        {
            p1 = a;
            p2 = b;
        }
    }

    public struct RectangleEx
    {
        public System.Numerics.Vector2 p1;
        public System.Numerics.Vector2 p2;

        public RectangleEx(float x1, float y1, float x2, float y2)
            : this(new System.Numerics.Vector2(x1, y1), new System.Numerics.Vector2(x2, y2))
        {
        }

        public RectangleEx(System.Numerics.Vector2 a, System.Numerics.Vector2 b)
        {
            p1 = a;
            p2 = b;
        }

        public readonly float MinX => Math.Min(p1.X, p2.X);

        public readonly float MaxX => Math.Max(p1.X, p2.X);

        public readonly float MinY => Math.Min(p1.Y, p2.Y);

        public readonly float MaxY => Math.Max(p1.Y, p2.Y);
    }

    public static int GetRoundValue(float f)
    {
        var whole = (int)f;
        return f - whole >= 0.5f ? whole + 1 : whole;
    }

    public static string GetFileSizeString(float fileSize)
    {
        string[] units = ["B", "K", "M", "G"];
        double value = fileSize;
        var unit = 0;
        while (unit < 3 && value >= 1024)
        {
            value /= 1024;
            unit++;
        }

        return string.Format(CultureInfo.CurrentCulture, "{0:N2} " + units[unit], Math.Round(value, 2));
    }

    public static string SecondsToString(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return $"{t.Hours:00}:{t.Minutes:00}:{t.Seconds:00}";
    }

    public static string SecondsToShortString(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return $"{t.Minutes:00}:{t.Seconds:00}";
    }

    public static System.Numerics.Vector2 RotVector2(System.Numerics.Vector2 dir, float angle, System.Numerics.Vector2 anchor = default)
    {
        var rad = angle * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(rad);
        var d = dir - anchor;
        return new System.Numerics.Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c)) + anchor;
    }

    public static bool PointInsideRectangle(System.Numerics.Vector2 point, RectangleEx rect) =>
        rect.MinX <= point.X && point.X <= rect.MaxX && rect.MinY <= point.Y && point.Y <= rect.MaxY;

    public static int PointAtLineLeftRight(System.Numerics.Vector2 point, Line line)
    {
        var a = line.p1 - point;
        var b = line.p2 - point;
        return Math.Sign((a.X * b.Y) - (a.Y * b.X));
    }

    public static bool IsTwoLineIntersect(Line line1, Line line2)
    {
        var s1 = PointAtLineLeftRight(line1.p1, line2) * PointAtLineLeftRight(line1.p2, line2);
        var s2 = PointAtLineLeftRight(line2.p1, line1) * PointAtLineLeftRight(line2.p2, line1);
        return s1 <= 0 && s2 <= 0;
    }

    public static bool IsLineIntersectRect(RectangleEx rect, Line line) => IsLineIntersectRect(rect, line.p1, line.p2);

    public static bool IsLineIntersectRect(RectangleEx rect, System.Numerics.Vector2 p1, System.Numerics.Vector2 p2)
    {
        if (PointInsideRectangle(p1, rect) || PointInsideRectangle(p2, rect))
        {
            return true;
        }

        var line = new Line(p1, p2);
        var a = rect.p1;
        var b = rect.p2;
        return IsTwoLineIntersect(line, new Line(a, new(a.X, b.Y))) || IsTwoLineIntersect(line, new Line(a, new(b.X, a.Y)))
            || IsTwoLineIntersect(line, new Line(b, new(a.X, b.Y))) || IsTwoLineIntersect(line, new Line(b, new(b.X, a.Y)));
    }

    public static string GetExceptionTraceText(Exception? exc) => exc == null ? string.Empty : exc.Message + "\n" + exc.StackTrace;
}
