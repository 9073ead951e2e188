/*
 * Checks the message channel between the SDK classes and the native side, with a scripted bridge
 * in place of the platform. Outgoing calls are JSON requests that the bridge keeps in Sent and
 * answers with Reply. Incoming messages are handed in through Deliver, whose numeric method_name
 * selects the callbacks registered with the agent under that key. The tests cover the form of
 * requests, replies and logs, the life of one-shot and persistent entries, and that one bad
 * message or callback does not stop the others.
 */
using System.Collections;
using Marlin.Engine;
using Velto.SDK;

namespace Marlin.Shell.Tests.Sdk;

public sealed class ChannelTests : ShellTestBase
{
    private readonly ScriptedBridge _bridge;

    public ChannelTests()
    {
        // The loop has to run before the bridge is installed; it gets no backend and a virtual
        // clock.
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        _bridge = ScriptedBridge.Install();
    }

    private static NativeAgentManager Agent => NativeAgentManager.Instance;

    /// <summary>
    /// Builds an entry in the two steps the channel uses: a parser takes one field of the payload
    /// as text, then the action appends it to the list. With once set, the entry is meant for a
    /// single message.
    /// </summary>
    private static CallMethodInfo<string> Recorder(List<string> into, bool once = false, string key = "v") =>
        new(i => SdkConvert.Text(i, key), into.Add) { OnceCall = once };

    [Fact]
    public void A_request_carries_method_params_only_when_the_operation_has_parameters()
    {
        VeltoAccount.login();
        Assert.Equal("{\"method_class\":\"VeltoAccount\",\"method_name\":\"u3d_login\"}", Normalised(_bridge.Sent[^1]));

        VeltoSDK.online("p1", "Ana", "s2", "1.2.3", "4");
        var request = _bridge.LastRequest;
        var p = (Hashtable)request["method_params"]!;
        Assert.Equal(("VeltoSDK", "u3d_online"), ((string)request["method_class"]!, (string)request["method_name"]!));
        Assert.Equal(["p1", "Ana", "s2", "1.2.3", "4"], new[] { "playerId", "playerName", "serverId", "version", "vipLevel" }.Select(k => (string)p[k]!));
        // A field the caller has no value for must be left out, not sent empty.
        Assert.False(p.ContainsKey("appVersion"));
    }

    /// <summary>
    /// Rewrites a request with its keys in a fixed order, since a Hashtable promises none. Only
    /// keys that are present are written, so a stray method_params would make the comparison fail.
    /// </summary>
    private static string Normalised(string json)
    {
        var t = SdkJson.DecodeObject(json)!;
        return "{" + string.Join(",", new[] { "method_class", "method_name", "method_params" }.Where(t.ContainsKey).Select(k => "\"" + k + "\":\"" + t[k] + "\"")) + "}";
    }

    /// <summary>
    /// A code of 1 counts as success, as a number or as text. With code 0 the call is logged as
    /// failed, yet its result is still returned. A null, unreadable or non-object reply gives an
    /// empty string and is logged too.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"result\":\"kept\"}", "kept", true)]
    [InlineData("{\"code\":1,\"result\":\"fine\"}", "fine", false)]
    [InlineData("{\"code\":\"1\",\"result\":\"text code\"}", "text code", false)]
    [InlineData(null, "", true)]
    [InlineData("not json", "", true)]
    [InlineData("[1,2]", "", true)]
    public void Replies_give_their_result_whatever_the_code_and_a_failed_call_logs_class_and_method_only(string? reply, string result, bool logged)
    {
        _bridge.Reply = reply;
        Assert.Equal(result, VeltoTool.carrier());
        var errors = Errors().Where(e => e.StartsWith("错误参数 ", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged ? 1 : 0, errors.Count);
        if (logged)
        {
            // Right after class and method comes a comma and a line break, so the first log line
            // has no room for parameters.
            Assert.StartsWith("错误参数 VeltoTool.u3d_carrier,\n", errors[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_failed_call_never_logs_the_request_parameters()
    {
        // Makes both calls below fail, since only failed calls are logged this way.
        _bridge.Reply = "{\"code\":0}";
        VeltoSDK.online("player-secret-id", "Secret Name", "s", "v", "9");
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "p", GameUid = "uid-4711" }, (_, _) => { });
        // Searches messages of all levels, not only errors. The comparison without regard to case
        // catches both the player id and the name, as each contains the word secret.
        var all = string.Join("\n", Messages());
        Assert.Contains("VeltoPayment.u3d_purchase", all, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", all, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("uid-4711", all, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value is 2 to the power of 53 plus 1; passing through a double would turn it into
    /// 9007199254740992. The last would fit in a double but must still be written as plain digits.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L, "9007199254740993")]
    [InlineData(-9007199254740993L, "-9007199254740993")]
    [InlineData(1700000000123L, "1700000000123")]
    public void Integers_beyond_what_a_double_holds_go_out_exactly(long value, string written)
    {
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "p", OrderCreated = value }, (_, _) => { });
        // The closing comma or brace makes the pattern match the whole number, so extra digits or
        // a decimal part would fail.
        Assert.Matches("\"orderCreated\":" + written + "[,}]", _bridge.Sent[^1]);
        Assert.Equal(value, SdkConvert.Long(((Hashtable)_bridge.LastRequest["method_params"]!)["orderCreated"]));
    }

    [Fact]
    public void Two_one_shots_on_one_key_both_run_with_the_first_message_and_the_second_finds_none()
    {
        var a = new List<string>();
        var b = new List<string>();
        Agent.AddNativeCallback(1201, Recorder(a, once: true));
        Agent.AddNativeCallback(1201, Recorder(b, once: true));
        // Both entries belong to this message: removing the first one-shot must not make the walk
        // skip the second. The next message then finds the key empty, which only logs a warning.
        ScriptedBridge.Deliver(1201, "{\"v\":\"first\"}");
        ScriptedBridge.Deliver(1201, "{\"v\":\"second\"}");
        Assert.Equal(["first"], a);
        Assert.Equal(["first"], b);
        Assert.Equal(0, Agent.CountEntries(1201));
        Assert.Contains(Messages(LogLevel.Warning), m => m.Contains("key 1201", StringComparison.Ordinal));
    }

    [Fact]
    public void A_persistent_listener_registered_twice_runs_twice_and_a_key_sent_as_text_dispatches()
    {
        var seen = new List<string>();
        // Registering again adds a second entry instead of replacing the first, so two messages
        // give four results.
        Agent.AddNativeCallback(300, Recorder(seen));
        Agent.AddNativeCallback(300, Recorder(seen));
        ScriptedBridge.Deliver("{\"method_name\":\"300\",\"method_params\":{\"v\":\"x\"}}");
        // The key may arrive as text or as a number with a fraction of zero; both forms lead to
        // key 300.
        ScriptedBridge.Deliver("{\"method_name\":300.0,\"method_params\":{\"v\":\"y\"}}");
        Assert.Equal(["x", "x", "y", "y"], seen);
    }

    [Fact]
    public void A_throwing_entry_is_logged_the_walk_goes_on_and_a_one_shot_goes_even_when_it_threw()
    {
        var seen = new List<string>();
        // The three entries fail in the parser, fail in the action, and work. Only the first is a
        // one-shot, so two remain afterwards, and the two failures give two errors.
        Agent.AddNativeCallback(800, new CallMethodInfo<bool>(_ => throw new InvalidOperationException("parse broke"), _ => { }) { OnceCall = true });
        Agent.AddNativeCallback(800, new CallMethodInfoA(() => throw new InvalidOperationException("action broke")));
        Agent.AddNativeCallback(800, Recorder(seen));
        ScriptedBridge.Deliver(800, "{\"v\":\"after\"}");
        Assert.Equal(["after"], seen);
        Assert.Equal(2, Agent.CountEntries(800));
        Assert.Equal(2, Errors().Count(e => e.StartsWith("NativeCallback: an entry under key 800 failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_entry_added_during_a_walk_runs_from_the_next_message_so_a_retry_does_not_loop()
    {
        var attempts = 0;
        // Registers itself again from inside its own callback. The limit of 10 ends the chain, so
        // if new entries ran in the same walk the test would fail on the count rather than never
        // finish.
        void Retry(VLTPurchaseState state, string message)
        {
            attempts++;
            if (attempts < 10)
            {
                VeltoPayment.purchase(new VLTPayInfo { ProductId = "p" }, Retry);
            }
        }

        VeltoPayment.purchase(new VLTPayInfo { ProductId = "p" }, Retry);
        ScriptedBridge.Deliver(1202, "{\"state\":5,\"message\":\"busy\"}");
        Assert.Equal(1, attempts);
        // The used one-shot is gone; the one entry left is the retry, which waits for the next
        // message.
        Assert.Equal(1, Agent.CountEntries(1202));
        ScriptedBridge.Deliver(1202, "{\"state\":5,\"message\":\"busy\"}");
        Assert.Equal(2, attempts);
    }

    [Fact]
    public void Parameters_that_cannot_be_encoded_send_nothing_and_the_waiting_callback_gets_its_failure_result()
    {
        // An enum value inside the table is something the encoder refuses, which makes the request
        // fail before it reaches the bridge.
        var nested = new Hashtable { ["bad"] = VLTPayChannel.Google };
        (VLTPurchaseState, string)? purchase = null;
        VeltoEventReport.VLTReportEvent("e1", nested);
        Assert.Empty(_bridge.Sent);
        Assert.Contains(Errors(), e => e == "NativeAgentManager: the parameters of VeltoEventReport.u3d_VLTReportEvent cannot be encoded; nothing was sent");

        var agent = Agent;
        agent.CallWithCallback(1202, new CallMethodInfo<VLTPurchaseState, string>(VeltoPayment.PurchaseCompletionParse, (s, m) => purchase = (s, m)) { OnceCall = true }, "VeltoPayment", "u3d_purchase", nested);
        // The answer must be there as soon as the call returns, because no request went out and no
        // native message will follow. The entry is removed as well, so a later message cannot run
        // it a second time.
        Assert.Equal((VLTPurchaseState.ErrorParseParameter, "Parse Error"), purchase);
        Assert.Equal(0, agent.CountEntries(1202));

        (bool, int)? list = null;
        agent.CallWithCallback(1201, new CallMethodInfo<bool, ArrayList>(VeltoPayment.ProductListCompletionParse, (ok, l) => list = (ok, l.Count)) { OnceCall = true }, "VeltoPayment", "u3d_requestProductList", nested);
        // The product list reports the same failure in its own form: false with an empty list
        // rather than null.
        Assert.Equal((false, 0), list);
        Assert.Empty(_bridge.Sent);
    }

    /// <summary>
    /// The cases go from unreadable text through a missing or non-numeric key and an unregistered
    /// key to parameters of the wrong type. The last one uses key 300, which is registered, so it
    /// shows that the entry is not run with an array.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a JSON object")]
    [InlineData("[1202]", "not a JSON object")]
    [InlineData("{\"method_params\":{}}", "no numeric \"method_name\"")]
    [InlineData("{\"method_name\":\"abc\",\"method_params\":{}}", "no numeric \"method_name\"")]
    [InlineData("{\"method_name\":true}", "no numeric \"method_name\"")]
    [InlineData("{\"method_name\":4242,\"method_params\":{}}", "nothing is registered under key 4242")]
    [InlineData("{\"method_name\":300,\"method_params\":[1]}", "not an object")]
    public void A_bad_message_is_one_log_line_and_the_other_entries_still_run(string message, string line)
    {
        var seen = new List<string>();
        Agent.AddNativeCallback(300, Recorder(seen));
        ScriptedBridge.Deliver(message);
        ScriptedBridge.Deliver(300, "{\"v\":\"ok\"}");
        Assert.Equal(["ok"], seen);
        // Exactly one matching message over all levels, as some of these are not necessarily
        // errors.
        Assert.Single(Messages(), m => m.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_payload_of_the_wrong_shape_fails_that_entry_only()
    {
        var actions = new List<int>();
        var seen = new List<string>();
        // This parser expects data to be an object and fails on the text. The second entry reads
        // only action from the same payload and must still get its 0.
        Agent.AddNativeCallback(200, new CallMethodInfo<int, Hashtable?>(VeltoAccount.AccountEventParse, (a, _) => actions.Add(a)));
        Agent.AddNativeCallback(200, Recorder(seen, key: "action"));
        ScriptedBridge.Deliver(200, "{\"action\":0,\"data\":\"not an object\"}");
        Assert.Empty(actions);
        Assert.Equal(["0"], seen);
        Assert.Single(Errors(), e => e.Contains("expected an object", StringComparison.Ordinal));
    }

    [Fact]
    public void The_receiver_comes_back_after_the_engine_dropped_every_scene_object()
    {
        var seen = new List<string>();
        Agent.AddNativeCallback(300, Recorder(seen));
        // Destroys the object that receives native messages. The registered entries must survive
        // it, and the outgoing call that follows gives the channel the occasion to create the
        // receiver again before the delivery.
        EngineObject.DestroyNow(SceneObject.FindByName(NativeCallbackManager.ObjectName));
        VeltoTool.carrier();
        ScriptedBridge.Deliver(300, "{\"v\":\"again\"}");
        Assert.Equal(["again"], seen);
    }
}
