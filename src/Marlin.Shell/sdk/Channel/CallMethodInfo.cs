using System.Collections;

namespace Velto.SDK;

/// <summary>Reads a callback payload into one typed value.</summary>
public delegate T HashParamsParse<T>(Hashtable? varInfo);

/// <summary>Reads a callback payload into two typed values.</summary>
public delegate (T1, T2) HashParamsParse<T1, T2>(Hashtable? varInfo);

/// <summary>Reads a callback payload into three typed values.</summary>
public delegate (T1, T2, T3) HashParamsParse<T1, T2, T3>(Hashtable? varInfo);

/// <summary>One entry of the callback table: run with the payload of each message under its key.</summary>
public abstract class CallMethodInfo
{
    /// <summary>True marks a one-shot entry, removed at its first message.</summary>
    public bool OnceCall;

    /// <summary>
    /// The payload handed to the entry when its request could not be sent, so that its callback
    /// gets the failure result of its kind; none hands an empty payload.
    /// </summary>
    public Hashtable? FailurePayload;

    /// <summary>True when the callback calls into Lua (dropped when the Lua environment closes).</summary>
    public bool FromLua;

    public virtual void InvokeCallback(Hashtable? varInfo)
    {
    }

    /// <summary>Runs the entry with its failure payload (the request never went out).</summary>
    public void InvokeFailure() => InvokeCallback(FailurePayload ?? new Hashtable());
}

/// <summary>An entry whose action takes no arguments; the payload is ignored.</summary>
public sealed class CallMethodInfoA : CallMethodInfo
{
    public readonly Action _callback;

    public CallMethodInfoA(Action varCallback) => _callback = varCallback;

    public override void InvokeCallback(Hashtable? varInfo) => _callback();
}

/// <summary>An entry that parses one value from the payload and passes it to its action.</summary>
public sealed class CallMethodInfo<T> : CallMethodInfo
{
    public readonly HashParamsParse<T> _parse;
    public readonly Action<T> _callback;

    public CallMethodInfo(HashParamsParse<T> varParse, Action<T> varCallback)
    {
        _parse = varParse;
        _callback = varCallback;
    }

    public override void InvokeCallback(Hashtable? varInfo) => _callback(_parse(varInfo));
}

/// <summary>An entry that parses two values from the payload and passes them to its action.</summary>
public sealed class CallMethodInfo<T1, T2> : CallMethodInfo
{
    public readonly HashParamsParse<T1, T2> _parse;
    public readonly Action<T1, T2> _callback;

    public CallMethodInfo(HashParamsParse<T1, T2> varParse, Action<T1, T2> varCallback)
    {
        _parse = varParse;
        _callback = varCallback;
    }

    public override void InvokeCallback(Hashtable? varInfo)
    {
        var (a, b) = _parse(varInfo);
        _callback(a, b);
    }
}

/// <summary>An entry that parses three values from the payload and passes them to its action.</summary>
public sealed class CallMethodInfo<T1, T2, T3> : CallMethodInfo
{
    public readonly HashParamsParse<T1, T2, T3> _parse;
    public readonly Action<T1, T2, T3> _callback;

    public CallMethodInfo(HashParamsParse<T1, T2, T3> varParse, Action<T1, T2, T3> varCallback)
    {
        _parse = varParse;
        _callback = varCallback;
    }

    public override void InvokeCallback(Hashtable? varInfo)
    {
        var (a, b, c) = _parse(varInfo);
        _callback(a, b, c);
    }
}
