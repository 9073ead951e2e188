namespace MarlinEngine;

/// <summary>One timed callback: interval, repeat count, clock and the action to run.</summary>
public class CallBackData
{
    public static int ID;

    public int id;
    public Action? fun;
    public float interval;

    /// <summary>Runs wanted; 0 runs without end.</summary>
    public uint repeat;

    /// <summary>Time of the last run (or of registration) on the record's clock.</summary>
    public float lastTime;
    public uint curRepeat;
    public bool ignoreTimeScale;

    public CallBackData()
    {
        id = ID++;
    }

    public virtual void Execute() => fun?.Invoke();

    /// <summary>The action the record runs, whatever its argument count.</summary>
    public virtual Delegate? Callback => fun;

    // Fresh id and cleared run state, as a newly made record would have.
    internal void Renew()
    {
        id = ID++;
        curRepeat = 0;
        lastTime = 0;
        interval = 0;
        repeat = 0;
        ignoreTimeScale = false;
        fun = null;
        ClearArguments();
    }

    // Drops the references the record holds once its entry is recycled.
    internal virtual void ClearArguments() => fun = null;
}

public sealed class CallBackData<T1> : CallBackData
{
    public new Action<T1>? fun;
    public T1 arg1 = default!;

    public override void Execute() => fun?.Invoke(arg1);

    public override Delegate? Callback => fun;

    internal override void ClearArguments()
    {
        base.ClearArguments();
        fun = null;
        arg1 = default!;
    }
}

public sealed class CallBackData<T1, T2> : CallBackData
{
    public new Action<T1, T2>? fun;
    public T1 arg1 = default!;
    public T2 arg2 = default!;

    public override void Execute() => fun?.Invoke(arg1, arg2);

    public override Delegate? Callback => fun;

    internal override void ClearArguments()
    {
        base.ClearArguments();
        fun = null;
        arg1 = default!;
        arg2 = default!;
    }
}

public sealed class CallBackData<T1, T2, T3> : CallBackData
{
    public new Action<T1, T2, T3>? fun;
    public T1 arg1 = default!;
    public T2 arg2 = default!;
    public T3 arg3 = default!;

    public override void Execute() => fun?.Invoke(arg1, arg2, arg3);

    public override Delegate? Callback => fun;

    internal override void ClearArguments()
    {
        base.ClearArguments();
        fun = null;
        arg1 = default!;
        arg2 = default!;
        arg3 = default!;
    }
}

/// <summary>One float tween: a value moved linearly from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenFloatData
{
    public static int TWEEN_ID;

    public int tweenID;
    public float from;
    public float to;
    public float duration;

    /// <summary>Minimum rise of the value between two reports; 0 reports every pass.</summary>
    public float interval;
    public Action<float>? onUpdate;
    public Action? onComplete;
    public float startTime;
    public float lastValue;
    public float curValue;
    public bool ignoreTimeScale;

    /// <summary>Takes the next tween id and clears every value and both actions.</summary>
    public void Init()
    {
        tweenID = ++TWEEN_ID;
        from = 0;
        to = 0;
        duration = 0;
        interval = 0;
        onUpdate = null;
        onComplete = null;
        startTime = 0;
        lastValue = 0;
        curValue = 0;
        ignoreTimeScale = true;
    }
}

/// <summary>Orders actions by hash code (offered for sorting; the scheduler does not sort).</summary>
public sealed class ActionComparer : IComparer<Action>
{
    public static readonly ActionComparer Default = new();

    public int Compare(Action? x, Action? y)
    {
        var hx = x?.GetHashCode() ?? 0;
        var hy = y?.GetHashCode() ?? 0;
        if (hx != hy && x != null && x.Equals(y))
        {
            MarlinLogger.Error("Error hashcode 重要错误.");
        }

        return hx.CompareTo(hy);
    }
}

/// <summary>Orders callback records by id.</summary>
public sealed class CallBackDataComparer : IComparer<CallBackData>
{
    public static readonly CallBackDataComparer Default = new();

    public int Compare(CallBackData? x, CallBackData? y) => (x?.id ?? int.MinValue).CompareTo(y?.id ?? int.MinValue);
}
