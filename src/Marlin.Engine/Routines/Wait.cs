namespace Marlin.Engine;

/// <summary>Something a routine can wait for; its done flag is polled once per frame.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>The things a routine may yield. Yielding null also waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame, after the updates.</summary>
    public static readonly NextFrameWait NextFrame = new();

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly EndOfFrameWait EndOfFrame = new();

    /// <summary>Resume once this many seconds of scaled time have passed (never while the time scale is 0).</summary>
    public static SecondsWait Seconds(double seconds) => new(seconds, false);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static SecondsWait RealSeconds(double seconds) => new(seconds, true);

    /// <summary>Resume in the first frame in which the condition is true.</summary>
    public static UntilWait Until(Func<bool> condition) => new(condition);
}

public sealed class NextFrameWait
{
    internal NextFrameWait()
    {
    }
}

public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}

/// <summary>A wait of a duration; the same instance may be yielded again and again.</summary>
public sealed class SecondsWait(double seconds, bool realTime)
{
    public double Seconds { get; } = double.IsNaN(seconds) ? 0 : seconds;

    public bool RealTime { get; } = realTime;
}

public sealed class UntilWait(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
