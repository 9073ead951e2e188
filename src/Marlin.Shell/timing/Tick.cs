using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Class-wide scheduler driven by the frame loop: per-frame actions for the update, late update
/// and fixed update, timed callbacks and float tweens. Entries may be added and removed at any
/// moment, also from inside a running callback; no entry runs twice in one pass, entries added
/// during a pass first run in the next one, and a steady state allocates nothing per frame.
/// Main thread only.
/// </summary>
public static class Tick
{
    public static bool UseRealtimeSinceStartup = true;

    /// <summary>Real (unscaled) seconds since start-up, sampled at each <see cref="OnUpdate"/>.</summary>
    public static float RealtimeSinceStartup;

    private static float _realtimeSinceStartup;
    private static float _realDeltaTime;
    private static readonly float _reciprocalTimeScale = 1f;
    private static long _tickDoFlag;

    private static TickActionList _updateList = new();
    private static TickActionList _lateUpdateList = new();
    private static TickActionList _fixUpdateList = new();
    private static TickItemList<TickCallBackItem> _cbdList = new();
    private static TickItemList<TickTweenFloatItem> _tweenFloatList = new();

    // Live callbacks and tweens by id, so removal by id does not walk the lists.
    private static Dictionary<int, TickCallBackItem> _cbdById = [];
    private static Dictionary<int, TickTweenFloatItem> _tweenById = [];

    public static float ReciprocalTimeScale => _reciprocalTimeScale;

    public static float RealTime => UseRealtimeSinceStartup ? RealtimeSinceStartup : (float)Clock.Time;

    public static float RealDeltaTime => UseRealtimeSinceStartup ? _realDeltaTime : Clock.DeltaTime;

    public static float DeltaTimeSinceStartUp => _realDeltaTime;

    public static float FixDeltaTime => Clock.FixedDeltaTime;

    /// <summary>The pass counter.</summary>
    public static long TickDoFlag => _tickDoFlag;

    /// <summary>Number of live timed callbacks.</summary>
    public static int CallbackCount => _cbdById.Count;

    /// <summary>Number of running tweens.</summary>
    public static int TweenCount => _tweenById.Count;

    public static void OnUpdate()
    {
        RealtimeSinceStartup = (float)Clock.RealtimeSinceStartup;
        _realDeltaTime = RealtimeSinceStartup - _realtimeSinceStartup;
        _realtimeSinceStartup = RealtimeSinceStartup;
        ++_tickDoFlag;
        _updateList.Do();
        _cbdList.Do();
        _tweenFloatList.Do();
    }

    public static void OnLateUpdate()
    {
        ++_tickDoFlag;
        _lateUpdateList.Do();
    }

    public static void OnFixedUpdate()
    {
        ++_tickDoFlag;
        _fixUpdateList.Do();
    }

    public static void AddUpdate(Action fun) => _updateList.Add(fun);

    public static void AddLateUpdate(Action fun) => _lateUpdateList.Add(fun);

    public static void AddFixUpdate(Action fun) => _fixUpdateList.Add(fun);

    public static void RemoveUpdate(Action fun) => _updateList.Remove(fun);

    public static void RemoveLateUpdate(Action fun) => _lateUpdateList.Remove(fun);

    public static void RemoveFixUpdate(Action fun) => _fixUpdateList.Remove(fun);

    /// <summary>Whether the update list holds an action equal to <paramref name="fun"/>.</summary>
    public static bool HasUpdate(Action fun) => fun != null && _updateList.Contains(fun);

    /// <summary>
    /// Runs <paramref name="fun"/> every <paramref name="intervalSec"/> seconds (every pass for 0),
    /// <paramref name="repeat"/> times (0: until removed), first after one interval.
    /// </summary>
    public static int AddCallback(Action fun, float intervalSec, uint repeat, bool ignoreTimeScale = false)
    {
        var data = Schedule<CallBackData>(intervalSec, repeat, ignoreTimeScale, out var item);
        data.fun = fun;
        return Attach(item, data);
    }

    public static int AddCallback<T1>(Action<T1> fun, T1 arg1, float intervalSec, uint repeat, bool ignoreTimeScale = false)
    {
        var data = Schedule<CallBackData<T1>>(intervalSec, repeat, ignoreTimeScale, out var item);
        data.fun = fun;
        data.arg1 = arg1;
        return Attach(item, data);
    }

    public static int AddCallback<T1, T2>(Action<T1, T2> fun, T1 arg1, T2 arg2, float intervalSec, uint repeat, bool ignoreTimeScale = false)
    {
        var data = Schedule<CallBackData<T1, T2>>(intervalSec, repeat, ignoreTimeScale, out var item);
        data.fun = fun;
        data.arg1 = arg1;
        data.arg2 = arg2;
        return Attach(item, data);
    }

    public static int AddCallback<T1, T2, T3>(Action<T1, T2, T3> fun, T1 arg1, T2 arg2, T3 arg3, float intervalSec, uint repeat, bool ignoreTimeScale = false)
    {
        var data = Schedule<CallBackData<T1, T2, T3>>(intervalSec, repeat, ignoreTimeScale, out var item);
        data.fun = fun;
        data.arg1 = arg1;
        data.arg2 = arg2;
        data.arg3 = arg3;
        return Attach(item, data);
    }

    /// <summary>Runs <paramref name="fun"/> once after <paramref name="intervalSec"/> seconds.</summary>
    public static int AddDelayCallback(float intervalSec, Action fun, bool ignoreTimeScale = false) =>
        AddCallback(fun, intervalSec, 1, ignoreTimeScale);

    public static int AddDelayCallback<T>(Action<T> fun, float interval, T theParams, bool ignoreTimeScale = false) =>
        AddCallback(fun, theParams, interval, 1, ignoreTimeScale);

    /// <summary>Removes the most recently placed live callback whose plain action equals <paramref name="fun"/>.</summary>
    public static void RemoveCallback(Action fun)
    {
        if (fun == null)
        {
            return;
        }

        var list = _cbdList;
        for (var i = list.Count - 1; i >= 0; --i)
        {
            var item = list[i];
            if (!item.IsFree && item.Data != null && item.Data.fun == fun)
            {
                list.Recycle(item);
                return;
            }
        }
    }

    public static void RemoveCallback(int id)
    {
        if (_cbdById.TryGetValue(id, out var item))
        {
            _cbdList.Recycle(item);
        }
    }

    /// <summary>
    /// Moves a value from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds, reporting it each time it has risen by at least
    /// <paramref name="interval"/> (every pass for 0), then <paramref name="to"/> and the completion.
    /// </summary>
    public static int StartTweenFloat(float from, float to, float duration, Action<float>? onUpdate, Action? onComplete = null, float interval = 0, bool ignoreTimeScale = true)
    {
        var item = _tweenFloatList.GetFreeItem();
        var data = item.Data ??= new TweenFloatData();
        data.Init();
        data.from = from;
        data.to = to;
        data.duration = duration;
        data.onUpdate = onUpdate;
        data.onComplete = onComplete;
        data.interval = interval;
        data.ignoreTimeScale = ignoreTimeScale;
        data.startTime = Now(ignoreTimeScale);
        data.lastValue = from;
        data.curValue = from;
        _tweenById[data.tweenID] = item;
        return data.tweenID;
    }

    /// <summary>Stops the tween without a final report or completion.</summary>
    public static void KillTweenFloat(int tweenID)
    {
        if (_tweenById.TryGetValue(tweenID, out var item))
        {
            _tweenFloatList.Recycle(item);
        }
    }

    /// <summary>
    /// Recycles, without calling anything, every per-frame action, timed callback and tween whose
    /// delegate matches (a tween matches by its update or its completion); answers how many.
    /// </summary>
    public static int RemoveWhere(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var removed = RemoveItems(_updateList, i => i.Fun is { } f && match(f))
            + RemoveItems(_lateUpdateList, i => i.Fun is { } f && match(f))
            + RemoveItems(_fixUpdateList, i => i.Fun is { } f && match(f))
            + RemoveItems(_cbdList, i => i.Data?.Callback is { } f && match(f));
        return removed + RemoveItems(_tweenFloatList, i => i.Data is { } d
            && ((d.onUpdate is { } update && match(update)) || (d.onComplete is { } complete && match(complete))));
    }

    /// <summary>Drops every entry of all five lists without calling anything, also during a pass.</summary>
    public static void Clear()
    {
        // A pass running when Clear is called from inside a callback ends with that callback.
        _updateList.Dropped = _lateUpdateList.Dropped = _fixUpdateList.Dropped = true;
        _cbdList.Dropped = _tweenFloatList.Dropped = true;
        _updateList = new TickActionList();
        _lateUpdateList = new TickActionList();
        _fixUpdateList = new TickActionList();
        _cbdList = new TickItemList<TickCallBackItem>();
        _tweenFloatList = new TickItemList<TickTweenFloatItem>();
        _cbdById = [];
        _tweenById = [];
    }

    /// <summary>Clear, and restart the pass counter and the clock samples (tests and restarts).</summary>
    public static void Reset()
    {
        Clear();
        _tickDoFlag = 0;
        UseRealtimeSinceStartup = true;
        RealtimeSinceStartup = 0;
        _realtimeSinceStartup = 0;
        _realDeltaTime = 0;
    }

    // Current time on an entry's clock: the real-time sample of this pass, or scaled game time.
    internal static float Now(bool ignoreTimeScale) => ignoreTimeScale ? RealtimeSinceStartup : (float)Clock.Time;

    internal static void LogFailure(string what, Exception ex) => EngineLog.Exception("Tick " + what + " failed", ex);

    internal static void UnindexCallback(TickCallBackItem item)
    {
        if (item.Data != null && _cbdById.TryGetValue(item.Data.id, out var held) && ReferenceEquals(held, item))
        {
            _cbdById.Remove(item.Data.id);
        }
    }

    internal static void UnindexTween(TickTweenFloatItem item)
    {
        if (item.Data != null && _tweenById.TryGetValue(item.Data.tweenID, out var held) && ReferenceEquals(held, item))
        {
            _tweenById.Remove(item.Data.tweenID);
        }
    }

    // Matches are gathered first: recycling may shrink the list and move its entries.
    private static int RemoveItems<T>(TickItemList<T> list, Func<T, bool> hit)
        where T : TickItem, new()
    {
        List<T>? doomed = null;
        for (var i = 0; i < list.Count; ++i)
        {
            var item = list[i];
            if (!item.IsFree && hit(item))
            {
                (doomed ??= []).Add(item);
            }
        }

        foreach (var item in doomed ?? [])
        {
            list.Recycle(item);
        }

        return doomed?.Count ?? 0;
    }

    // Takes an entry and gives it a fresh record of type TData, reusing the one it holds when alike.
    private static TData Schedule<TData>(float intervalSec, uint repeat, bool ignoreTimeScale, out TickCallBackItem item)
        where TData : CallBackData, new()
    {
        item = _cbdList.GetFreeItem();
        TData data;
        if (item.Data is TData held && held.GetType() == typeof(TData))
        {
            held.Renew();
            data = held;
        }
        else
        {
            data = new TData();
        }

        data.interval = intervalSec;
        data.repeat = repeat;
        data.ignoreTimeScale = ignoreTimeScale;
        data.lastTime = Now(ignoreTimeScale);
        return data;
    }

    private static int Attach(TickCallBackItem item, CallBackData data)
    {
        item.Data = data;
        _cbdById[data.id] = item;
        return data.id;
    }
}
