/*
 * Converts values between the Lua stack and plain C# objects, choosing by Lua type in ToObject and
 * by runtime type in PushObject. Tables and functions leave Lua as handles that hold a registry
 * reference made by RefAt. Function handles also go through a weak cache, which FunctionAt fills
 * and SweepFunctionCache trims as it grows.
 */
using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

public sealed unsafe partial class LuaEnv
{
    private readonly Dictionary<nint, WeakReference<LuaFunction>> _functionCache = [];
    private int _functionCacheSweepAt = 256;

    /// <summary>The Lua value at <paramref name="idx"/> as a plain C# value (see docs/lua.md).</summary>
    internal object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNil:
            case TNone:
                return null;
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                // The integer subtype is kept: 3 arrives as a long, 3.0 as a double.
                if (lua_isinteger(L, idx) != 0)
                {
                    return lua_tointegerx(L, idx, null);
                }

                return lua_tonumberx(L, idx, null);
            case TString:
                return ToStringValue(L, idx);
            case TTable:
                // Unlike functions, tables are not cached, so reading the same table twice gives
                // two handles with separate references.
                return new LuaTable(this, RefAt(L, idx));
            case TFunction:
                return FunctionAt(L, idx);
            case TUserData:
                return Objects.TryGet(L, idx, out var o) ? o : null;
            case TLightUserData:
                // The JSON null marker becomes a C# null; other light pointers come back as a
                // boxed nint.
                var p = lua_touserdata(L, idx);
                return p == LuaJson.NullPointer ? null : p;
            default:
                return null;
        }
    }

    /// <summary>Pushes any C# value (boxed path; generic pushes avoid it).</summary>
    internal void PushObject(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case short or byte or sbyte or ushort or uint:
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Values above long.MaxValue wrap to negative ones: ulong.MaxValue is pushed as
                // -1.
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case char c:
                PushString(L, c.ToString());
                return;
            case Enum e:
                // Unlike the ulong case, this conversion is checked: an enum value above
                // long.MaxValue throws OverflowException.
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef r:
                // A registry reference means something only in the VM that made it, so a foreign
                // handle is refused.
                if (r.Env != this)
                {
                    throw new InvalidOperationException("a Lua handle belongs to another environment");
                }

                r.PushSelf(L);
                return;
            case nint p:
                lua_pushlightuserdata(L, p);
                return;
            // A delegate wrapped around one of this environment's functions goes back as that Lua
            // function; one from another environment falls through and is pushed as an object.
            case Delegate del when del.Target is ILuaInvoker inv && inv.Function.Env == this:
                inv.Function.PushSelf(L);
                return;
            case Type t when Types.TryPushClass(L, t):
                return;
            default:
                Objects.Push(L, value);
                return;
        }
    }

    internal int RefAt(nint L, int idx)
    {
        // luaL_ref pops what it stores, so a copy is pushed first and the caller's stack stays as
        // it was.
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>The handle of the function at <paramref name="idx"/>; the same function gives the same handle.</summary>
    internal LuaFunction FunctionAt(nint L, int idx)
    {
        // The function's address is the key. If the weak target has been collected, the entry is
        // overwritten below with a new handle.
        var key = lua_topointer(L, idx);
        if (_functionCache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached))
        {
            return cached;
        }

        var fn = new LuaFunction(this, RefAt(L, idx));
        _functionCache[key] = new WeakReference<LuaFunction>(fn);
        if (_functionCache.Count >= _functionCacheSweepAt)
        {
            SweepFunctionCache();
        }

        return fn;
    }

    private void SweepFunctionCache()
    {
        // The list is allocated only once a dead entry turns up, so a sweep that finds none
        // creates no list.
        List<nint>? dead = null;
        foreach (var (key, weak) in _functionCache)
        {
            if (!weak.TryGetTarget(out _))
            {
                (dead ??= []).Add(key);
            }
        }

        if (dead is not null)
        {
            foreach (var key in dead)
            {
                _functionCache.Remove(key);
            }
        }

        // The next sweep waits until the survivors have doubled, with a floor of 256: 300 left
        // gives 600, 100 left gives 256. This keeps sweeps rare when many handles stay alive.
        _functionCacheSweepAt = Math.Max(256, _functionCache.Count * 2);
    }
}
