namespace MarlinEngine;

/// <summary>Lua timer service driven by the frame's scaled time: it slows, speeds up and stops with the time scale.</summary>
public static class LuaTimerAndScale
{
    /// <summary>The wheel behind the service.</summary>
    public static LuaTimerWheel Service { get; } = new();

    public static int nextSn { get => Service.nextSn; set => Service.nextSn = value; }

    public static int jiffies_msec => Service.jiffies_msec;

    public static float jiffies_sec => Service.jiffies_sec;

    public static LuaTimerWheel.Wheel[] wheels => Service.wheels;

    public static float pileSecs => Service.pileSecs;

    public static double nowTime => Service.nowTime;

    public static Dictionary<int, LuaTimerWheel.Timer> mapSnTimer => Service.mapSnTimer;

    public static LuaTimerWheel.TimerList executeTimers => Service.executeTimers;

    public static int now() => Service.now();

    public static void init() => Service.init();

    public static void tick(float deltaTime) => Service.tick(deltaTime);

    public static int Add(int delay, int cycle, Func<int, bool> handler) => Service.Add(delay, cycle, handler);

    public static int AddDelay(int delay, Action<int> handler) => Service.AddDelay(delay, handler);

    public static int Delete(int sn) => Service.Delete(sn);
}
