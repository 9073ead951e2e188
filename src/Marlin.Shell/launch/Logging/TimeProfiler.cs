/*
 * Keeps elapsed times by name in two static dictionaries: the first Start for a name fixes its
 * starting point, the first End after it stores the difference, and later calls change nothing
 * until Reset.
 */
using System.Diagnostics;

namespace MarlinEngine;

/// <summary>Named intervals in ticks of 100 ns; each name is measured once per process.</summary>
public static class TimeProfiler
{
    public static Dictionary<string, long> m_StartTick = new(StringComparer.Ordinal);
    public static Dictionary<string, long> m_TimeCost = new(StringComparer.Ordinal);

    /// <summary>
    /// At a Frequency of 1,000,000,000 this is 10,000,000 / 1,000,000,000 = 0.01; without the cast,
    /// integer division would give 0.
    /// </summary>
    private static readonly double TicksPerTimestamp = TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency;

    private static long Now => (long)(Stopwatch.GetTimestamp() * TicksPerTimestamp);

    public static void Start(string name) => m_StartTick.TryAdd(name, Now);

    public static void End(string name)
    {
        if (m_TimeCost.ContainsKey(name) || !m_StartTick.TryGetValue(name, out var start))
        {
            return;
        }

        m_TimeCost[name] = Now - start;
    }

    public static void Dump()
    {
    }

    /// <summary>Forgets every measurement (tests).</summary>
    public static void Reset()
    {
        m_StartTick.Clear();
        m_TimeCost.Clear();
    }
}
