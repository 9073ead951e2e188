/*
 * Tests how C# types, delegates and events are reached from Lua and how values and errors cross
 * between the two. The usual path is a Lua chunk run in a LuaEnv, which looks up a registered type
 * under the global table Marlin, calls into C# and returns a result that the test compares.
 * BindingTests shares one environment with the same types registered for each of its tests, while
 * RegistryTests builds its own because it tests registration itself. Failures are read in two
 * ways: through pcall inside the chunk, or through TryDoString, which returns false and hands out
 * the error.
 */
namespace Marlin.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaEnv _env = new();

    /// <summary>
    /// Counter and Ticker keep static state that outlives an environment, so it is cleared before
    /// each test. Ticker is registered under another name and is Marlin.Tick in the chunks.
    /// </summary>
    public BindingTests()
    {
        Counter.Created = 0;
        Counter.Total = 0;
        Ticker.Clear();
        _env.Types.Register<Counter>();
        _env.Types.Register<SpecialCounter>();
        _env.Types.Register<Mood>();
        _env.Types.Register(typeof(Ticker), "Tick");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Gives only the first value the chunk returns. Lua integers arrive boxed as long and floats
    /// as double, which is why the expected values are written as 5L or 1.5.
    /// </summary>
    private object? Eval(string code) => _env.DoString(code)[0];

    [Fact]
    public void Registered_types_construct_call_and_expose_members()
    {
        Assert.Equal("a=5", Eval("local c = Marlin.Counter('a') c:Add(2) c.Value = c.Value + 3 return c:Describe()"));
        Assert.Equal("anon", Eval("return Marlin.Counter().Name"));
        // Two chunks have each built one counter so far; the last chunk of this test builds
        // another, so the count is checked here.
        Assert.Equal(2, Counter.Created);
        Assert.Equal(7L, Eval("return Marlin.Counter.Sum(3, 4)"));
        Assert.Equal("counter", Eval("return Marlin.Counter.Kind"));
        // The assignment goes to the static member itself and not to a field of the Lua table, so
        // C# sees the 12 as well.
        _env.DoString("Marlin.Counter.Total = 12");
        Assert.Equal(12, Counter.Total);
        Assert.Equal(12L, Eval("return Marlin.Counter.Total"));
        Assert.Equal("Counter(a)", Eval("return tostring(Marlin.Counter('a'))"));
    }

    /// <summary>
    /// The argument types choose the overload: Describe with a string puts it in front, while
    /// Describe(6) pads 'x=0' to six characters. An out parameter comes back as an extra result, so
    /// TryParse returns true and 42. A class table such as Marlin.SpecialCounter can be passed
    /// where a type is wanted, and where it does not fit the error says so. The trailing values of
    /// Join may be loose arguments or one table. In the failing cases, select(2, pcall(...)) picks
    /// out the error message.
    /// </summary>
    [Theory]
    [InlineData("return Marlin.Counter('x'):Describe()", "x=0")]
    [InlineData("return Marlin.Counter('x'):Describe('> ')", "> x=0")]
    [InlineData("return Marlin.Counter('x'):Describe(6)", "   x=0")]
    [InlineData("return Marlin.Counter('x'):Greet()", "hello world")]
    [InlineData("return Marlin.Counter('x'):Greet('you')", "hello you")]
    [InlineData("return Marlin.Counter('x'):Half(3)", 1.5)]
    [InlineData("local ok, v = Marlin.Counter('x'):TryParse('42') return tostring(ok) .. v", "true42")]
    [InlineData("return Marlin.Counter.Length({ 1, 2, 3 })", 3L)]
    [InlineData("return Marlin.Counter.TypeName(Marlin.SpecialCounter)", "SpecialCounter")]
    [InlineData("return Marlin.Counter.Join('-', 1, 2, 3)", "1-2-3")]
    [InlineData("return Marlin.Counter('x'):Make(Marlin.SpecialCounter):Extra()", "extra:special")]
    [InlineData("return Marlin.Counter('x'):Describe(Marlin.Mood, 'Angry')", "Mood:Angry")]
    [InlineData("local c = Marlin.Counter('x') return c:Describe(Marlin.Counter, c)", "Counter:Counter(x)")]
    [InlineData("return (select(2, pcall(Marlin.Counter('x').Make, Marlin.Counter('x'), Marlin.Mood))):sub(1, 23)", "'Make' cannot take Mood")]
    [InlineData("return select(2, pcall(Marlin.Counter('x').Make, Marlin.Counter('x'), 'Counter'))", "'Make' needs a registered type (Marlin.<Name>) as argument #2")]
    [InlineData("return Marlin.Counter.Join('-')", "alone-")]
    [InlineData("return Marlin.Counter.Join('-', { 4, 5 })", "4-5")]
    public void Overloads_optional_and_out_parameters_and_conversions(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Derived_objects_see_inherited_members_and_keep_identity()
    {
        Assert.Equal("extra:special=0", Eval("local s = Marlin.SpecialCounter() return s:Extra() .. '=' .. s.Value"));
        var c = new Counter("same");
        _env.SetGlobal("A", c);
        _env.SetGlobal("B", c);
        // The same C# object must arrive as the same Lua value, not merely an equal one: rawequal
        // skips any equality metamethod, and a table key set through A must be found through B.
        Assert.Equal(true, Eval("local t = {} t[A] = 1 return A == B and rawequal(A, B) and t[B] == 1"));
        // The way back is checked too: both the typed getter and a plain return give the original
        // object.
        Assert.Same(c, _env.GetGlobal<Counter>("A"));
        Assert.Same(c, Eval("return A"));
    }

    [Fact]
    public void Enums_are_integers_by_name_and_convert_back()
    {
        Assert.Equal(5L, Eval("return Marlin.Mood.Angry"));
        Assert.Equal("Sleepy", Eval("return Marlin.Counter.Classify(Marlin.Mood.Sleepy)"));
        // A parameter of an enum type takes the member's name as well as its number.
        Assert.Equal("Angry", Eval("return Marlin.Counter.Classify('Angry')"));
        // Writing the property converts the number to the enum, and reading it converts back to an
        // integer, so 9 goes in and 9 comes out.
        Assert.Equal(9L, Eval("local c = Marlin.Counter('m') c.Mood = Marlin.Mood.Sleepy return c.Mood"));
        Assert.False(_env.TryDoString("Marlin.Counter.Classify('Happy')", "chunk", out var error));
        Assert.Contains("'Happy' is not a member of Mood", error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unregistered_types_and_the_rest_of_dotnet_stay_out_of_reach()
    {
        // A name that is not registered reads as nil and raises no error, and the globals import
        // and luanet do not exist either.
        Assert.Equal("nil nil nil nil", Eval("return tostring(Marlin.Secret) .. ' ' .. tostring(Marlin.String) .. ' ' .. tostring(import) .. ' ' .. tostring(luanet)"));
        // A method may return an object of an unregistered type, but reading a member of it raises
        // an error that names the type.
        Assert.False(_env.TryDoString("local s = Marlin.Counter('x'):Reveal() return s.Password", "chunk", out var error));
        Assert.Contains("type Secret is not registered", error!.Message, StringComparison.Ordinal);
        // The opaque handle still travels back to C# unchanged.
        Assert.IsType<Secret>(Eval("return Marlin.Counter('x'):Reveal()"));
        // Reading an unknown member gives nil, even for GetType, which every .NET object has.
        // Writing one raises an error, so a misspelt name does not silently create a field.
        Assert.Equal("nil", Eval("return tostring(Marlin.Counter('x').GetType)"));
        Assert.False(_env.TryDoString("Marlin.Counter('x').Nope = 1", "chunk", out var set));
        Assert.Contains("cannot set member 'Nope' of Counter", set!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lua_error_passing_back_through_csharp_keeps_its_inner_traceback()
    {
        const string code = "local function deepest(x)\n  error('deep fault')\nend\nlocal function outer()\n  local r = Marlin.Counter.Use(deepest)\n  return r\nend\nouter()";
        Assert.False(_env.TryDoString(code, "@nested.lua", out var error));
        Assert.Equal("nested.lua:2: deep fault", error!.Message);
        // The inner frames (where the error was raised) first, then the frames that called into C#.
        Assert.Contains("in function <nested.lua:1>", error.Traceback, StringComparison.Ordinal);
        Assert.Contains("'outer'", error.Traceback, StringComparison.Ordinal);
        Assert.True(error.Traceback.IndexOf("nested.lua:2:", StringComparison.Ordinal) < error.Traceback.IndexOf("nested.lua:5:", StringComparison.Ordinal), error.Traceback);
        // The inner and outer tracebacks are joined, and the main chunk belongs to both call
        // chains, so it must not be listed twice.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(error.Traceback, "in main chunk"));

        // Caught and replaced in Lua: the later error keeps only its own traceback.
        Assert.False(_env.TryDoString("pcall(Marlin.Counter.Use, function() error('swallowed') end)\nerror('other')", "@later.lua", out var later));
        Assert.Equal("later.lua:2: other", later!.Message);
        Assert.DoesNotContain("swallowed", later.Traceback, StringComparison.Ordinal);
        Assert.DoesNotContain("later.lua:1:", later.Traceback, StringComparison.Ordinal);

        // Caught in one run, the same message raised in the next: the old traceback is not reused.
        _env.DoString("pcall(Marlin.Counter.Use, function() error('same', 0) end)", "@first.lua");
        // Level 0 keeps Lua from adding a position, so both runs raise exactly the same text and
        // the message alone cannot tell the two errors apart.
        Assert.False(_env.TryDoString("error('same', 0)", "@second.lua", out var second));
        Assert.Contains("second.lua:1:", second!.Traceback, StringComparison.Ordinal);
        Assert.DoesNotContain("first.lua", second.Traceback, StringComparison.Ordinal);
    }

    [Fact]
    public void Csharp_exceptions_become_lua_errors_with_their_message()
    {
        Assert.Equal("caught:bad thing", Eval("local ok, e = pcall(function() Marlin.Counter('x'):Fail('bad thing') end) return (ok and 'no' or 'caught:') .. e"));

        Assert.False(_env.TryDoString("local c = Marlin.Counter('x')\nc:Fail('deep')", "@fail.lua", out var error));
        // The message is that of the exception, without a position in front; the place in the
        // script is found in the traceback.
        Assert.Equal("deep", error!.Message);
        Assert.Contains("fail.lua:2", error.Traceback, StringComparison.Ordinal);

        // The expected failures are a wrong argument type, a method called with a dot and so
        // without its object, and a table that fits no overload. Each must arrive as an ordinary
        // Lua error that pcall can catch.
        Assert.Equal("caught", Eval("return pcall(Marlin.Counter.Sum, 'x', 1) and 'no' or 'caught'"));
        Assert.Contains("bad argument #1 (number expected, got string)", (string)Eval("return select(2, pcall(Marlin.Counter.Sum, 'x', 1))")!, StringComparison.Ordinal);
        Assert.Contains("with ':'", (string)Eval("return select(2, pcall(function() return Marlin.Counter('x').Describe() end))")!, StringComparison.Ordinal);
        Assert.Contains("no overload of 'Describe'", (string)Eval("return select(2, pcall(function() return Marlin.Counter('x'):Describe({}) end))")!, StringComparison.Ordinal);
    }

    [Fact]
    public void Lua_errors_cross_csharp_and_back_without_unwinding_native_frames()
    {
        // Lua -> C# -> Lua (fails) -> C# exception -> Lua error, many times over.
        _env.DoString("function Explode(n) error('inner ' .. n) end");
        var explode = _env.GetFunction("Explode")!;
        // Wraps a C# delegate as a Lua function. When Explode fails, Call throws inside the
        // delegate, and that exception has to become a Lua error again for the pcall around Relay.
        var relay = _env.CreateFunction((Action<int>)(n => explode.Call(n)));
        _env.SetGlobal("Relay", relay);
        // A round counts only if the call failed and the message holds its own number. The last
        // argument of find switches patterns off, so the text is compared literally.
        var result = Eval("local count = 0 for i = 1, 2000 do local ok, e = pcall(Relay, i) if not ok and e:find('inner ' .. i, 1, true) then count = count + 1 end end return count");
        Assert.Equal(2000L, result);
    }

    [Fact]
    public void Owns_tells_the_delegates_of_this_environment_from_others()
    {
        // Both environments define a function of the same name, so ownership cannot be decided by
        // the name.
        using var other = new LuaEnv();
        _env.DoString("function F() end");
        other.DoString("function F() end");
        var mine = _env.GetFunction("F")!.ToDelegate<Action>();
        var theirs = other.GetFunction("F")!.ToDelegate<Action>();
        Action plain = () => { };

        Assert.True(_env.Owns(mine));
        Assert.False(_env.Owns(theirs));
        Assert.False(_env.Owns(plain));
        Assert.False(_env.Owns(null));
        // A combined delegate is owned when it holds one from this environment, even beside a
        // plain C# one; a part from another environment does not count.
        Assert.True(_env.Owns(plain + mine));
        Assert.False(_env.Owns(plain + theirs));
    }

    [Fact]
    public void Same_function_gives_equal_delegates_and_removes_its_listener()
    {
        // OnUpdate adds up the time it is given and Other does nothing, so one Fire(0.5) leaves
        // Calls at 0.5 with both listeners attached.
        _env.DoString("Calls = 0 function OnUpdate(dt) Calls = Calls + dt end function Other(dt) end");
        _env.DoString("Marlin.Tick.AddUpdate(OnUpdate) Marlin.Tick.AddUpdate(Other)");
        Assert.Equal(2, Ticker.Count);
        Ticker.Fire(0.5f);
        Assert.Equal(0.5, _env.GetGlobal<double>("Calls"));

        // Collects on the Lua side and then on the .NET side, with finalizers, while the listener
        // is still attached. Removal passes the function a second time, so the delegate made for
        // it then must still equal the one that was added.
        _env.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(true, Eval("return Marlin.Tick.RemoveUpdate(OnUpdate)"));
        // The second removal finds nothing and returns false, which shows that the first one took
        // away the only match and left Other in place.
        Assert.Equal(false, Eval("return Marlin.Tick.RemoveUpdate(OnUpdate)"));
        Assert.Equal(1, Ticker.Count);

        var f = _env.GetFunction("OnUpdate")!;
        var g = _env.GetFunction("Other")!;
        // Two separate lookups of the same function give delegates that compare equal, and one
        // handle asked twice for the same delegate type gives the very same object. Different
        // functions must differ, or removing one listener could take another with it.
        Assert.Equal(f.ToDelegate<Action<float>>(), _env.GetFunction("OnUpdate")!.ToDelegate<Action<float>>());
        Assert.Same(f.ToDelegate<Action>(), f.ToDelegate<Action>());
        Assert.NotEqual(f.ToDelegate<Action<float>>(), g.ToDelegate<Action<float>>());
    }

    [Fact]
    public void Delegates_of_any_shape_call_into_lua()
    {
        _env.DoString("function Twice(x) return x * 2 end function Rep(s, n) return s:rep(n) end function Sum5(a, b, c, d, e) return a + b + c + d + e end");
        Assert.Equal("40", Eval("return Marlin.Counter.Use(Twice)"));
        Assert.Equal("ababab", Eval("return Marlin.Counter.Format(Rep)"));
        // The shape is taken from the delegate type alone: a five-argument Func and the named type
        // Formatter are used here without being registered.
        Assert.Equal(15, _env.GetFunction("Sum5")!.ToDelegate<Func<int, int, int, int, int, int>>()(1, 2, 3, 4, 5));
        Assert.Equal("ababab", _env.GetFunction("Rep")!.ToDelegate<Formatter>()("ab", 3));

        _env.DoString("function Boom() error('from lua') end");
        var boom = _env.GetFunction("Boom")!.ToDelegate<Action>();
        // A Lua error inside a delegate reaches the C# caller as a LuaException, with the Lua
        // stack, including the function name, in LuaTraceback.
        var ex = Assert.Throws<LuaException>(boom);
        Assert.Contains("from lua", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Boom", ex.LuaTraceback, StringComparison.Ordinal);
    }

    [Fact]
    public void Events_add_and_remove_lua_functions()
    {
        _env.SetGlobal("C", new Counter("ev"));
        // The event passes the running value: adding 1 and then 2 reports 1 and 3. The third Add
        // comes after the removal, so its 6 is not recorded.
        _env.DoString("Seen = {} function OnChanged(v) Seen[#Seen + 1] = v end C.Changed:Add(OnChanged) C:Add(1) C:Add(2) C.Changed:Remove(OnChanged) C:Add(3)");
        Assert.Equal([1L, 3L], _env.GetTable("Seen")!.ToList<long>());

        // A static event is reached through the class table in the same way. It is fired once with
        // the listener and once without, so the count stays at 1.
        _env.DoString("Resets = 0 function OnReset() Resets = Resets + 1 end Marlin.Counter.Reset:Add(OnReset)");
        Counter.FireReset();
        _env.DoString("Marlin.Counter.Reset:Remove(OnReset)");
        Counter.FireReset();
        Assert.Equal(1, _env.GetGlobal<int>("Resets"));
    }

    [Fact]
    public void Dead_objects_refuse_members_and_report_it()
    {
        var counter = new Counter("d");
        // The environment asks this callback whether an object may still be used. Objects that are
        // not counters pass as alive; a counter answers through its Alive flag.
        _env.LivenessCheck = o => o is not Counter c || c.Alive;
        _env.SetGlobal("C", counter);
        Assert.Equal(true, Eval("return Marlin.IsAlive(C)"));
        counter.Alive = false;
        Assert.Equal(false, Eval("return Marlin.IsAlive(C)"));
        // The value nil counts as not alive, so a script can test a variable without checking for
        // nil first.
        Assert.Equal(false, Eval("return Marlin.IsAlive(nil)"));
        // The object is still held by the global C, but calling a method on it now raises an error
        // that names its type.
        Assert.False(_env.TryDoString("return C:Describe()", "chunk", out var error));
        Assert.Equal("Counter has been destroyed", error!.Message);
    }

    [Fact]
    public void Generic_calls_push_and_pull_typed_values()
    {
        _env.DoString("function Mix(a, b, c, d) return a .. '|' .. tostring(b) .. '|' .. c .. '|' .. d.Name end");
        var mix = _env.GetFunction("Mix")!;
        // The first four type arguments are the parameters and the last is the result. Mix reads
        // d.Name, so the counter must arrive as a usable object.
        Assert.Equal("7|true|2.5|n", mix.Invoke<int, bool, double, Counter, string>(7, true, 2.5, new Counter("n")));
        // The chunk returns its argument count and then the arguments, so a call with one value
        // must give 1 and that value. If the result were no function, the empty list would fail
        // the comparison.
        Assert.Equal([1L, "x"], _env.DoString("return function(...) return select('#', ...), ... end")[0] is LuaFunction f ? f.CallArgs("x").Cast<object>() : []);
    }
}

/// <summary>
/// Each test here builds its own environment, because which types are registered, and under which
/// names, is what it checks.
/// </summary>
public sealed class RegistryTests
{
    [Fact]
    public void Class_tables_show_the_statics_of_base_classes_registered_or_not()
    {
        using var env = new LuaEnv();
        env.Types.Register<Counter>();
        env.Types.Register<SpecialCounter>();
        env.Types.Register<Solo>();
        env.Types.Register<Duo>();
        // The instance of Solo is static and may hold calls from earlier use; after Drop, two
        // calls of Touch must give exactly 2.
        Solo.Drop();
        Counter.Total = 4;

        // Statics of a registered base.
        Assert.Equal(7L, env.DoString("return Marlin.SpecialCounter.Sum(3, 4)")[0]);
        // Writing through the derived class table must change the one static member of Counter and
        // not make a separate copy in the table.
        env.DoString("Marlin.SpecialCounter.Total = 9");
        Assert.Equal(9, Counter.Total);
        Assert.Equal("counter", env.DoString("return Marlin.SpecialCounter.Kind")[0]);

        // Statics of an unregistered generic base: one instance, its members reachable.
        Assert.Equal(2L, env.DoString("local s = Marlin.Solo.Instance s:Touch() return s:Touch()")[0]);
        // Lua must receive the very instance that C# holds, although Instance is declared on a
        // base that was never registered.
        Assert.Same(Solo.Instance, env.DoString("return Marlin.Solo.Instance")[0]);
        Assert.Equal("Solo", env.DoString("return Marlin.Solo.Who()")[0]);
        Assert.Equal("Solo3", env.DoString("return Marlin.Solo.Who(3)")[0]);
        env.DoString("Marlin.Solo.Label = 'set'");
        Assert.Equal("set", Solo.Label);

        // A redeclared static hides the base's; overloads it does not redeclare stay.
        Assert.Equal("duo", env.DoString("return Marlin.Duo.Label")[0]);
        // Duo declares its own Who without arguments, and that one wins. Who(5) is still found on
        // the base, where the type name it puts in front of the number is now Duo.
        Assert.Equal("own", env.DoString("return Marlin.Duo.Who()")[0]);
        Assert.Equal("Duo5", env.DoString("return Marlin.Duo.Who(5)")[0]);

        // Nothing of .NET's own classes comes along.
        env.Types.Register<Words>();
        // Equals and ReferenceEquals are static members of object, the root of all classes, so the
        // search for inherited statics has to stop before it gets there.
        Assert.Equal(true, env.DoString("return Marlin.Solo.ReferenceEquals == nil and Marlin.Solo.Equals == nil")[0]);
        Assert.Equal("own", env.DoString("return Marlin.Words.Own()")[0]);
        Assert.Equal(true, env.DoString("return Marlin.Words.ReferenceEquals == nil and Marlin.Words.Empty == nil")[0]);
    }

    [Fact]
    public void A_name_taken_by_another_type_is_refused_and_reregistering_is_harmless()
    {
        using var env = new LuaEnv();
        env.Types.Register<Counter>();
        // The same type under the same name is accepted a second time without an error; only a
        // different type asking for that name is refused, as the next lines show.
        env.Types.Register<Counter>();
        var ex = Assert.Throws<ArgumentException>(() => env.Types.Register(typeof(Secret), "Counter"));
        Assert.Contains("'Counter' is taken", ex.Message, StringComparison.Ordinal);
        // The refused attempt does not bar the type: under a free name it is accepted, and its
        // constructor and members can then be used from Lua.
        env.Types.Register(typeof(Secret), "Secret2");
        Assert.Equal("Counter", env.Types.NameOf(typeof(Counter)));
        Assert.True(env.Types.IsRegistered(typeof(Secret)));
        Assert.Equal("hunter2", env.DoString("return Marlin.Secret2().Password")[0]);
    }
}
