/*
 * Formats sizes and durations, rounds numbers, and tests 2D points, segments and axis-aligned
 * rectangles against each other. The geometry builds in layers: the side sign from
 * PointAtLineLeftRight decides IsTwoLineIntersect, IsLineIntersectRect runs that against the four
 * edges, and LineConverttoRectangle adds a check of the corners. Comparisons are exact, with no
 * tolerance, and touching counts as a hit. Nothing here keeps state between calls.
 */
using System.Globalization;
using System.Numerics;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Sizes, durations, rounding and 2D segment geometry.</summary>
public static partial class Extensions
{
    /// <summary>
    /// A segment whose direction, p1 to p2, matters: swapping the ends flips the sign
    /// PointAtLineLeftRight returns.
    /// </summary>
    public struct Line
    {
        public Vector2 p1;
        public Vector2 p2;

        public Line(Vector2 a, Vector2 b)
        {
            p1 = a;
            p2 = b;
        }
    }

    /// <summary>
    /// Holds any two opposite corners in any order; the Min and Max properties sort them on each
    /// read, so the fields may be changed freely.
    /// </summary>
    public struct RectangleEx
    {
        public Vector2 p1;
        public Vector2 p2;

        public RectangleEx(float x1, float y1, float x2, float y2)
            : this(new Vector2(x1, y1), new Vector2(x2, y2))
        {
        }

        public RectangleEx(Vector2 a, Vector2 b)
        {
            p1 = a;
            p2 = b;
        }

        public readonly float MinX => Math.Min(p1.X, p2.X);

        public readonly float MaxX => Math.Max(p1.X, p2.X);

        public readonly float MinY => Math.Min(p1.Y, p2.Y);

        public readonly float MaxY => Math.Max(p1.Y, p2.Y);
    }

    /// <summary>
    /// Rounds halves up for positive input, 2.5 to 3; a negative fraction is cut toward zero, so
    /// -1.7 gives -1.
    /// </summary>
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
        // Stops at G, so larger sizes stay a growing number of G. 1536 is divided once and shows
        // as 1.50 K where the culture uses a decimal point.
        while (unit < 3 && value >= 1024)
        {
            value /= 1024;
            unit++;
        }

        return string.Format(CultureInfo.CurrentCulture, "{0:N2} " + units[unit], Math.Round(value, 2));
    }

    /// <summary>
    /// Hours is the 0 to 23 part of the span, so whole days do not show: 90000 seconds gives
    /// 01:00:00.
    /// </summary>
    public static string SecondsToString(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return $"{t.Hours:00}:{t.Minutes:00}:{t.Seconds:00}";
    }

    /// <summary>
    /// Shows only the minute and second parts; 3725 seconds gives 02:05.
    /// </summary>
    public static string SecondsToShortString(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return $"{t.Minutes:00}:{t.Seconds:00}";
    }

    /// <summary>
    /// Turns dir about anchor by an angle in degrees, counter-clockwise with y up: (1, 0) by 90
    /// gives about (0, 1).
    /// </summary>
    public static Vector2 RotVector2(Vector2 dir, float angle, Vector2 anchor = default)
    {
        var rad = angle * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(rad);
        var d = dir - anchor;
        return new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c)) + anchor;
    }

    public static bool PointInsideRectangle(Vector2 point, RectangleEx rect) =>
        rect.MinX <= point.X && point.X <= rect.MaxX && rect.MinY <= point.Y && point.Y <= rect.MaxY;

    /// <summary>
    /// Sign of a cross product: with y up, 1 when the point is left of p1 to p2, -1 when right, 0
    /// on the infinite line. For (0, 0) to (1, 0), the point (0, 1) gives 1.
    /// </summary>
    public static int PointAtLineLeftRight(Vector2 point, Line line)
    {
        var a = line.p1 - point;
        var b = line.p2 - point;
        return Math.Sign((a.X * b.Y) - (a.Y * b.X));
    }

    /// <summary>
    /// True unless one segment lies strictly on one side of the other; touching counts. Collinear
    /// segments intersect only where they overlap (their bounding boxes meet).
    /// </summary>
    public static bool IsTwoLineIntersect(Line line1, Line line2)
    {
        // Needed for collinear segments, whose signs below are all 0: (0, 0)-(1, 0) and (2, 0)-(3,
        // 0) are told apart only here, since 1 < 2.
        if (Math.Max(line1.p1.X, line1.p2.X) < Math.Min(line2.p1.X, line2.p2.X)
            || Math.Max(line2.p1.X, line2.p2.X) < Math.Min(line1.p1.X, line1.p2.X)
            || Math.Max(line1.p1.Y, line1.p2.Y) < Math.Min(line2.p1.Y, line2.p2.Y)
            || Math.Max(line2.p1.Y, line2.p2.Y) < Math.Min(line1.p1.Y, line1.p2.Y))
        {
            return false;
        }

        // A product is -1 when the two ends lie on opposite sides, 0 when an end is on the line,
        // and 1 when both are on one side.
        var s1 = PointAtLineLeftRight(line1.p1, line2) * PointAtLineLeftRight(line1.p2, line2);
        var s2 = PointAtLineLeftRight(line2.p1, line1) * PointAtLineLeftRight(line2.p2, line1);
        return s1 <= 0 && s2 <= 0;
    }

    public static bool IsLineIntersectRect(RectangleEx rect, Line line) => IsLineIntersectRect(rect, line.p1, line.p2);

    public static bool IsLineIntersectRect(RectangleEx rect, Vector2 p1, Vector2 p2)
    {
        // A segment wholly inside crosses no edge, so the edge tests alone would miss it.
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

    /// <summary>
    /// True when an end lies inside the rectangle; false when the segment misses it; otherwise
    /// false exactly when all four corners lie strictly on one side of the segment's line.
    /// </summary>
    public static bool LineConverttoRectangle(Line line, RectangleEx rect)
    {
        if (PointInsideRectangle(line.p1, rect) || PointInsideRectangle(line.p2, rect))
        {
            return true;
        }

        if (!IsLineIntersectRect(rect, line))
        {
            return false;
        }

        var a = PointAtLineLeftRight(rect.p1, line);
        var b = PointAtLineLeftRight(new Vector2(rect.p1.X, rect.p2.Y), line);
        var c = PointAtLineLeftRight(rect.p2, line);
        var d = PointAtLineLeftRight(new Vector2(rect.p2.X, rect.p1.Y), line);
        return !(a != 0 && a == b && b == c && c == d);
    }

    /// <summary>
    /// Inner exceptions are not included; one that was never thrown has no stack trace and gives
    /// just its message and a line break.
    /// </summary>
    public static string GetExceptionTraceText(Exception? exc) => exc == null ? string.Empty : exc.Message + "\n" + exc.StackTrace;
}
