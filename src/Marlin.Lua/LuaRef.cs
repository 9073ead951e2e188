using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// A reference from C# to a Lua value, held in the registry. Dispose releases it at once;
/// a forgotten handle is released through the environment's queue after finalization.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly nint _pointer;
    private int _ref;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
        lua_rawgeti(env.L, RegistryIndex, reference);
        _pointer = lua_topointer(env.L, -1);
        Pop(env.L, 1);
    }

    ~LuaRef()
    {
        Env.QueueRelease(_ref);
    }

    public LuaEnv Env { get; }

    internal int Reference => _ref;

    public bool IsDisposed => _ref == NoRef;

    internal void PushSelf(nint L)
    {
        ObjectDisposedException.ThrowIf(_ref == NoRef, this);
        lua_rawgeti(L, RegistryIndex, _ref);
    }

    public void Dispose()
    {
        var r = _ref;
        _ref = NoRef;
        if (r != NoRef)
        {
            Env.Release(r);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Two live handles are equal when they hold the same Lua table or function.</summary>
    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) ||
        (obj is LuaRef other && other.GetType() == GetType() && other.Env == Env && _ref != NoRef && other._ref != NoRef && other._pointer == _pointer);

    public override int GetHashCode() => _pointer.GetHashCode();

    /// <summary>True when both handles name the same Lua value.</summary>
    public bool SameValue(LuaRef? other)
    {
        if (other is null || other.Env != Env || Env.IsDisposed)
        {
            return false;
        }

        var L = Env.L;
        var top = lua_gettop(L);
        PushSelf(L);
        other.PushSelf(L);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return same;
    }
}

/// <summary>A Lua table held from C#.</summary>
public sealed class LuaTable : LuaRef, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Get and set through the table's metamethods.</summary>
    public object? this[object key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>The value at <paramref name="key"/> (through metamethods) converted to <typeparamref name="T"/>.</summary>
    public T? Get<T>(object key)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 6);
            PushSelf(L);
            Env.PushObject(L, key);
            Env.IndexTop(L);
            return lua_type(L, -1) == TNil ? default : LuaConvert.Pull<T>(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at an integer key (through metamethods).</summary>
    public T? Get<T>(long index)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 6);
            PushSelf(L);
            lua_pushinteger(L, index);
            Env.IndexTop(L);
            return lua_type(L, -1) == TNil ? default : LuaConvert.Pull<T>(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at a dotted path inside this table; default when a step is missing.</summary>
    public T? GetPath<T>(string path)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            PushSelf(L);
            if (!Env.WalkPath(L, path.AsSpan()) || lua_type(L, -1) == TNil)
            {
                return default;
            }

            return LuaConvert.Pull<T>(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Assigns through the table's metamethods.</summary>
    public void Set<T>(object key, T value)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 8);
            PushSelf(L);
            Env.PushObject(L, key);
            LuaConvert.Push(Env, L, value);
            Env.AssignAt(L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Assigns at an integer key through the table's metamethods.</summary>
    public void Set<T>(long index, T value)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 8);
            PushSelf(L);
            lua_pushinteger(L, index);
            LuaConvert.Push(Env, L, value);
            Env.AssignAt(L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Reads without metamethods.</summary>
    public T? RawGet<T>(object key)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            PushSelf(L);
            Env.PushObject(L, key);
            lua_rawget(L, -2);
            return lua_type(L, -1) == TNil ? default : LuaConvert.Pull<T>(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes without metamethods.</summary>
    public void RawSet<T>(object key, T value)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            PushSelf(L);
            Env.PushObject(L, key);
            LuaConvert.Push(Env, L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The border of the array part (raw length, no __len).</summary>
    public int Length
    {
        get
        {
            using var scope = Env.Enter();
            var L = Env.L;
            var top = lua_gettop(L);
            PushSelf(L);
            var n = (int)lua_rawlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>The values at keys 1, 2, ... up to the first nil, converted to <typeparamref name="T"/>.</summary>
    public List<T?> ToList<T>()
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        var list = new List<T?>();
        try
        {
            PushSelf(L);
            for (long i = 1; ; i++)
            {
                if (lua_rawgeti(L, top + 1, i) == TNil)
                {
                    break;
                }

                list.Add(LuaConvert.Pull<T>(Env, L, -1));
                Pop(L, 1);
            }

            return list;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Every key-value pair (raw traversal), keys and values converted like <see cref="Get{T}(object)"/> with T = object.</summary>
    public List<KeyValuePair<object, object?>> Pairs() => Pairs<object, object>()!;

    /// <summary>Every key-value pair converted to the given types.</summary>
    public List<KeyValuePair<TKey, TValue?>> Pairs<TKey, TValue>()
        where TKey : notnull
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        var list = new List<KeyValuePair<TKey, TValue?>>();
        try
        {
            lua_checkstack(L, 6);
            PushSelf(L);
            var table = top + 1;
            lua_pushnil(L);
            while (lua_next(L, table) != 0)
            {
                list.Add(new KeyValuePair<TKey, TValue?>(LuaConvert.Pull<TKey>(Env, L, -2)!, LuaConvert.Pull<TValue>(Env, L, -1)));
                Pop(L, 1);
            }

            return list;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls <paramref name="visit"/> for the values at keys 1..n, without collecting them.</summary>
    public void ForEachIndex<T>(Action<int, T?> visit)
    {
        using var scope = Env.Enter();
        var L = Env.L;
        var top = lua_gettop(L);
        try
        {
            PushSelf(L);
            for (var i = 1; ; i++)
            {
                if (lua_rawgeti(L, top + 1, i) == TNil)
                {
                    break;
                }

                var value = LuaConvert.Pull<T>(Env, L, -1);
                lua_settop(L, top + 1);
                visit(i, value);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => Pairs().GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "LuaTable";
}
