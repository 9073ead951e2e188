using System.Collections;
using Marlin.Engine;
using Velto.SDK;

namespace Marlin.Shell.Tests.Sdk;

/// <summary>A bridge whose replies a test sets; keeps the request texts.</summary>
internal sealed class ScriptedBridge : INativeBridge
{
    public List<string> Sent { get; } = [];

    /// <summary>The reply text for every request (null: a bridge that returns nothing).</summary>
    public string? Reply { get; set; } = "{\"code\":1}";

    public string? CallNative(string request)
    {
        lock (Sent)
        {
            Sent.Add(request);
        }

        return Reply;
    }

    public Hashtable LastRequest => SdkJson.DecodeObject(Sent[^1])!;

    public static ScriptedBridge Install()
    {
        MarlinEngine.SdkState.Reset();
        var bridge = new ScriptedBridge();
        AndroidHelper.UseBridge(bridge);
        return bridge;
    }

    /// <summary>Delivers a callback message the way the native side does: to the named object, main thread.</summary>
    public static void Deliver(string text) => Messages.Send(NativeCallbackManager.ObjectName, nameof(NativeCallbackManager.NativeCallback), text);

    public static void Deliver(int key, string payloadJson) => Deliver("{\"method_name\":" + key + ",\"method_params\":" + payloadJson + "}");
}
