/*
 * Drives the Messenger event table from C# and from Lua. The first listener, or a Lua
 * registration, fixes the argument types of an event, and later calls must match them. A scene
 * load drops the listeners of events that were not marked permanent. Listeners append to a list,
 * so each test compares exactly which calls arrived and in what order.
 */
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

/// <summary>The event messenger: signatures, removal, permanence across a scene load, and the Lua face.</summary>
public sealed class MessengerTests : ShellTestBase
{
    /// <summary>
    /// The scene load test steps frames, so the loop needs a backend before a test body runs.
    /// </summary>
    public MessengerTests() => FrameLoop.Start(new NullBackend());

    [Fact]
    public void Signatures_are_kept_per_event_and_removing_the_last_listener_drops_it()
    {
        var calls = new List<string>();
        Action none = () => calls.Add("none");
        Messenger.AddListener("e", none);
        // The event already holds a listener without arguments, so one taking an int is refused
        // and the first stays registered. A broadcast with an int throws for the same reason.
        var error = Assert.Throws<MessengerException>(() => Messenger.AddListener<int>("e", i => calls.Add("int")));
        Assert.StartsWith("Attempting to add listener with inconsistent signature for event type e.", error.Message, StringComparison.Ordinal);
        Messenger.Broadcast("e");
        Assert.Throws<MessengerException>(() => Messenger.Broadcast("e", 3));
        Assert.Equal(["none"], calls);

        Messenger.RemoveListener("e", none);
        Assert.False(Messenger.eventTable.ContainsKey("e"));
        // Broadcasting to an event with no entry does nothing, whatever the arguments, so senders
        // need not check for listeners.
        Messenger.Broadcast("e");
        Messenger.Broadcast("unknown", 1, "x");
        Assert.Equal(["none"], calls);
    }

    [Fact]
    public void Permanent_events_keep_their_listeners_across_a_scene_load()
    {
        var calls = new List<string>();
        Messenger.AddListener<string>("kept", s => calls.Add("kept " + s));
        Messenger.AddListener<string>("gone", s => calls.Add("gone " + s));
        Messenger.MarkAsPermanent("kept");
        Scenes.RegisterBuilder("messenger-next", static _ => new SceneObject("other"));
        try
        {
            Scenes.LoadAsync("messenger-next");
            // LoadAsync does not finish at once. The frames let the load complete, and the name
            // check proves the switch happened before the listeners are tested.
            FrameLoop.StepFrames(3, 0.1f);
            Assert.Equal("messenger-next", Scenes.Active.Name);
        }
        finally
        {
            // Builders are registered by name outside this test's own objects, so the name is
            // released even when an assertion fails.
            Scenes.UnregisterBuilder("messenger-next");
        }

        Messenger.Broadcast("kept", "a");
        Messenger.Broadcast("gone", "b");
        Assert.Equal(["kept a"], calls);
    }

    [Fact]
    public void Lua_declares_an_event_listens_and_broadcasts_with_converted_arguments()
    {
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        lua.DoString("""
            got = {}
            Marlin.LuaMessenger.Register("score", "int", "string")
            local d = Marlin.LuaMessenger.CreateDelegate("score", function(n, who) got[#got + 1] = who .. "=" .. n end)
            Marlin.LuaMessenger.AddListener("score", d)
            Marlin.LuaMessenger.Broadcast("score", 7, "ann")
            missing = Marlin.LuaMessenger.CreateDelegate("nobody", function() end)
            """);
        // The int and string match the types declared by the script, so a C# broadcast reaches the
        // Lua function just as the script's own did. The values arrive in order: 9 and "bob"
        // become "bob=9".
        Messenger.Broadcast("score", 9, "bob");
        Assert.Equal(["ann=7", "bob=9"], lua.GetTable("got")!.ToList<string>());
        // Creating a delegate for an undeclared event does not raise a script error: it yields nil
        // and logs the message checked below.
        Assert.Null(lua.GetGlobal<object>("missing"));
        Assert.Contains("You should register eventType : nobody first!", Errors());

        // Here the event is declared but the text can't become an int, so the script fails and the
        // log names the target type.
        Assert.Throws<LuaException>(() => lua.DoString("""Marlin.LuaMessenger.Broadcast("score", "not a number", "x")"""));
        Assert.Contains(Errors(), e => e.Contains("Unknow cast type : System.Int32", StringComparison.Ordinal));
    }
}
