namespace Marlin.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes that leave and reach it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InSlope = 0, float OutSlope = 0, bool Stepped = false);

/// <summary>What a curve answers before its first and after its last key.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first or last value.</summary>
    Clamp,

    /// <summary>Repeats from the first key.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards.</summary>
    PingPong,
}

/// <summary>
/// A float over time, through keys ordered by time: cubic Hermite between keys with their
/// slopes, or held until the next key when the earlier key is stepped. Evaluation allocates nothing.
/// </summary>
public sealed class FloatCurve
{
    private CurveKey[] _keys;

    public FloatCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = Sorted(keys);
    }

    public CurveWrap Wrap { get; set; } = CurveWrap.Clamp;

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 > t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new FloatCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A constant value.</summary>
    public static FloatCurve Constant(float value) => new(new CurveKey(0, value));

    public void AddKey(CurveKey key) => _keys = Sorted([.. _keys, key]);

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0;
        }

        if (keys.Length == 1 || !float.IsFinite(time))
        {
            return keys[0].Value;
        }

        time = WrapTime(time, keys[0].Time, keys[^1].Time);
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        if (a.Stepped)
        {
            return a.Value;
        }

        var dt = b.Time - a.Time;
        if (dt <= 0)
        {
            return b.Value;
        }

        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2 * t3) - (3 * t2) + 1;
        var h10 = t3 - (2 * t2) + t;
        var h01 = (-2 * t3) + (3 * t2);
        var h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * dt * a.OutSlope) + (h01 * b.Value) + (h11 * dt * b.InSlope);
    }

    private float WrapTime(float time, float start, float end)
    {
        var length = end - start;
        if (length <= 0 || Wrap == CurveWrap.Clamp || (time >= start && time <= end))
        {
            return time;
        }

        var local = (time - start) % length;
        if (local < 0)
        {
            local += length;
        }

        if (Wrap == CurveWrap.PingPong)
        {
            var cycle = (int)Math.Floor((time - start) / length);
            if ((cycle & 1) != 0)
            {
                local = length - local;
            }
        }

        return start + local;
    }

    private static CurveKey[] Sorted(CurveKey[] keys)
    {
        var copy = keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).ToArray();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
