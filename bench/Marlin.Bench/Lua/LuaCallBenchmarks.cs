/*
 * Setup builds two separate Lua states, one behind the binding and one driven by hand through
 * KeraLua, and loads the same three Lua functions into both. The benchmarks then call those
 * functions: two of them loop inside Lua and call back into C#, the third is a plain Lua addition
 * called from C#. The raw state's functions are kept as registry references, and each raw
 * benchmark must leave its stack as it found it, because the state lives through all invocations.
 * Cleanup closes both states before it frees the object handle that the raw userdata refers to.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlin.Lua;

namespace Marlin.Bench.Lua;

/// <summary>Target of the Lua-to-C# calls.</summary>
public static class BenchTarget
{
    public static int Add(int a, int b) => a + b;
}

public sealed class BenchObject
{
    public int Total;

    /// <summary>
    /// The total lives as long as the object, so results build up over invocations: the first loop
    /// of 1,000 calls returns 1000, the second 2000.
    /// </summary>
    public int Add(int amount) => Total += amount;
}

/// <summary>
/// One call across the boundary in each direction, through the binding and through KeraLua's
/// raw API (a KeraLua function delegate; push, pcall, pull by hand), each binding row paired
/// with its raw counterpart as the baseline of its category. The instance call's raw side is a
/// full userdata holding a handle to the object, with a checked metatable whose __index holds
/// the method, as a hand-written binding would do it. Lua-to-C# figures are per call: each
/// invocation runs a Lua loop of <see cref="Loop"/> calls.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Passed to Lua as the loop count and to BenchmarkDotNet as OperationsPerInvoke; the two must
    /// agree, or the time per call is scaled wrongly.
    /// </summary>
    private const int Loop = 1000;

    private LuaEnv _env = null!;
    private LuaFunction _bindingStaticLoop = null!;
    private LuaFunction _bindingMethodLoop = null!;
    private LuaFunction _bindingAdd = null!;
    private Func<int, int, int> _bindingDelegate = null!;

    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Lua keeps only a native pointer to a callback. These fields keep the delegates reachable; if
    /// one were collected, the next call from Lua would jump to a dead stub.
    /// </summary>
    private KeraLua.LuaFunction _rawAdd = null!;
    private KeraLua.LuaFunction _rawMethodAdd = null!;
    /// <summary>
    /// Keeps the target object alive while only the userdata refers to it, as a plain pointer-sized
    /// value the garbage collector can't see.
    /// </summary>
    private GCHandle _rawObject;
    private int _rawLoopRef;
    private int _rawMethodLoopRef;
    private int _rawAddRef;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        // Registration has to come before the script, whose first line reads Add from the
        // registered type as the chunk runs.
        _env.Types.Register(typeof(BenchTarget));
        _env.Types.Register<BenchObject>();
        _env.SetGlobal("Obj", new BenchObject());
        _env.DoString("""
            local Add = Marlin.BenchTarget.Add
            function StaticLoop(n) local s = 0 for i = 1, n do s = Add(s, 1) end return s end
            function MethodLoop(n) local o = Obj local s = 0 for i = 1, n do s = o:Add(1) end return s end
            function LuaAdd(a, b) return a + b end
            """);
        _bindingStaticLoop = _env.GetFunction("StaticLoop")!;
        _bindingMethodLoop = _env.GetFunction("MethodLoop")!;
        _bindingAdd = _env.GetFunction("LuaAdd")!;
        // Wraps the same Lua function as the Invoke row, so those two rows differ only in how the
        // call is made.
        _bindingDelegate = _bindingAdd.ToDelegate<Func<int, int, int>>();

        _raw = new KeraLua.Lua();
        _rawAdd = static L =>
        {
            var state = KeraLua.Lua.FromIntPtr(L);
            // Arguments sit at stack positions 1 and 2. The returned 1 tells Lua that one value on
            // top of the stack is the result.
            var a = state.ToInteger(1);
            var b = state.ToInteger(2);
            state.PushInteger(a + b);
            return 1;
        };
        _raw.Register("RawAdd", _rawAdd);

        // obj:Add(n) by hand: the userdata holds a handle; the metatable is checked on each call.
        _rawMethodAdd = static L =>
        {
            var state = KeraLua.Lua.FromIntPtr(L);
            // With obj:Add(n), the object is argument 1 and n is argument 2. The check raises a
            // Lua error unless the userdata carries the metatable registered under this name.
            var box = state.CheckUserData(1, nameof(BenchObject));
            // Follows the chain back: userdata block, stored handle value, GCHandle, object.
            var target = (BenchObject)GCHandle.FromIntPtr(Marshal.ReadIntPtr(box)).Target!;
            state.PushInteger(target.Add((int)state.CheckInteger(2)));
            return 1;
        };
        _rawObject = GCHandle.Alloc(new BenchObject());
        // The stack grows to metatable, method table, function. The first SetField pops the
        // function into the method table, the second pops that table into __index, and Pop removes
        // the metatable, which stays in the registry under its name.
        _raw.NewMetaTable(nameof(BenchObject));
        _raw.NewTable();
        _raw.PushCFunction(_rawMethodAdd);
        _raw.SetField(-2, "Add");
        _raw.SetField(-2, "__index");
        _raw.Pop(1);
        // The block holds just the handle value, 8 bytes in a 64-bit process. The userdata stays
        // on the stack while its metatable is attached, and SetGlobal then pops it, leaving the
        // stack level.
        Marshal.WriteIntPtr(_raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_rawObject));
        _raw.GetMetaTable(nameof(BenchObject));
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("Obj");

        _raw.DoString("""
            local Add = RawAdd
            function StaticLoop(n) local s = 0 for i = 1, n do s = Add(s, 1) end return s end
            function MethodLoop(n) local o = Obj local s = 0 for i = 1, n do s = o:Add(1) end return s end
            function LuaAdd(a, b) return a + b end
            """);
        // Ref pops the function and returns an integer key for it, so the benchmarks fetch it by
        // number and don't pay for a global name look-up.
        _raw.GetGlobal("StaticLoop");
        _rawLoopRef = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.GetGlobal("MethodLoop");
        _rawMethodLoopRef = _raw.Ref(KeraLua.LuaRegistry.Index);
        _raw.GetGlobal("LuaAdd");
        _rawAddRef = _raw.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        _rawObject.Free();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua->C# static, raw KeraLua")]
    [BenchmarkCategory("LuaIntoCSharp")]
    public long IntoCSharpRaw()
    {
        // Pushes the function, then its argument; PCall takes both away and leaves one result. The
        // Pop afterwards keeps the stack from growing by a slot per invocation. StaticLoop adds 1
        // a thousand times, so the result is 1000.
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawLoopRef);
        _raw.PushInteger(Loop);
        _raw.PCall(1, 1, 0);
        var s = _raw.ToInteger(-1);
        _raw.Pop(1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->C# static, binding")]
    [BenchmarkCategory("LuaIntoCSharp")]
    public int IntoCSharpBinding() => _bindingStaticLoop.Invoke<int, int>(Loop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua->C# instance obj:Add, raw KeraLua")]
    [BenchmarkCategory("LuaIntoCSharpInstance")]
    public long IntoCSharpMethodRaw()
    {
        // Same stack steps as IntoCSharpRaw, but the result is the object's running total and so
        // rises by 1000 per invocation.
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawMethodLoopRef);
        _raw.PushInteger(Loop);
        _raw.PCall(1, 1, 0);
        var s = _raw.ToInteger(-1);
        _raw.Pop(1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua->C# instance obj:Add, binding")]
    [BenchmarkCategory("LuaIntoCSharpInstance")]
    public int IntoCSharpMethodBinding() => _bindingMethodLoop.Invoke<int, int>(Loop);

    [Benchmark(Baseline = true, Description = "C#->Lua add(a, b), raw KeraLua")]
    [BenchmarkCategory("CSharpIntoLua")]
    public long IntoLuaRaw()
    {
        // Two arguments and one result: 20 + 22 gives 42. There is no loop here, so one invocation
        // is one call.
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawAddRef);
        _raw.PushInteger(20);
        _raw.PushInteger(22);
        _raw.PCall(2, 1, 0);
        var s = _raw.ToInteger(-1);
        _raw.Pop(1);
        return s;
    }

    [Benchmark(Description = "C#->Lua add(a, b), binding Invoke<,,>")]
    [BenchmarkCategory("CSharpIntoLua")]
    public int IntoLuaBinding() => _bindingAdd.Invoke<int, int, int>(20, 22);

    [Benchmark(Description = "C#->Lua add(a, b), binding Func<int,int,int>")]
    [BenchmarkCategory("CSharpIntoLua")]
    public int IntoLuaDelegate() => _bindingDelegate(20, 22);
}
