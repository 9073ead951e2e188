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
/// scripts may reach. Its standard library is locked down (no files, processes, environment or
/// native code; text chunks only): scripts are downloaded code. Main thread only; handles released on other threads are queued and
/// freed by <see cref="Tick"/>.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly int _ownerThread;
    private GCHandle _selfHandle;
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
        LockDown();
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
        FlushStream(1);
        FlushStream(2);
        _lua.Close();
        _functionCache.Clear();
        Objects.Clear();
        _selfHandle.Free();
    }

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
