/*
 * Registers a few types with explicit member lists and checks from Lua what can be reached. The
 * constructor does the registrations for every test, and each test then runs scripts through Eval
 * or asks the registry itself through Describe. Unlisted members read as nil, while writing or
 * calling them raises an error that names the member. The registered types keep static state,
 * which outlives a LuaEnv, so the constructor clears it first.
 */
namespace Marlin.Lua.Tests;

/// <summary>A registration lists the members Lua may reach; nothing else is reachable.</summary>
public sealed class MemberListTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public MemberListTests()
    {
        // These counters belong to the process, not to the env, so without the reset a value such
        // as the 4 written to Total below would still be there in a later test.
        Counter.Created = 0;
        Counter.Total = 0;
        Solo.Drop();
        _env.Types.Register<Counter>(null, LuaMembers.Only("new", nameof(Counter.Name), nameof(Counter.Add), nameof(Counter.Total)));
        // Lists just the constructor and Extra; Name and Add are reached through the registration
        // of the base Counter.
        _env.Types.Register<SpecialCounter>(null, LuaMembers.Only("new", nameof(SpecialCounter.Extra)));
        _env.Types.Register<Solo>(null, LuaMembers.Only(nameof(Solo.Instance), nameof(Solo.Who), nameof(Solo.Touch)));
        _env.Types.Register<Mood>(null, LuaMembers.Only(nameof(Mood.Calm)));
    }

    public void Dispose() => _env.Dispose();

    private object? Eval(string code) => _env.DoString(code)[0];

    [Fact]
    public void Listed_members_work_and_unlisted_ones_read_nil_and_refuse_writes()
    {
        Assert.Equal(3L, Eval("local c = Marlin.Counter('a') return c:Add(3)"));
        Assert.Equal("a", Eval("return Marlin.Counter('a').Name"));
        _env.DoString("Marlin.Counter.Total = 4");
        Assert.Equal(4, Counter.Total);

        // Public members the list leaves out: the field Value, the method Describe, the static Sum, the events.
        Assert.Equal(true, Eval("local c = Marlin.Counter('a') return c.Value == nil and c.Describe == nil and c.Changed == nil"));
        Assert.Equal(true, Eval("return Marlin.Counter.Sum == nil and Marlin.Counter.Kind == nil and Marlin.Counter.Reset == nil"));
        var set = Assert.Throws<LuaException>(() => _env.DoString("Marlin.Counter('a').Value = 3"));
        Assert.Contains("Value", set.Error.Message, StringComparison.Ordinal);
        // The lookup of Describe gives nil, so it is the call on that nil that fails.
        var call = Assert.Throws<LuaException>(() => _env.DoString("Marlin.Counter('a'):Describe()"));
        Assert.Contains("Describe", call.Error.Message, StringComparison.Ordinal);
        Assert.Equal(true, Eval("return Marlin.Mood.Calm ~= nil and Marlin.Mood.Angry == nil"));
    }

    [Fact]
    public void Listed_instance_members_of_a_registered_base_carry_over_and_base_statics_can_be_listed()
    {
        Assert.Equal("extra:special", Eval("return Marlin.SpecialCounter():Extra()"));
        // Add returns the running total, so Add(0) reads back the 2 added before it without
        // changing it.
        Assert.Equal(2L, Eval("local s = Marlin.SpecialCounter() s:Add(2) return s:Add(0)"));
        Assert.Equal(true, Eval("return Marlin.SpecialCounter().Value == nil"));

        // Instance and Who are statics of the generic base, listed on the derived type directly.
        Assert.Equal(1L, Eval("return Marlin.Solo.Instance:Touch()"));
        Assert.Equal("Solo", Eval("return Marlin.Solo.Who()"));
        Assert.Equal(true, Eval("return Marlin.Solo.Label == nil and Marlin.Solo.Drop == nil"));
    }

    [Fact]
    public void A_listed_name_the_type_does_not_have_is_refused_by_name()
    {
        // Both unknown names are reported in one message, in sorted order: Nope is passed before
        // Neither but comes after it in the text.
        var ex = Assert.Throws<ArgumentException>(() => _env.Types.Register<Duo>(null, LuaMembers.Only("Who", "Nope", "Neither")));
        Assert.Contains("Neither, Nope", ex.Message, StringComparison.Ordinal);
        // A refused registration must leave nothing half done.
        Assert.False(_env.Types.IsRegistered(typeof(Duo)));
    }

    [Fact]
    public void Describe_lists_exactly_the_reachable_members()
    {
        var counter = _env.Types.Describe().Single(t => t.Name == "Counter");
        // The order is part of the check: Total and new come before the instance members, and
        // within each group names sort with capitals before small letters.
        Assert.Equal(["Total", "new", "Add", "Name"], counter.Members.Select(m => m.Name));
        var total = counter.Members.Single(m => m.Name == "Total");
        Assert.True(total.IsStatic && total.CanRead && total.CanWrite);
        var special = _env.Types.Describe().Single(t => t.Name == "SpecialCounter");
        // Add and Name come from the base, but the static Total does not: base statics have to be
        // listed on the derived type itself.
        Assert.Equal(["new", "Add", "Extra", "Name"], special.Members.Select(m => m.Name));
        Assert.DoesNotContain(_env.Types.Describe(), t => t.Type == typeof(LuaEventSlot));
    }
}
