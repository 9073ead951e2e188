using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

public sealed unsafe partial class LuaEnv
{

    /// <summary>The global at a dotted path converted to <typeparamref name="T"/>; default when missing.</summary>
    public T? GetGlobal<T>(string path)
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            if (!WalkPath(L, path.AsSpan()) || lua_type(L, -1) == TNil)
            {
                return default;
            }

            return LuaConvert.Pull<T>(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The table at a dotted path, or null when it is missing or not a table.</summary>
    public LuaTable? GetTable(string path) => GetTyped<LuaTable>(path, TTable);

    /// <summary>The function at a dotted path, or null when it is missing or not a function.</summary>
    public LuaFunction? GetFunction(string path) => GetTyped<LuaFunction>(path, TFunction);

    private T? GetTyped<T>(string path, int luaType)
        where T : class
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            if (!WalkPath(L, path.AsSpan()) || lua_type(L, -1) != luaType)
            {
                return null;
            }

            return LuaConvert.Pull<T>(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets the global at a dotted path; missing intermediate tables are created.</summary>
    public void SetGlobal<T>(string path, T value)
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            var span = path.AsSpan();
            int dot;
            while ((dot = span.IndexOf('.')) >= 0)
            {
                var part = span[..dot].ToString();
                PushString(L, part);
                IndexTop(L);
                if (lua_type(L, -1) == TNil)
                {
                    Pop(L, 1);
                    lua_createtable(L, 0, 0);
                    var created = lua_absindex(L, -1);
                    PushString(L, part);
                    lua_pushvalue(L, created);
                    AssignAt(L, created - 1);
                }

                lua_rotate(L, -2, 1);
                Pop(L, 1);
                span = span[(dot + 1)..];
            }

            var holder = lua_absindex(L, -1);
            PushString(L, span.ToString());
            LuaConvert.Push(this, L, value);
            AssignAt(L, holder);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        using var scope = Enter();
        lua_createtable(L, 0, 0);
        var table = new LuaTable(this, luaL_ref(L, RegistryIndex));
        return table;
    }

    /// <summary>Turns a C# delegate into a Lua function (arguments and results converted like members').</summary>
    public LuaFunction CreateFunction(Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        using var scope = Enter();
        var top = lua_gettop(L);
        var callback = LuaMemberCompiler.ForDelegate(function);
        PushCallback(L, callback, callback.Wrap, callback.Arity);
        var fn = FunctionAt(L, -1);
        lua_settop(L, top);
        return fn;
    }

    /// <summary>Walks a dotted path from the value on top; leaves the result on top. False when an intermediate is missing.</summary>
    internal bool WalkPath(nint L, ReadOnlySpan<char> path)
    {
        while (true)
        {
            var dot = path.IndexOf('.');
            var part = dot < 0 ? path : path[..dot];
            var type = lua_type(L, -1);
            if (type != TTable && type != TUserData)
            {
                return false;
            }

            PushString(L, part.ToString());
            IndexTop(L);
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            if (dot < 0)
            {
                return true;
            }

            path = path[(dot + 1)..];
        }
    }

    /// <summary>[-2 key on top of holder] replaces key with holder[key], honouring metamethods; holder stays.</summary>
    internal void IndexTop(nint L)
    {
        var holder = lua_absindex(L, -2);
        if (lua_type(L, holder) == TTable && lua_getmetatable(L, holder) == 0)
        {
            lua_rawget(L, holder);
            return;
        }

        if (lua_type(L, holder) == TTable)
        {
            Pop(L, 1);
        }

        // holder[key] through a protected helper call.
        var key = lua_absindex(L, -1);
        lua_checkstack(L, 5);
        lua_rawgeti(L, RegistryIndex, MsghRef);
        lua_rawgeti(L, RegistryIndex, GetRef);
        lua_pushvalue(L, holder);
        lua_pushvalue(L, key);
        if (PCall(L, 2, 1, key + 1) != 0)
        {
            var error = ErrorAt(L, -1);
            lua_settop(L, key);
            throw new LuaException(error);
        }

        // stack: key msgh value -> value
        lua_rotate(L, key, 1);
        lua_settop(L, key);
    }

    /// <summary>[key value on top] assigns holder[key] = value, honouring metamethods; pops both.</summary>
    internal void AssignAt(nint L, int holder)
    {
        holder = lua_absindex(L, holder);
        if (lua_type(L, holder) == TTable && lua_getmetatable(L, holder) == 0)
        {
            lua_rawset(L, holder);
            return;
        }

        if (lua_type(L, holder) == TTable)
        {
            Pop(L, 1);
        }

        var key = lua_absindex(L, -2);
        lua_checkstack(L, 6);
        lua_rawgeti(L, RegistryIndex, MsghRef);
        lua_rawgeti(L, RegistryIndex, SetRef);
        lua_pushvalue(L, holder);
        lua_pushvalue(L, key);
        lua_pushvalue(L, key + 1);
        if (PCall(L, 3, 0, key + 2) != 0)
        {
            var error = ErrorAt(L, -1);
            lua_settop(L, key - 1);
            throw new LuaException(error);
        }

        lua_settop(L, key - 1);
    }
}
