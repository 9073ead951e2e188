using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>The metatables of values that are no registered type: opaque objects, delegates and plain lists.</summary>
public sealed partial class LuaTypeRegistry
{
    private int NewPlainMetatable(nint L, string name, bool withIndexError)
    {
        lua_createtable(L, 0, 4);
        PushString(L, "__name");
        PushString(L, name);
        lua_rawset(L, -3);
        PushString(L, "__gc");
        _env.PushCallback(L, new RawCallback("__gc", static (env, l) =>
        {
            env.Objects.Collect(l);
            return 0;
        }), WrapKind.None);
        lua_rawset(L, -3);
        PushString(L, "__tostring");
        _env.PushCallback(L, new RawCallback("__tostring", static (env, l) =>
        {
            env.Objects.TryGet(l, 1, out var o);
            PushString(l, o?.ToString() ?? "null");
            return 1;
        }), WrapKind.One);
        lua_rawset(L, -3);
        if (withIndexError)
        {
            PushString(L, "__index");
            _env.PushCallback(L, new RawCallback("__index", static (env, l) =>
            {
                env.Objects.TryGet(l, 1, out var o);
                throw new LuaRuntimeException($"cannot read '{ToStringValue(l, 2)}': type {o?.GetType().Name ?? "?"} is not registered for Lua");
            }), WrapKind.One);
            lua_rawset(L, -3);
            PushString(L, "__newindex");
            _env.PushCallback(L, new RawCallback("__newindex", static (env, l) =>
            {
                env.Objects.TryGet(l, 1, out var o);
                throw new LuaRuntimeException($"cannot set '{ToStringValue(l, 2)}': type {o?.GetType().Name ?? "?"} is not registered for Lua");
            }), WrapKind.Zero);
            lua_rawset(L, -3);
        }

        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Arrays and lists of unregistered types: <c>list[i]</c> (0-based, like C#), <c>#list</c>, <c>list.Count</c>, pairs.</summary>
    private int NewListMetatable(nint L)
    {
        var top = lua_gettop(L);
        var mt = NewPlainMetatable(L, "list", withIndexError: false);
        lua_rawgeti(L, RegistryIndex, _env.InstanceMtRef);
        lua_rawgeti(L, RegistryIndex, mt);
        var mtIndex = lua_absindex(L, -1);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 2);
        foreach (var key in new[] { "Count", "Length" })
        {
            PushString(L, key);
            _env.PushCallback(L, new RawCallback(key, static (env, l) =>
            {
                lua_pushinteger(l, ((System.Collections.IList)env.GetSelf(l)).Count);
                return 1;
            }), WrapKind.None);
            lua_rawset(L, -3);
        }

        lua_createtable(L, 0, 0);
        AddCollection(L, typeof(System.Collections.IList), mtIndex);
        PushString(L, "list");
        var (get, set) = LuaCollections.Indexer(typeof(System.Collections.IList));
        PushOptional(L, get);
        PushOptional(L, set);
        if (PCall(L, 7, 1, 0) != 0)
        {
            throw new InvalidOperationException("list binding failed: " + ToStringValue(L, -1));
        }

        lua_settop(L, top);
        return mt;
    }

    private static int CallDelegate(LuaEnv env, nint L)
    {
        if (!env.Objects.TryGet(L, 1, out var o) || o is not Delegate d)
        {
            throw new LuaRuntimeException("not a delegate");
        }

        var parameters = d.Method.GetParameters();
        if (d.GetType().GetMethod("Invoke") is { } invoke)
        {
            parameters = invoke.GetParameters();
        }

        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            args[i] = LuaConvert.PullAs(env, L, i + 2, parameters[i].ParameterType);
        }

        var result = d.DynamicInvoke(args);
        env.PushObject(L, result);
        return 1;
    }
}
