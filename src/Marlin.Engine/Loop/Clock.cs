namespace Marlin.Engine;

/// <summary>
/// Frame times. Times since start are doubles so that very long waits and long sessions keep
/// their precision; per-frame deltas are floats.
/// </summary>
public static class Clock
{
    private static float _timeScale = 1;
    private static float _fixedDeltaTime = 0.02f;

    internal static float FrameDelta;
    internal static float FrameUnscaledDelta;
    internal static bool InFixedStep;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDelta;

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => FrameUnscaledDelta;

    /// <summary>Factor applied to frame time; 0 pauses scaled time and fixed updates.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public static double Time { get; internal set; }

    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start; on the virtual clock the sum of the frame lengths stepped.</summary>
    public static double RealtimeSinceStartup => FrameLoop.RealNow();

    /// <summary>Shortest fixed step: shorter ones would run the fixed updates without end in one frame.</summary>
    public const float MinFixedDeltaTime = 0.0001f;

    /// <summary>Longest fixed step.</summary>
    public const float MaxFixedDeltaTime = 1f;

    /// <summary>Length of one fixed update in scaled seconds, from <see cref="MinFixedDeltaTime"/> to <see cref="MaxFixedDeltaTime"/>.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!IsValidFixedDeltaTime(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The fixed step must be from {MinFixedDeltaTime} to {MaxFixedDeltaTime} seconds.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>True for a fixed step within the allowed range (false for NaN and the infinities).</summary>
    public static bool IsValidFixedDeltaTime(float seconds) => seconds is >= MinFixedDeltaTime and <= MaxFixedDeltaTime;

    /// <summary>Scaled time owed to fixed updates beyond this many seconds per frame is dropped.</summary>
    public static float MaximumFixedTimePerFrame { get; set; } = 1f / 3f;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the loop paces to when running in real time; 0 or less runs unpaced.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        _timeScale = 1;
        _fixedDeltaTime = 0.02f;
        FrameDelta = 0;
        FrameUnscaledDelta = 0;
        InFixedStep = false;
        Time = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
        MaximumFixedTimePerFrame = 1f / 3f;
    }
}
