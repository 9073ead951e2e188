using System.Collections;
using Marlin.Sdk.Desktop;
using MarlinEngine;
using Velto.SDK;

namespace Marlin.Shell.Tests;

/// <summary>The desktop SDK as the tests' SDK bridge, and a recorder of whole requests for the tests that check parameters.</summary>
internal static class TestSdk
{
    /// <summary>Forgets the SDK bridge's state and installs a desktop SDK with the built-in (or given) scenario.</summary>
    public static DesktopSdk Install(DesktopScenario? scenario = null, bool interactive = false)
    {
        SdkState.Reset();
        return DesktopSdk.Install(scenario, interactive);
    }

    /// <summary>The event names of the analytics events in the trace, in order.</summary>
    public static List<string> Reports(this DesktopSdk sdk) =>
        sdk.Trace.Entries.Where(e => e.Kind == SdkTraceKind.Request && e.Name == "VeltoEventReport.u3d_VLTReportEvent").Select(e => e.Detail ?? string.Empty).ToList();

    /// <summary>The request names in the trace, in order.</summary>
    public static List<string> Requests(this DesktopSdk sdk) =>
        sdk.Trace.Entries.Where(e => e.Kind == SdkTraceKind.Request).Select(e => e.Name).ToList();

    /// <summary>Puts a recorder in front of the installed desktop SDK.</summary>
    public static RecordingBridge Record(this DesktopSdk sdk)
    {
        var bridge = new RecordingBridge(sdk);
        AndroidHelper.UseBridge(bridge);
        return bridge;
    }
}

/// <summary>Keeps every request whole (tests only: the desktop SDK's trace never keeps parameters).</summary>
internal sealed class RecordingBridge(INativeBridge inner) : INativeBridge
{
    private readonly List<Hashtable> _requests = [];

    /// <summary>Runs before each request is answered, on the calling thread.</summary>
    public Action<Hashtable>? OnRequest { get; set; }

    public List<Hashtable> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>The parameter tables of the requests of one method, in order.</summary>
    public List<Hashtable> ParamsOf(string method) =>
        Requests.Where(r => (string?)r["method_name"] == method).Select(r => r["method_params"] as Hashtable ?? new Hashtable()).ToList();

    public string? CallNative(string request)
    {
        var table = SdkJson.DecodeObject(request) ?? new Hashtable();
        lock (_requests)
        {
            _requests.Add(table);
        }

        OnRequest?.Invoke(table);
        return inner.CallNative(request);
    }
}
