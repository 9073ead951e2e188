using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Marlin.Engine;
using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>Reads a module's bytes; may rewrite <paramref name="path"/>, which then names the chunk.</summary>
public delegate byte[]? LuaModuleLoader(ref string path);

/// <summary>
/// One Lua 5.4 virtual machine with the binding: module loaders, globals by dotted path, chunk
/// runs with captured errors, Lua functions as delegates, and the registry of C# types that
/// scripts may reach. Main thread only; handles released on other threads are queued and
/// freed by <see cref="Tick"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly List<LuaModuleLoader> _loaders = [];
    private readonly Dictionary<string, Action<LuaEnv, nint>> _builtinModules = new(StringComparer.Ordinal);
    private readonly Dictionary<nint, WeakReference<LuaFunction>> _functionCache = [];
    private readonly int _ownerThread;
    private GCHandle _selfHandle;
    private int _functionCacheSweepAt = 256;
    private int _vmDepth;
    private int _handleMtRef;
    private bool _closePending;
    private bool _disposed;

    internal readonly nint L;
    internal readonly nint ErrMarker;
    internal int MsghRef;
    private LuaError? _innerError;
    internal int GetRef;
    internal int SetRef;
    internal int Wrap0Ref;
    internal int Wrap1Ref;
    internal int WrapNRef;
    internal int WrapFixedRef;
    internal int MakePairsRef;
    internal int RaiseRef;
    internal int InstanceMtRef;
    internal int ClassMtRef;
    internal int NamespaceRef;

    /// <summary>Name of the global table that holds the registered C# types.</summary>
    public const string NamespaceName = "Marlin";

    public LuaEnv()
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        L = _lua.Handle;
        _ownerThread = Environment.CurrentManagedThreadId;
        _selfHandle = GCHandle.Alloc(this, GCHandleType.Normal);
        ErrMarker = GCHandle.ToIntPtr(_selfHandle);
        Objects = new LuaObjectTable(this);
        Types = new LuaTypeRegistry(this);
        RunPrelude();
        Objects.Init();
        InstallSearcher();
        Types.Init();
    }

    /// <summary>The registry of C# types scripts may reach (under the global <c>Marlin</c>).</summary>
    public LuaTypeRegistry Types { get; }

    internal LuaObjectTable Objects { get; }

    /// <summary>
    /// An extra liveness test for objects handed to Lua (engine objects are tested with
    /// <see cref="EngineObject.IsAlive"/> always); a dead object refuses member access.
    /// </summary>
    public Func<object, bool>? LivenessCheck { get; set; }

    /// <summary>Kilobytes of incremental collection per <see cref="Tick"/> (0: one basic step).</summary>
    public int CollectStepSize { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// True when <paramref name="function"/> (or a member of its invocation list) is a delegate
    /// made by this environment over one of its Lua functions. Holders of callbacks use it to
    /// drop what an environment handed them when it goes away. Delegates of more than four
    /// parameters (the boxed form) are not recognised.
    /// </summary>
    public bool Owns(Delegate? function)
    {
        if (function == null)
        {
            return false;
        }

        if (function.Target is ILuaInvoker single)
        {
            return single.Function.Env == this;
        }

        foreach (var member in function.GetInvocationList())
        {
            if (member.Target is ILuaInvoker inv && inv.Function.Env == this)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Memory in use by the VM, in bytes.</summary>
    public long MemoryInUse => _disposed ? 0 : (long)_lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024 + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);

    internal bool IsAliveObject(object o) => (o is not EngineObject e || e.IsAlive) && (LivenessCheck is not { } check || check(o));

    /// <summary>The periodic step: frees released handles and runs one incremental collection step.</summary>
    public void Tick()
    {
        if (_disposed)
        {
            return;
        }

        using var scope = Enter();
        DrainReleases();
        _lua.GarbageCollector(KeraLua.LuaGC.Step, CollectStepSize);
    }

    /// <summary>A full collection (tests, scene changes).</summary>
    public void FullCollect()
    {
        using var scope = Enter();
        DrainReleases();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>
    /// Closes the VM. Called while Lua is running (a script asking the host to restart), the
    /// environment refuses new work at once and closes when the outermost call returns.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        _disposed = true;
        if (_vmDepth > 0)
        {
            _closePending = true;
            return;
        }

        Close();
    }

    /// <summary>Marks a stretch of C# code that uses the VM; the VM is not closed under it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal VmScope Enter()
    {
        CheckUsable();
        if (_vmDepth++ == 0)
        {
            // A new outermost call: an inner error left by an earlier one (caught in Lua) is stale.
            _innerError = null;
        }

        return new VmScope(this);
    }

    internal void Exit()
    {
        if (--_vmDepth == 0 && _closePending)
        {
            _closePending = false;
            Close();
        }
    }

    internal readonly ref struct VmScope(LuaEnv env)
    {
        public void Dispose() => env.Exit();
    }

    private void Close()
    {
        _lua.Close();
        _functionCache.Clear();
        Objects.Clear();
        _selfHandle.Free();
    }

    // ---- module loaders ----------------------------------------------------------------

    /// <summary>Adds a loader; <c>require</c> asks the loaders in order before the standard searchers.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>
    /// Registers a built-in module: <paramref name="open"/> leaves the module's value on top of the
    /// given stack when <c>require(name)</c> first asks for it. See <see cref="AddBuiltinModule(string, Func{LuaEnv, LuaTable})"/>.
    /// </summary>
    internal void AddBuiltinModuleRaw(string name, Action<LuaEnv, nint> open) => _builtinModules[name] = open;

    /// <summary>Registers a built-in module whose table <paramref name="open"/> builds on first <c>require</c>.</summary>
    public void AddBuiltinModule(string name, Func<LuaEnv, LuaTable> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        _builtinModules[name] = (env, l) =>
        {
            using var table = open(env);
            table.PushSelf(l);
        };
    }

    /// <summary>Registers the JSON codec under <paramref name="name"/> (scripts: <c>require "json"</c>).</summary>
    public void AddJsonModule(string name = LuaJson.DefaultModuleName) => AddBuiltinModuleRaw(name, LuaJson.Open);

    private void InstallSearcher()
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "searchers");
        lua_rawget(L, -2);
        var searchers = lua_absindex(L, -1);
        var n = (long)lua_rawlen(L, searchers);
        for (var i = n; i >= 1; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }

        PushCallback(L, new RawCallback("searcher", Searcher), WrapKind.Many);
        lua_rawseti(L, searchers, 1);
        lua_settop(L, top);
    }

    private static int Searcher(LuaEnv env, nint L)
    {
        var name = ToStringValue(L, 1) ?? throw new LuaRuntimeException("module name must be a string");
        if (env._builtinModules.TryGetValue(name, out var open))
        {
            env.PushCallback(L, new RawCallback("open " + name, (e, l) =>
            {
                open(e, l);
                return 1;
            }), WrapKind.Many);
            PushString(L, ":builtin:");
            return 2;
        }

        var tried = new List<string>();
        foreach (var loader in env._loaders)
        {
            var path = name;
            var bytes = loader(ref path);
            if (bytes is null)
            {
                tried.Add("no file '" + path + "' in the module loaders");
                continue;
            }

            var status = LoadBuffer(L, bytes, "@" + path, "t");
            if (status != 0)
            {
                var message = ToStringValue(L, -1) ?? "?";
                throw new LuaRuntimeException("error loading module '" + name + "' from file '" + path + "':\n\t" + message);
            }

            PushString(L, path);
            return 2;
        }

        if (tried.Count == 0)
        {
            tried.Add("no module loader is installed");
        }

        PushString(L, string.Join("\n\t", tried));
        return 1;
    }

    // ---- chunks ------------------------------------------------------------------------

    /// <summary>Runs a chunk; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk given as bytes; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        if (!TryRun(code, chunkName, out var results, out var error))
        {
            throw new LuaException(error!);
        }

        return results;
    }

    /// <summary>Runs a chunk; a Lua error is captured, never thrown.</summary>
    public bool TryDoString(string code, string chunkName, out LuaError? error) =>
        TryRun(Encoding.UTF8.GetBytes(code), chunkName, out _, out error);

    /// <summary>Runs a chunk and keeps its results; a Lua error is captured, never thrown.</summary>
    public bool TryDoString(string code, string chunkName, out object?[] results, out LuaError? error) =>
        TryRun(Encoding.UTF8.GetBytes(code), chunkName, out results, out error);

    /// <summary>Runs a chunk given as bytes; a Lua error is captured, never thrown.</summary>
    public bool TryDoBytes(ReadOnlySpan<byte> code, string chunkName, out object?[] results, out LuaError? error) =>
        TryRun(code, chunkName, out results, out error);

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> code, string chunkName)
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        if (LoadBuffer(L, code, chunkName, "t") != 0)
        {
            var message = ToStringValue(L, -1) ?? "?";
            lua_settop(L, top);
            throw new LuaException(new LuaError(message, string.Empty));
        }

        var fn = FunctionAt(L, -1);
        lua_settop(L, top);
        return fn;
    }

    private bool TryRun(ReadOnlySpan<byte> code, string chunkName, out object?[] results, out LuaError? error)
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, MsghRef);
        if (LoadBuffer(L, code, chunkName, "t") != 0)
        {
            error = new LuaError(ToStringValue(L, -1) ?? "?", string.Empty);
            lua_settop(L, top);
            results = [];
            return false;
        }

        if (PCall(L, 0, MultiReturn, top + 1) != 0)
        {
            error = ErrorAt(L, -1);
            lua_settop(L, top);
            results = [];
            return false;
        }

        var count = lua_gettop(L) - top - 1;
        results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(L, top + 2 + i);
        }

        lua_settop(L, top);
        error = null;
        return true;
    }

    /// <summary>Reads the value the message handler left: a {message, traceback} pair or a plain value.</summary>
    internal LuaError ErrorAt(nint L, int idx)
    {
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) == TTable)
        {
            lua_rawgeti(L, idx, 1);
            var message = ToStringValue(L, -1) ?? "?";
            lua_rawgeti(L, idx, 2);
            var traceback = ToStringValue(L, -1) ?? string.Empty;
            Pop(L, 2);
            var inner = _innerError;
            _innerError = null;
            if (inner is not null && inner.Message == message)
            {
                traceback = JoinTracebacks(inner.Traceback, traceback);
            }

            return new LuaError(message, traceback);
        }

        return new LuaError(ToStringValue(L, idx) ?? "(error object is a " + TypeName(lua_type(L, idx)) + " value)", string.Empty);
    }

    /// <summary>
    /// The traceback of an error raised inside a call from C# and the one taken where it surfaced
    /// again. On the same Lua stack the inner one already holds the outer frames: it alone is kept.
    /// </summary>
    private static string JoinTracebacks(string inner, string outer)
    {
        var lines = outer.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            if (inner.EndsWith("\n" + string.Join('\n', lines, i, lines.Length - i), StringComparison.Ordinal))
            {
                return inner;
            }
        }

        return inner + "\n" + outer;
    }

    // ---- globals by dotted path -----------------------------------------------------------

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

    // ---- values ----------------------------------------------------------------------------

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
                if (lua_isinteger(L, idx) != 0)
                {
                    return lua_tointegerx(L, idx, null);
                }

                return lua_tonumberx(L, idx, null);
            case TString:
                return ToStringValue(L, idx);
            case TTable:
                return new LuaTable(this, RefAt(L, idx));
            case TFunction:
                return FunctionAt(L, idx);
            case TUserData:
                return Objects.TryGet(L, idx, out var o) ? o : null;
            case TLightUserData:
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
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case char c:
                PushString(L, c.ToString());
                return;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef r:
                if (r.Env != this)
                {
                    throw new InvalidOperationException("a Lua handle belongs to another environment");
                }

                r.PushSelf(L);
                return;
            case nint p:
                lua_pushlightuserdata(L, p);
                return;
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
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>The handle of the function at <paramref name="idx"/>; the same function gives the same handle.</summary>
    internal LuaFunction FunctionAt(nint L, int idx)
    {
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

        _functionCacheSweepAt = Math.Max(256, _functionCache.Count * 2);
    }

    // ---- handles -----------------------------------------------------------------------------

    internal void Release(int reference)
    {
        if (_disposed || reference < 0)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            luaL_unref(L, RegistryIndex, reference);
        }
        else
        {
            _releaseQueue.Enqueue(reference);
        }
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed && reference >= 0)
        {
            _releaseQueue.Enqueue(reference);
        }
    }

    private void DrainReleases()
    {
        while (_releaseQueue.TryDequeue(out var reference))
        {
            luaL_unref(L, RegistryIndex, reference);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            ThrowWrongThread();
        }
    }

    private static void ThrowWrongThread() =>
        throw new InvalidOperationException("the Lua environment is used from a thread other than the one that created it");

    // ---- native callbacks ---------------------------------------------------------------------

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

    private void RunPrelude()
    {
        var top = lua_gettop(L);
        lua_createtable(L, 0, 1);
        PushString(L, "__gc");
        lua_pushcclosure(L, &FreeHandle, 0);
        lua_rawset(L, -3);
        _handleMtRef = luaL_ref(L, RegistryIndex);

        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Prelude.Code), "=[marlin]", "t") != 0)
        {
            throw new InvalidOperationException("binding prelude failed to compile: " + ToStringValue(L, -1));
        }

        lua_pushlightuserdata(L, ErrMarker);
        PushCallback(L, new RawCallback("print", static (env, l) =>
        {
            EngineLog.Info(ToStringValue(l, 1) ?? string.Empty);
            return 0;
        }), WrapKind.None);
        if (PCall(L, 2, 1, 0) != 0)
        {
            throw new InvalidOperationException("binding prelude failed: " + ToStringValue(L, -1));
        }

        var helpers = lua_absindex(L, -1);
        MsghRef = FieldRef(helpers, "msgh");
        GetRef = FieldRef(helpers, "get");
        SetRef = FieldRef(helpers, "set");
        Wrap0Ref = FieldRef(helpers, "wrap0");
        Wrap1Ref = FieldRef(helpers, "wrap1");
        WrapNRef = FieldRef(helpers, "wrapn");
        WrapFixedRef = FieldRef(helpers, "wrapfixed");
        MakePairsRef = FieldRef(helpers, "make_pairs");
        RaiseRef = FieldRef(helpers, "raise");
        InstanceMtRef = FieldRef(helpers, "instance_mt");
        ClassMtRef = FieldRef(helpers, "class_mt");

        lua_createtable(L, 0, 16);
        lua_pushvalue(L, -1);
        NamespaceRef = luaL_ref(L, RegistryIndex);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, NamespaceName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private int FieldRef(int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, RegistryIndex);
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

public sealed partial class LuaEnv
{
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
