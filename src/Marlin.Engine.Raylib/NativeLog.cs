using Raylib_cs;

namespace Marlin.Engine.Raylib;

/// <summary>Keeps the native library's own information lines off the console; its warnings and errors stay.</summary>
internal static class NativeLog
{
    private static bool _set;

    public static void Quiet()
    {
        if (!_set)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            _set = true;
        }
    }
}
