using System.Collections;
using System.Globalization;
using System.Reflection;
using Module = Velto.SDK.Module;
using GameChannel;
using Marlin.Engine;
using MarlinEngine;
using Velto.SDK;

namespace Marlin.Sdk.Desktop;

/// <summary>
/// The desktop stand-in for the publisher's native SDK: answers every request of the channel as
/// the phone's SDK would (code 1 and a typed result for the queries) and sends the callback
/// messages that follow, each after the scenario's delay in frames. In the window the player
/// answers the login and purchase sheets and pages open in the browser; headless runs follow
/// the scenario. Thread-safe: requests may come from any thread, messages go out on the main
/// thread at the start of a frame.
/// </summary>
public sealed partial class DesktopSdk : INativeBridge, IChannelActivity
{
    public const string ScenarioSetting = "sdk.desktop.scenario";
    public const string TraceFileSetting = "sdk.desktop.traceFile";
    public const string InteractiveSetting = "sdk.desktop.interactive";
    public const string PageBaseSetting = "sdk.desktop.pageBase";
    public const string DefaultPageBase = "http://127.0.0.1:8780/sdk/";

    /// <summary>Every "Module.method" the native side answers to.</summary>
    public static readonly IReadOnlySet<string> KnownMethods = CollectMethods();

    private readonly object _gate = new();
    private readonly List<Pending> _pending = [];
    private readonly List<Pending> _due = [];
    private readonly HashSet<int> _boundPlatforms = [];
    private long _frame;
    private bool _installed;
    private int _recordings;
    private int _mediaVolume = 100;
    private int _mixingPosition;
    private string _appVersion = "1.0.0";
    private string _appChannel = "desktop";

    public DesktopSdk(DesktopScenario? scenario = null, bool interactive = false, string? pageBase = null)
    {
        Scenario = scenario ?? DesktopScenario.Default;
        Interactive = interactive;
        PageBase = pageBase ?? DefaultPageBase;
    }

    /// <summary>The SDK installed by <see cref="Install"/>, if any.</summary>
    public static DesktopSdk? Current { get; private set; }

    public DesktopScenario Scenario { get; }

    /// <summary>True in the window: sheets ask the player and pages open in the browser.</summary>
    public bool Interactive { get; }

    public string PageBase { get; }

    public SdkTrace Trace { get; } = new();

    /// <summary>Frames seen since installation.</summary>
    public long Frame
    {
        get
        {
            lock (_gate)
            {
                return _frame;
            }
        }
    }

    /// <summary>Messages and actions still waiting for their frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Makes this SDK the channel's bridge and the channels' activity, and starts its frame pump.</summary>
    public static DesktopSdk Install(DesktopScenario? scenario = null, bool interactive = false, string? pageBase = null)
    {
        Current?.Uninstall();
        var sdk = new DesktopSdk(scenario, interactive, pageBase);
        AndroidHelper.UseBridge(sdk);
        AndroidSDKHelper.Activity = sdk;
        FrameLoop.AddPhaseCallback(EnginePhase.FrameStart, sdk.Pump);
        sdk._installed = true;
        lock (sdk._gate)
        {
            foreach (var e in sdk.Scenario.Events)
            {
                sdk._pending.Add(e.Key is { } key
                    ? Pending.ToCallback(e.Frame, key, e.Payload)
                    : Pending.ToObject(e.Frame, e.Object!, e.Method!, e.Text ?? string.Empty));
            }
        }

        Current = sdk;
        return sdk;
    }

    /// <summary>
    /// The scenario of the setting "sdk.desktop.scenario" (a path relative to the package folder);
    /// the built-in scenario when it is empty. A file that cannot be used throws <see cref="ScenarioException"/>.
    /// </summary>
    public static DesktopScenario ScenarioFromSettings()
    {
        var path = Settings.GetString(ScenarioSetting, string.Empty);
        return path.Length == 0 ? DesktopScenario.Default : DesktopScenario.Load(Path.IsPathRooted(path) ? path : Path.Combine(Folders.PackagePath, path));
    }

    /// <summary>The setting "sdk.desktop.interactive" (true or false); <paramref name="windowed"/> when it is not set.</summary>
    public static bool InteractiveFromSettings(bool windowed)
    {
        var configured = Settings.GetString(InteractiveSetting, string.Empty);
        return configured switch
        {
            "" => windowed,
            "true" or "True" or "1" => true,
            "false" or "False" or "0" => false,
            _ => throw new SettingsException("setting \"" + InteractiveSetting + "\" is \"" + configured + "\": expected true or false"),
        };
    }

    /// <summary>Writes the trace to the file of "sdk.desktop.traceFile", when that setting names one.</summary>
    public void WriteTraceFromSettings()
    {
        var path = Settings.GetString(TraceFileSetting, string.Empty);
        if (path.Length > 0)
        {
            Trace.WriteTo(Path.IsPathRooted(path) ? path : Path.Combine(Folders.DataPath, path));
        }
    }

    public void Uninstall()
    {
        if (!_installed)
        {
            return;
        }

        _installed = false;
        FrameLoop.RemovePhaseCallback(EnginePhase.FrameStart, Pump);
        if (ReferenceEquals(AndroidHelper.MainActivity, this))
        {
            AndroidHelper.UseBridge(null);
        }

        if (ReferenceEquals(AndroidSDKHelper.Activity, this))
        {
            AndroidSDKHelper.Activity = null;
        }

        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>One request: {"method_class", "method_name", "method_params"?}; the reply {"code", "result"?}.</summary>
    public string? CallNative(string request)
    {
        if (SdkJson.DecodeObject(request) is not { } table
            || table[GlobalParams.Method_class] is not string module
            || table[GlobalParams.Method_name] is not string method)
        {
            Trace.Add(new SdkTraceEntry(SdkTraceKind.Request, "(unreadable)", Frame));
            return "{\"code\":0}";
        }

        var name = module + "." + method;
        var param = table[GlobalParams.Method_params] as Hashtable;
        Trace.Add(new SdkTraceEntry(SdkTraceKind.Request, KnownMethods.Contains(name) ? name : "(unknown)", Frame, EventName(module, param)));
        if (!KnownMethods.Contains(name))
        {
            EngineLog.Warning("DesktopSdk: no native method answers this request; code 0");
            return "{\"code\":0}";
        }

        lock (_gate)
        {
            Answer answer;
            try
            {
                answer = Handle(name, param ?? new Hashtable());
            }
            catch (FormatException ex)
            {
                EngineLog.Warning("DesktopSdk: " + name + " has parameters of the wrong kind (" + ex.Message + "); code 0");
                return "{\"code\":0}";
            }

            if (Scenario.Replies.TryGetValue(name, out var replaced))
            {
                answer = new Answer(replaced.Code, replaced.Result, replaced.HasResult);
            }

            var reply = new Hashtable { [GlobalParams.Code] = answer.Code };
            if (answer.HasResult)
            {
                reply[GlobalParams.ResultKey] = answer.Result;
            }

            return SdkJson.Encode(reply) ?? "{\"code\":0}";
        }
    }

    // Analytics events keep their event name in the trace: the game's fixed codes, never player data.
    private static string? EventName(string module, Hashtable? param) =>
        module == Module.VeltoEventReport && param?["eventName"] is string name && name.Length <= 64 ? name : null;

    /// <summary>The channel's activity: the initialisation answers "InitCallback" with "0".</summary>
    public void Call(string methodName, object[] param)
    {
        if (methodName == AndroidSDKHelper.InitMethod)
        {
            lock (_gate)
            {
                Enqueue(Pending.ToObject(DueIn(null), AndroidSDKListener.ObjectName, nameof(AndroidSDKListener.InitCallback), "0"));
            }

            return;
        }

        EngineLog.Warning("DesktopSdk: the activity has no method " + methodName);
    }

    /// <summary>Runs at the start of each frame on the main thread: delivers what is due, in order.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            _frame++;
            for (var i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Due <= _frame)
                {
                    _due.Add(_pending[i]);
                    _pending.RemoveAt(i);
                    i--;
                }
            }
        }

        foreach (var item in _due)
        {
            Deliver(item);
        }

        _due.Clear();
    }

    private void Deliver(Pending item)
    {
        try
        {
            if (item.Run != null)
            {
                item.Run();
            }
            else if (item.Key is { } key)
            {
                var message = new Hashtable { [GlobalParams.Method_name] = key, [GlobalParams.Method_params] = item.Payload ?? new Hashtable() };
                Trace.Add(new SdkTraceEntry(SdkTraceKind.Message, key.ToString(CultureInfo.InvariantCulture), _frame));
                Messages.Send(NativeCallbackManager.ObjectName, nameof(NativeCallbackManager.NativeCallback), SdkJson.Encode(message));
            }
            else
            {
                Trace.Add(new SdkTraceEntry(SdkTraceKind.ObjectMessage, item.Object + "." + item.Method, _frame));
                Messages.Send(item.Object!, item.Method!, item.Text);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("DesktopSdk: delivering a message failed: " + ex.Message);
        }
    }

    private long DueIn(int? delay) => _frame + 1 + (delay ?? Scenario.DelayFrames);

    private void Enqueue(Pending item) => _pending.Add(item);

    /// <summary>Sends a callback message under <paramref name="key"/> after the delay (caller holds the lock).</summary>
    private void Send(int key, Hashtable payload, int? delay = null) => Enqueue(Pending.ToCallback(DueIn(delay), key, payload));

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame (caller holds the lock).</summary>
    private void OnMainThread(Action action) => Enqueue(Pending.Action(_frame + 1, action));

    /// <summary>A page the player would see: in the window it opens in the browser.</summary>
    private void Page(string method, string? url = null)
    {
        var page = method.StartsWith("u3d_", StringComparison.Ordinal) ? method[4..] : method;
        Trace.Add(new SdkTraceEntry(SdkTraceKind.Page, page, _frame));
        if (Interactive)
        {
            var address = string.IsNullOrEmpty(url) ? PageBase + Uri.EscapeDataString(page) : url;
            OnMainThread(() => UrlOpener.Open(address));
        }
    }

    private sealed record Pending(long Due, int? Key, Hashtable? Payload, string? Object, string? Method, string? Text, Action? Run)
    {
        public static Pending ToCallback(long due, int key, Hashtable? payload) => new(due, key, payload, null, null, null, null);

        public static Pending ToObject(long due, string obj, string method, string text) => new(due, null, null, obj, method, text, null);

        public static Pending Action(long due, Action run) => new(due, null, null, null, null, null, run);
    }

    private readonly record struct Answer(int Code, object? Result, bool HasResult)
    {
        public static readonly Answer Ok = new(1, null, false);

        public static Answer Of(object? result) => new(1, result, true);
    }

    private static HashSet<string> CollectMethods()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var nested in typeof(NativeMethod).GetNestedTypes(BindingFlags.Public | BindingFlags.Static))
        {
            var module = nested.Name switch
            {
                "VELTOSDK" => Module.VeltoSDK,
                "FirebaseCrash" => Module.VLTFirebaseCrash,
                _ => "Velto" + nested.Name,
            };
            foreach (var f in nested.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (f.GetValue(null) is string method && method.StartsWith("u3d_", StringComparison.Ordinal))
                {
                    set.Add(module + "." + method);
                }
            }
        }

        return set;
    }
}
