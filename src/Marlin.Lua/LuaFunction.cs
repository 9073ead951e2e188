/*
 * Runs a Lua function from C# in protected mode. Each call method takes the same path: Begin
 * enters the environment and pushes the message handler and the function, the arguments go on top,
 * Run makes the call, and End restores the stack and leaves the environment. With the old stack
 * height as top, the handler sits at top + 1 and the function at top + 2, which is also where the
 * first result lands. End runs in a finally block, so a failing conversion or Lua error still
 * unwinds both the stack and the Enter/Exit pair. ToDelegate instead wraps the function in typed
 * delegates.
 */
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// A Lua function held from C#. The same Lua function always yields the same handle while it
/// is held, and so the same delegate for a given delegate type. Calls with up to four
/// arguments push them with generic conversions: no argument array, no boxing of primitives.
/// A Lua error raised by the call is thrown as <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    /// <summary>
    /// Searched in order by ToDelegate. Adding an entry replaces the array with a longer copy, so a
    /// loop over the old one is not disturbed.
    /// </summary>
    private (Type Type, Delegate Value)[] _delegates = [];

    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>The delegate of type <typeparamref name="TDelegate"/> calling this function (one per type).</summary>
    public TDelegate ToDelegate<TDelegate>()
        where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>The delegate of the given type calling this function (one per type).</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        foreach (var (type, value) in _delegates)
        {
            if (type == delegateType)
            {
                return value;
            }
        }

        // Stored before it is returned, so the next request for this type finds the same instance;
        // code that compares delegates, such as removing an event handler, depends on that.
        var created = LuaDelegates.Create(delegateType, this);
        _delegates = [.. _delegates, (delegateType, created)];
        return created;
    }

    /// <summary>
    /// Returns the old stack height, which the caller hands to Run and End. Arguments must be
    /// pushed straight after this, inside the try whose finally calls End.
    /// </summary>
    private int Begin(out nint L)
    {
        // Checked before Enter: callers open their try block only after Begin returns, so a throw
        // here must not leave an Enter without its Exit.
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Env.Enter();
        L = Env.L;
        var top = lua_gettop(L);
        // Covers the handler, the function and up to four arguments, six slots in all.
        lua_checkstack(L, 8);
        lua_rawgeti(L, RegistryIndex, Env.MsghRef);
        PushSelf(L);
        return top;
    }

    /// <summary>
    /// Cutting the stack back to top drops the handler and any results or error object together, so
    /// results must be converted before this runs.
    /// </summary>
    private void End(nint L, int top)
    {
        lua_settop(L, top);
        Env.Exit();
    }

    /// <summary>
    /// Expects nargs values directly above the function. On failure the error object has replaced
    /// the function and its arguments, so it is read at -1, before the caller's finally clears it.
    /// </summary>
    private void Run(nint L, int nargs, int nresults, int top)
    {
        if (PCall(L, nargs, nresults, top + 1) != 0)
        {
            throw new LuaException(Env.ErrorAt(L, -1));
        }
    }

    /// <summary>
    /// Asks for zero results, so Lua discards whatever the function returns.
    /// </summary>
    public void Call()
    {
        var top = Begin(out var L);
        try
        {
            Run(L, 0, 0, top);
        }
        finally
        {
            End(L, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            Run(L, 1, 0, top);
        }
        finally
        {
            End(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            LuaConvert.Push(Env, L, a2);
            Run(L, 2, 0, top);
        }
        finally
        {
            End(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            LuaConvert.Push(Env, L, a2);
            LuaConvert.Push(Env, L, a3);
            Run(L, 3, 0, top);
        }
        finally
        {
            End(L, top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            LuaConvert.Push(Env, L, a2);
            LuaConvert.Push(Env, L, a3);
            LuaConvert.Push(Env, L, a4);
            Run(L, 4, 0, top);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>
    /// Asks for exactly one result: Lua supplies nil when the function returns nothing and drops
    /// extras, so slot top + 2 is there to read.
    /// </summary>
    public TR Invoke<TR>()
    {
        var top = Begin(out var L);
        try
        {
            Run(L, 0, 1, top);
            return LuaConvert.Pull<TR>(Env, L, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            Run(L, 1, 1, top);
            return LuaConvert.Pull<TR>(Env, L, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            LuaConvert.Push(Env, L, a2);
            Run(L, 2, 1, top);
            return LuaConvert.Pull<TR>(Env, L, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            LuaConvert.Push(Env, L, a2);
            LuaConvert.Push(Env, L, a3);
            Run(L, 3, 1, top);
            return LuaConvert.Pull<TR>(Env, L, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    public TR Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var top = Begin(out var L);
        try
        {
            LuaConvert.Push(Env, L, a1);
            LuaConvert.Push(Env, L, a2);
            LuaConvert.Push(Env, L, a3);
            LuaConvert.Push(Env, L, a4);
            Run(L, 4, 1, top);
            return LuaConvert.Pull<TR>(Env, L, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>The general call: any number of boxed arguments, every result returned.</summary>
    public object?[] CallArgs(params object?[] args)
    {
        var top = Begin(out var L);
        try
        {
            // Begin reserved a fixed number of slots, and args can be longer than that.
            lua_checkstack(L, args.Length + 2);
            foreach (var arg in args)
            {
                Env.PushObject(L, arg);
            }

            Run(L, args.Length, MultiReturn, top);
            // Leaves out the handler at top + 1. With top = 5 and two results the height is 8, so
            // count is 8 - 5 - 1 = 2 and the results are at 7 and 8.
            var count = lua_gettop(L) - top - 1;
            var results = count == 0 ? [] : new object?[count];
            for (var i = 0; i < count; i++)
            {
                results[i] = Env.ToObject(L, top + 2 + i);
            }

            return results;
        }
        finally
        {
            End(L, top);
        }
    }

    public override string ToString() => "LuaFunction";
}
