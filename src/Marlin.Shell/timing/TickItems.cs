using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// A scheduler entry. It remembers the pass in which it last ran; a new entry is stamped with
/// the pass that created it, so it first runs in the next one.
/// </summary>
public class TickItem : ReuseItem
{
    public long _tickDoFlag = -1;

    public override void OnInit()
    {
        base.OnInit();
        _tickDoFlag = Tick.TickDoFlag;
    }

    public virtual void Do()
    {
    }

    /// <summary>Runs <see cref="Do"/> unless the entry already ran in the current pass.</summary>
    public void CheckDo()
    {
        var pass = Tick.TickDoFlag;
        if (_tickDoFlag != pass)
        {
            _tickDoFlag = pass;
            Do();
        }
    }
}

/// <summary>A per-frame action.</summary>
public class TickActionItem : TickItem
{
    public Action? Fun;

    public override void Do()
    {
        var fun = Fun;
        if (fun == null)
        {
            return;
        }

        try
        {
            fun();
        }
        catch (Exception ex)
        {
            Tick.LogFailure("per-frame action", ex);
        }
    }

    public override void OnRecycle()
    {
        (_owner as TickActionList)?.Unindex(this);
        base.OnRecycle();
        Fun = null;
    }
}

/// <summary>A timed callback entry.</summary>
public class TickCallBackItem : TickItem
{
    public CallBackData? Data;

    public override void Do()
    {
        var data = Data;
        if (data == null)
        {
            return;
        }

        var id = data.id;
        var now = Tick.Now(data.ignoreTimeScale);
        if (data.interval != 0 && now - data.lastTime < data.interval)
        {
            return;
        }

        data.curRepeat += 1;
        try
        {
            data.Execute();
        }
        catch (Exception ex)
        {
            // Logged; the run counts, so a one-shot ends and a repeating one waits its interval.
            Tick.LogFailure("timed callback", ex);
        }

        // Removed during the call, possibly with the entry (and its record) handed to a new callback.
        if (IsFree || !ReferenceEquals(Data, data) || data.id != id)
        {
            return;
        }

        if (data.repeat != 0 && data.curRepeat >= data.repeat)
        {
            (_owner as TickItemList<TickCallBackItem>)?.Recycle(this);
        }
        else
        {
            data.lastTime = now;
        }
    }

    public override void OnRecycle()
    {
        Tick.UnindexCallback(this);
        base.OnRecycle();
        Data?.ClearArguments();
    }
}

/// <summary>A float tween entry; its record stays with it and serves the next tween it gets.</summary>
public class TickTweenFloatItem : TickItem
{
    public TweenFloatData? Data;

    public override void Do()
    {
        var data = Data;
        if (IsFree || data == null)
        {
            return;
        }

        var id = data.tweenID;
        var elapsed = Tick.Now(data.ignoreTimeScale) - data.startTime;
        if (elapsed >= data.duration)
        {
            var onComplete = data.onComplete;
            Report(data.onUpdate, data.to);
            // Killed during its last report: no completion.
            if (!Holds(data, id))
            {
                return;
            }

            if (onComplete != null)
            {
                try
                {
                    onComplete();
                }
                catch (Exception ex)
                {
                    Tick.LogFailure("tween completion", ex);
                }
            }

            // The completion may have killed this tween and started another on the same record.
            if (Holds(data, id))
            {
                (_owner as TickItemList<TickTweenFloatItem>)?.Recycle(this);
            }

            return;
        }

        data.curValue = data.from + (elapsed / data.duration * (data.to - data.from));
        if (data.interval != 0 && data.curValue - data.lastValue < data.interval)
        {
            return;
        }

        data.lastValue = data.curValue;
        Report(data.onUpdate, data.curValue);
    }

    public override void OnRecycle()
    {
        Tick.UnindexTween(this);
        base.OnRecycle();
        if (Data != null)
        {
            Data.onUpdate = null;
            Data.onComplete = null;
        }
    }

    private bool Holds(TweenFloatData data, int id) => !IsFree && ReferenceEquals(Data, data) && data.tweenID == id;

    private static void Report(Action<float>? onUpdate, float value)
    {
        if (onUpdate == null)
        {
            return;
        }

        try
        {
            onUpdate(value);
        }
        catch (Exception ex)
        {
            Tick.LogFailure("tween update", ex);
        }
    }
}

/// <summary>A pooled list of scheduler entries that runs each live entry at most once per pass.</summary>
public class TickItemList<T> : ReuseList<T>
    where T : TickItem, new()
{
    /// <summary>Set when the scheduler drops this list; a pass under way stops at once.</summary>
    public bool Dropped { get; internal set; }

    /// <summary>
    /// One pass over the entries by index. When a call changes the list under the walk (entries
    /// moved by a shrink), the walk starts over; entries that already ran carry the pass stamp
    /// and are skipped.
    /// </summary>
    public void Do()
    {
        var items = list;
    restart:
        var layout = LayoutVersion;
        for (var i = 0; i < items.Count; ++i)
        {
            var item = items[i];
            if (!item.IsFree)
            {
                item.CheckDo();
            }

            // Dropped by Tick.Clear during the call: the rest of this list never runs.
            if (Dropped)
            {
                return;
            }

            if (layout != LayoutVersion || i >= items.Count || !ReferenceEquals(items[i], item))
            {
                goto restart;
            }
        }
    }
}

/// <summary>A list of per-frame actions, indexed by action so that lookups do not walk it.</summary>
public sealed class TickActionList : TickItemList<TickActionItem>
{
    private readonly Dictionary<Action, TickActionItem> _byAction = [];

    public bool Contains(Action fun) => _byAction.ContainsKey(fun);

    /// <summary>Adds the action unless an equal one is already here.</summary>
    public void Add(Action fun)
    {
        if (fun == null || _byAction.ContainsKey(fun))
        {
            return;
        }

        var item = GetFreeItem();
        item.Fun = fun;
        _byAction[fun] = item;
    }

    /// <summary>Recycles the entry holding an equal action, if any.</summary>
    public void Remove(Action fun)
    {
        if (fun != null && _byAction.TryGetValue(fun, out var item))
        {
            Recycle(item);
        }
    }

    internal void Unindex(TickActionItem item)
    {
        if (item.Fun != null && _byAction.TryGetValue(item.Fun, out var held) && ReferenceEquals(held, item))
        {
            _byAction.Remove(item.Fun);
        }
    }
}
