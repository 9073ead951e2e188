using System.Collections;
using System.Globalization;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// What the shell hands requests to: the native SDK's bridge object. It takes one JSON request
/// text and returns the JSON reply text at once; results that come later arrive as callback
/// messages posted to the scene object "NativeCallbackManager" (method "NativeCallback").
/// May be called from any thread (crash reports come from logging threads).
/// </summary>
public interface INativeBridge
{
    string? CallNative(string request);
}

/// <summary>Plain lazily made singleton of the SDK bridge.</summary>
public abstract class UniSingleton<T> where T : UniSingleton<T>, new()
{
    protected static T? _instance;

    private static readonly object Gate = new();

    public static T Instance
    {
        get
        {
            var current = _instance;
            if (current != null)
            {
                return current;
            }

            lock (Gate)
            {
                return _instance ??= new T();
            }
        }
    }

    /// <summary>True when the instance exists (does not create it).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>Drops the instance (tests).</summary>
    public static void ResetInstance()
    {
        lock (Gate)
        {
            _instance = null;
        }
    }
}

/// <summary>
/// The bridge object. A program installs its transport with <see cref="UseBridge"/>; without one
/// the substitute transport answers every request with code 1 and no result.
/// </summary>
public static class AndroidHelper
{
    public const string ClassSetting = "sdk.bridgeClass";
    public const string MethodSetting = "sdk.bridgeMethod";
    public const string DefaultClass = "com.velto.sdk.bridge.VeltoNativeBridge";
    public const string DefaultMethod = "callNative";

    private static readonly object Gate = new();
    private static INativeBridge? ms_MainActivity;
    private static Func<string, string, INativeBridge>? s_factory;

    /// <summary>The fully qualified class name of the native bridge (setting "sdk.bridgeClass").</summary>
    public static string AndroidMainActivity => Settings.GetString(ClassSetting, DefaultClass);

    /// <summary>The bridge's request method (setting "sdk.bridgeMethod").</summary>
    public static string RequestMethod => Settings.GetString(MethodSetting, DefaultMethod);

    /// <summary>The bridge object, made on first use and kept.</summary>
    public static INativeBridge MainActivity
    {
        get
        {
            lock (Gate)
            {
                if (ms_MainActivity == null)
                {
                    ms_MainActivity = s_factory?.Invoke(AndroidMainActivity, RequestMethod) ?? new AcceptingBridge();
                }

                return ms_MainActivity;
            }
        }
    }

    /// <summary>Uses <paramref name="bridge"/> from now on.</summary>
    public static void UseBridge(INativeBridge? bridge)
    {
        lock (Gate)
        {
            ms_MainActivity = bridge;
        }
    }

    /// <summary>Makes the bridge on first use from the class and method names (a platform's transport).</summary>
    public static void UseFactory(Func<string, string, INativeBridge>? factory)
    {
        lock (Gate)
        {
            s_factory = factory;
            ms_MainActivity = null;
        }
    }

    /// <summary>The substitute transport where no native SDK exists: code 1, no result, no messages.</summary>
    public sealed class AcceptingBridge : INativeBridge
    {
        public string? CallNative(string request) => "{\"code\":1}";
    }
}

/// <summary>
/// The receiving component on the scene object "NativeCallbackManager": the native side sends
/// callback messages to its <see cref="NativeCallback"/>.
/// </summary>
public sealed class NativeCallbackManager : Component
{
    public const string ObjectName = "NativeCallbackManager";

    public Action<int, Hashtable?>? _NativeCBBridge;

    public void SetNativeCallback(Action<int, Hashtable?> varCB) => _NativeCBBridge = varCB;

    /// <summary>One callback message: {"method_name": key, "method_params": payload}. Bad messages are logged and dropped.</summary>
    public void NativeCallback(string? args)
    {
        if (string.IsNullOrEmpty(args) || _NativeCBBridge == null)
        {
            return;
        }

        if (!SdkJson.TryDecode(args, out var decoded, out _) || decoded is not Hashtable message)
        {
            EngineLog.Error("NativeCallback: the message is not a JSON object (" + args.Length + " characters); dropped");
            return;
        }

        var keyValue = message[GlobalParams.Method_name];
        int key;
        try
        {
            if (keyValue is null or bool or Hashtable or ArrayList)
            {
                throw new FormatException("no numeric key");
            }

            key = SdkConvert.Int(keyValue);
        }
        catch (FormatException)
        {
            EngineLog.Error("NativeCallback: the message has no numeric \"method_name\" key; dropped");
            return;
        }

        var payload = message[GlobalParams.Method_params];
        if (payload is not (null or Hashtable))
        {
            EngineLog.Error("NativeCallback: key " + key.ToString(CultureInfo.InvariantCulture) + " carries \"method_params\" that is not an object; dropped");
            return;
        }

        _NativeCBBridge(key, (Hashtable?)payload);
    }
}

/// <summary>
/// The native call channel: requests go out as one JSON text through the bridge object and the
/// reply comes back at once; callback messages are matched to the entries registered under
/// their key. Registration and dispatch run on the main thread; sending may run on any thread.
/// </summary>
public sealed class NativeAgentManager : UniSingleton<NativeAgentManager>
{
    public readonly Dictionary<int, List<CallMethodInfo>> _CallBackDic = [];
    public NativeCallbackManager? _callbackManager;

    public NativeAgentManager() => EnsureReceiver();

    /// <summary>
    /// Creates the receiving scene object when it does not exist (first access, or after the
    /// engine dropped every scene object). Main thread only; elsewhere it waits for the next
    /// main-thread use.
    /// </summary>
    public void EnsureReceiver()
    {
        if (!EngineLog.IsMainThread || (_callbackManager != null && _callbackManager.IsAlive))
        {
            return;
        }

        var obj = new SceneObject(NativeCallbackManager.ObjectName);
        _callbackManager = obj.AddComponent<NativeCallbackManager>();
        _callbackManager.SetNativeCallback(OnNativeCallback);
        obj.KeepAcrossScenes();
    }

    public Hashtable CallNativeMethodName(string method_class, string method_name) =>
        CallNativeMethodNameParams<Hashtable?>(method_class, method_name, null);

    /// <summary>Sends {"method_class", "method_name", "method_params" (only when given)} and returns the reply.</summary>
    public Hashtable CallNativeMethodNameParams<T>(string method_class, string method_name, T param)
    {
        TrySend(method_class, method_name, param, out var reply);
        return reply;
    }

    /// <summary>
    /// Registers <paramref name="entry"/> under <paramref name="key"/>, then sends the request.
    /// When the parameters cannot be encoded nothing is sent, the entry is removed and its
    /// callback runs with its failure result.
    /// </summary>
    public Hashtable CallWithCallback<T>(int key, CallMethodInfo entry, string method_class, string method_name, T param)
    {
        AddNativeCallback(key, entry);
        if (TrySend(method_class, method_name, param, out var reply))
        {
            return reply;
        }

        if (_CallBackDic.TryGetValue(key, out var list))
        {
            list.Remove(entry);
        }

        try
        {
            entry.InvokeFailure();
        }
        catch (Exception ex)
        {
            EngineLog.Error("NativeAgentManager: the failure callback of " + method_class + "." + method_name + " failed: " + ex.Message);
        }

        return reply;
    }

    private bool TrySend<T>(string method_class, string method_name, T param, out Hashtable reply)
    {
        EnsureReceiver();
        var request = new Hashtable
        {
            [GlobalParams.Method_class] = method_class,
            [GlobalParams.Method_name] = method_name,
        };
        if (param is not null)
        {
            request[GlobalParams.Method_params] = param;
        }

        var text = SdkJson.Encode(request);
        if (text == null)
        {
            EngineLog.Error("NativeAgentManager: the parameters of " + method_class + "." + method_name + " cannot be encoded; nothing was sent");
            reply = new Hashtable();
            return false;
        }

        reply = Send(text, method_class + "." + method_name);
        return true;
    }

    /// <summary>Sends a request text and returns the decoded reply whatever its code.</summary>
    public Hashtable CallNative(string args)
    {
        var name = "request";
        if (SdkJson.DecodeObject(args) is { } parsed)
        {
            name = SdkConvert.Text(parsed[GlobalParams.Method_class]) + "." + SdkConvert.Text(parsed[GlobalParams.Method_name]);
        }

        return Send(args, name);
    }

    private static Hashtable Send(string text, string name)
    {
        string? replyText;
        try
        {
            replyText = AndroidHelper.MainActivity.CallNative(text);
        }
        catch (Exception ex)
        {
            EngineLog.Error("错误参数 " + name + ",\nThe native bridge call threw " + ex.GetType().Name + ": " + ex.Message);
            return new Hashtable();
        }

        var reply = SdkJson.DecodeObject(replyText);
        if (reply == null)
        {
            EngineLog.Error("错误参数 " + name + ",\nThe native bridge call failed: the reply is " + (replyText == null ? "null" : "not a JSON object"));
            return new Hashtable();
        }

        int code;
        try
        {
            code = SdkConvert.Int(reply[GlobalParams.Code]);
        }
        catch (FormatException)
        {
            code = 0;
        }

        if (code != 1)
        {
            EngineLog.Error("错误参数 " + name + ",\nThe native bridge call failed with code " + code.ToString(CultureInfo.InvariantCulture));
        }

        return reply;
    }

    /// <summary>True when the reply's code is 1.</summary>
    public static bool IsAccepted(Hashtable reply)
    {
        try
        {
            return SdkConvert.Int(reply[GlobalParams.Code]) == 1;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    [ThreadStatic]
    private static int t_luaDepth;

    /// <summary>While the returned scope is open, entries added on this thread are marked as calling into Lua.</summary>
    public static LuaRegistration FromLua()
    {
        t_luaDepth++;
        return default;
    }

    /// <summary>Closes a <see cref="FromLua"/> scope.</summary>
    public readonly struct LuaRegistration : IDisposable
    {
        public void Dispose() => t_luaDepth--;
    }

    public void AddNativeCallback(int method_name, CallMethodInfo varCallMethod)
    {
        ArgumentNullException.ThrowIfNull(varCallMethod);
        if (t_luaDepth > 0)
        {
            varCallMethod.FromLua = true;
        }

        if (!_CallBackDic.TryGetValue(method_name, out var list))
        {
            list = [];
            _CallBackDic[method_name] = list;
        }

        list.Add(varCallMethod);
    }

    public void RemoveNativeCallback(int method_name) => _CallBackDic.Remove(method_name);

    /// <summary>Removes every entry that calls into Lua (the Lua environment is closing).</summary>
    public void RemoveLuaEntries()
    {
        foreach (var list in _CallBackDic.Values)
        {
            list.RemoveAll(e => e.FromLua);
        }
    }

    /// <summary>Entries registered under <paramref name="key"/> (tests and diagnostics).</summary>
    public int CountEntries(int key) => _CallBackDic.TryGetValue(key, out var list) ? list.Count : 0;

    /// <summary>
    /// Runs every entry registered under <paramref name="methodName"/> when the message arrived,
    /// in registration order, with the same payload. A one-shot entry is removed before it runs,
    /// so it goes even when it throws; a throwing entry is logged and the walk goes on; entries
    /// added meanwhile run from the next message.
    /// </summary>
    public void OnNativeCallback(int methodName, Hashtable? info)
    {
        if (!_CallBackDic.TryGetValue(methodName, out var list) || list.Count == 0)
        {
            EngineLog.Warning("NativeCallback: nothing is registered under key " + methodName.ToString(CultureInfo.InvariantCulture) + "; dropped");
            return;
        }

        var snapshot = list.ToArray();
        foreach (var entry in snapshot)
        {
            if (!_CallBackDic.TryGetValue(methodName, out var live) || !live.Contains(entry))
            {
                continue;
            }

            if (entry.OnceCall)
            {
                live.Remove(entry);
            }

            try
            {
                entry.InvokeCallback(info);
            }
            catch (Exception ex)
            {
                EngineLog.Error("NativeCallback: an entry under key " + methodName.ToString(CultureInfo.InvariantCulture) + " failed: " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }
}
