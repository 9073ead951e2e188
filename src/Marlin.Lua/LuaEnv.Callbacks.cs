using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Pushes a C closure dispatching to <paramref name="callback"/>, wrapped so that its failures raise Lua errors.</summary>
    /// <param name="arity">The exact argument count when fixed (one overload, no optional parameters); -1 otherwise.</param>
    internal void PushCallback(nint L, LuaCallback callback, WrapKind wrap, int arity = -1)
    {
        callback.Env = this;
        var handle = GCHandle.Alloc(callback, GCHandleType.Normal);
        var useFixed = wrap != WrapKind.None && arity is >= 0 and <= 8;
        if (wrap != WrapKind.None)
        {
            lua_checkstack(L, 6);
            lua_rawgeti(L, RegistryIndex, useFixed ? WrapFixedRef : wrap switch
            {
                WrapKind.Zero => Wrap0Ref,
                WrapKind.One => Wrap1Ref,
                _ => WrapNRef,
            });
        }

        // The closure's upvalue owns the handle: its collection (or the VM's close) frees it.
        var holder = (nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *holder = GCHandle.ToIntPtr(handle);
        lua_rawgeti(L, RegistryIndex, _handleMtRef);
        lua_setmetatable(L, -2);
        lua_pushcclosure(L, &Dispatch, 1);
        if (useFixed)
        {
            lua_pushinteger(L, arity);
            lua_pushboolean(L, wrap == WrapKind.Many ? 1 : 0);
            PCall(L, 3, 1, 0);
        }
        else if (wrap != WrapKind.None)
        {
            // The wrappers are plain Lua closures: the call cannot fail except on memory.
            PCall(L, 1, 1, 0);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L)
    {
        var callback = (LuaCallback)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, UpvalueIndex(1))).Target!;
        var env = callback.Env!;
        try
        {
            return callback.Invoke(env, L);
        }
        catch (Exception ex)
        {
            return env.ReturnError(L, ex);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeHandle(nint L)
    {
        var holder = (nint*)lua_touserdata(L, 1);
        if (holder != null && *holder != 0)
        {
            GCHandle.FromIntPtr(*holder).Free();
            *holder = 0;
        }

        return 0;
    }

    private int ReturnError(nint L, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }

        // A Lua error that came back through C#: its traceback joins the one taken where the
        // error surfaces again (matched by message, read once by ErrorAt).
        _innerError = ex is LuaException { LuaTraceback.Length: > 0 } lua ? lua.Error : null;
        lua_checkstack(L, 2);
        lua_pushlightuserdata(L, ErrMarker);
        PushString(L, ex.Message);
        return 2;
    }

    /// <summary>The object behind argument 1 of a member call; refuses foreign values and dead objects.</summary>
    internal object GetSelf(nint L)
    {
        if (!Objects.TryGet(L, 1, out var o) || o is null)
        {
            throw new LuaRuntimeException("bad self: call the member with ':' on an object (got " + TypeName(lua_type(L, 1)) + ")");
        }

        if (!IsAliveObject(o))
        {
            throw new LuaRuntimeException(o.GetType().Name + " has been destroyed");
        }

        return o;
    }
}

/// <summary>How a native function is exposed: raw, or wrapped to raise its failure as a Lua error.</summary>
internal enum WrapKind
{
    None,
    Zero,
    One,
    Many,
}

/// <summary>A C# body behind a Lua C closure. It never raises a Lua error: failures are exceptions.</summary>
internal abstract class LuaCallback(string name)
{
    public string Name { get; } = name;

    public LuaEnv? Env { get; set; }

    public abstract int Invoke(LuaEnv env, nint L);
}

internal sealed class RawCallback(string name, Func<LuaEnv, nint, int> body) : LuaCallback(name)
{
    public override int Invoke(LuaEnv env, nint L) => body(env, L);
}
