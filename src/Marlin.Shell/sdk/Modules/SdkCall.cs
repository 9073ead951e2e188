using System.Collections;
using System.Globalization;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>The request helpers the module classes share.</summary>
internal static class SdkCall
{
    public static NativeAgentManager Agent => NativeAgentManager.Instance;

    public static Hashtable Send(string module, string method, Hashtable? param = null) =>
        param == null ? Agent.CallNativeMethodName(module, method) : Agent.CallNativeMethodNameParams(module, method, param);

    /// <summary>Registers <paramref name="entry"/> (one-shot when <paramref name="once"/>) and sends.</summary>
    public static Hashtable SendFor(int key, CallMethodInfo entry, bool once, string module, string method, Hashtable? param = null)
    {
        entry.OnceCall = once;
        return Agent.CallWithCallback(key, entry, module, method, param);
    }

    public static void Listen(int key, CallMethodInfo entry) => Agent.AddNativeCallback(key, entry);

    public static object? Result(Hashtable reply) => reply[GlobalParams.ResultKey];

    public static string ResultText(Hashtable reply) => Lenient(reply, SdkConvert.Text, string.Empty);

    public static bool ResultBool(Hashtable reply) => Lenient(reply, SdkConvert.Bool, false);

    public static int ResultInt(Hashtable reply) => Lenient(reply, SdkConvert.Int, 0);

    public static double ResultDouble(Hashtable reply) => Lenient(reply, SdkConvert.Double, 0d);

    // A result of the wrong kind reads as the missing value, with a log line (no value is logged).
    private static T Lenient<T>(Hashtable reply, Func<object?, T> convert, T fallback)
    {
        try
        {
            return convert(reply[GlobalParams.ResultKey]);
        }
        catch (FormatException ex)
        {
            EngineLog.Warning("SDK reply: the result cannot be read (" + ex.Message + ")");
            return fallback;
        }
    }

    public static Hashtable Params(params (string Key, object? Value)[] pairs)
    {
        var t = new Hashtable(pairs.Length);
        foreach (var (k, v) in pairs)
        {
            t[k] = v;
        }

        return t;
    }

    /// <summary>The name of an enumeration value, or its number when it has none.</summary>
    public static string NameOf<TEnum>(TEnum value) where TEnum : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
