using Marlin.Engine;

namespace MarlinEngine;

/// <summary>A repeating named timer.</summary>
public class TimeStruct
{
    public float timeInterval;
    public string name = string.Empty;
    public Action<string>? callBack;

    /// <summary>Game time gathered since the last call.</summary>
    public float timeLogic;

    /// <summary>Real time since start-up at creation.</summary>
    public float timeStartPoint;

    /// <summary>Real time since start-up of the last call (creation at first).</summary>
    public float lastLogicTime;
}

/// <summary>A one-shot named timer on game time.</summary>
public class SimpleTimeStruct
{
    public string name = string.Empty;
    public float timeLength;
    public Action<string>? callBack;

    /// <summary>Real time since start-up at creation.</summary>
    public float startPoint;

    /// <summary>Game time gathered so far.</summary>
    public float timeLogic;

    // Set once the timer has fired; the record only waits for its removal then.
    internal bool fired;
}

/// <summary>
/// Named timers for the Lua side: repeating ones on real or game time and one-shot ones on game
/// time, each calling back with its name. Removals wait for the start of the next update, so a
/// callback may unregister any timer, its own included; a timer registered from inside a
/// callback first counts in the next update. Main thread only.
/// </summary>
public class MarlinTimer : MonoSingleton<MarlinTimer>
{
    /// <summary>Repeating timers on real time, in registration order.</summary>
    public readonly OrderedDictionary<string, TimeStruct> ignoreTimeStructDict = [];

    /// <summary>Repeating timers on game time, in registration order.</summary>
    public readonly OrderedDictionary<string, TimeStruct> timeStructDict = [];

    /// <summary>One-shot timers on game time, in registration order.</summary>
    public readonly OrderedDictionary<string, SimpleTimeStruct> timeCallBackDict = [];

    /// <summary>Names whose timers leave all three maps at the start of the next update.</summary>
    public readonly List<string> unRegisterList = [];

    // Fired one-shots whose name a repeating timer took during their call: only the one-shot
    // leaves, at the start of the next update.
    private readonly List<string> _firedOneShots = [];

    /// <summary>
    /// One-shot timer on game time. A name whose one-shot has already fired gets the new timer; a
    /// live one keeps its record and callback, also when it was unregistered in this frame.
    /// </summary>
    public void RegisteTimeCallBack(string name, float timeLength, Action<string> callback)
    {
        if (name == null)
        {
            return;
        }

        timeCallBackDict.TryGetValue(name, out var held);
        if (held == null || held.fired)
        {
            timeCallBackDict[name] = new SimpleTimeStruct
            {
                name = name,
                timeLength = timeLength,
                callBack = callback,
                startPoint = Now(),
            };
        }

        StopWaiting(name);
    }

    /// <summary>Repeating timer on real time.</summary>
    public void RegisteTimeCallBackWithOutTimeScale(string name, float timeInterval, Action<string> callBack) =>
        AddRepeating(ignoreTimeStructDict, name, timeInterval, callBack);

    /// <summary>Repeating timer on game time.</summary>
    public void RegisteTimeCallBackWithTimeScale(string name, float timeInterval, Action<string> callBack) =>
        AddRepeating(timeStructDict, name, timeInterval, callBack);

    /// <summary>Removes the timers of that name at the start of the next update.</summary>
    public void UnRegisteTimeCallBack(string name)
    {
        if (name != null && !unRegisterList.Contains(name))
        {
            unRegisterList.Add(name);
        }
    }

    public override void Dispose()
    {
        ignoreTimeStructDict.Clear();
        timeStructDict.Clear();
        timeCallBackDict.Clear();
        unRegisterList.Clear();
        _firedOneShots.Clear();
        base.Dispose();
    }

    protected override void OnUpdate()
    {
        if (unRegisterList.Count > 0)
        {
            foreach (var name in unRegisterList)
            {
                ignoreTimeStructDict.Remove(name);
                timeStructDict.Remove(name);
                timeCallBackDict.Remove(name);
            }

            unRegisterList.Clear();
        }

        if (_firedOneShots.Count > 0)
        {
            foreach (var name in _firedOneShots)
            {
                if (timeCallBackDict.TryGetValue(name, out var held) && held.fired)
                {
                    timeCallBackDict.Remove(name);
                }
            }

            _firedOneShots.Clear();
        }

        var now = Now();
        var delta = Clock.DeltaTime;

        // Each map is walked by index up to its count before any callback of this update ran:
        // callbacks only append (removals wait), so whatever they register, in any of the three
        // maps, first counts in the next update.
        var realCount = ignoreTimeStructDict.Count;
        var gameCount = timeStructDict.Count;
        var onceCount = timeCallBackDict.Count;
        for (var i = 0; i < realCount && i < ignoreTimeStructDict.Count; ++i)
        {
            var timer = ignoreTimeStructDict.GetAt(i).Value;
            if (now - timer.lastLogicTime >= timer.timeInterval)
            {
                timer.lastLogicTime = now;
                Call(timer.callBack, timer.name);
            }
        }

        for (var i = 0; i < gameCount && i < timeStructDict.Count; ++i)
        {
            var timer = timeStructDict.GetAt(i).Value;
            timer.timeLogic += delta;
            if (timer.timeLogic >= timer.timeInterval)
            {
                timer.timeLogic = 0;
                Call(timer.callBack, timer.name);
            }
        }

        for (var i = 0; i < onceCount && i < timeCallBackDict.Count; ++i)
        {
            var timer = timeCallBackDict.GetAt(i).Value;
            if (timer.fired)
            {
                continue;
            }

            timer.timeLogic += delta;
            if (timer.timeLogic < timer.timeLength)
            {
                continue;
            }

            var callBack = timer.callBack;
            var name = timer.name;
            var repeating = HasRepeating(name);
            timer.fired = true;
            timer.timeLogic = 0;
            timer.timeLength = 0;
            Call(callBack, name);
            // The callback may have registered a new one-shot under the same name: keep that one.
            if (timeCallBackDict.TryGetValue(name, out var current) && ReferenceEquals(current, timer))
            {
                timer.callBack = null;
                if (!repeating && HasRepeating(name))
                {
                    // A repeating timer registered under this name by the callback stays.
                    _firedOneShots.Add(name);
                }
                else
                {
                    UnRegisteTimeCallBack(name);
                }
            }
        }
    }

    private static float Now() => (float)Clock.RealtimeSinceStartup;

    private bool HasRepeating(string name) => ignoreTimeStructDict.ContainsKey(name) || timeStructDict.ContainsKey(name);

    private void AddRepeating(OrderedDictionary<string, TimeStruct> map, string name, float timeInterval, Action<string> callBack)
    {
        if (name == null)
        {
            return;
        }

        if (!map.ContainsKey(name))
        {
            var now = Now();
            map.Add(name, new TimeStruct
            {
                name = name,
                timeInterval = timeInterval,
                callBack = callBack,
                timeStartPoint = now,
                lastLogicTime = now,
            });
        }

        // A fired one-shot waits under this name for its removal: the name stops waiting for
        // the new repeating timer's sake, but the spent one-shot still leaves.
        if (timeCallBackDict.TryGetValue(name, out var once) && once.fired && unRegisterList.Contains(name))
        {
            _firedOneShots.Add(name);
        }

        StopWaiting(name);
    }

    private void StopWaiting(string name)
    {
        for (var i = unRegisterList.Count - 1; i >= 0; --i)
        {
            if (unRegisterList[i] == name)
            {
                unRegisterList.RemoveAt(i);
            }
        }
    }

    private static void Call(Action<string>? callBack, string name)
    {
        if (callBack == null)
        {
            return;
        }

        try
        {
            callBack(name);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("MarlinTimer callback \"" + name + "\" failed", ex);
        }
    }
}
