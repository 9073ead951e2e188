/*
 * Runs the sandbox script once, as the last step of the constructor, and gives it a callback
 * through which script output reaches the engine log. The callback sends text to WriteStream, or a
 * nil to FlushStream; both share one buffer of unfinished text per stream and hand it to
 * EmitStream. Close flushes both streams, so a last line without a newline still gets logged.
 */
using System.Text;
using Marlin.Engine;
using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>A partial line longer than this is written out without waiting for its end.</summary>
    internal const int StreamLineLimit = 16 * 1024;

    // Partial lines of io.stdout (1) and io.stderr (2).
    private readonly StringBuilder[] _streamLines = [new(), new(), new()];

    /// <summary>Replaces the open standard libraries with the locked-down set (see docs/lua.md).</summary>
    private void LockDown()
    {
        var top = lua_gettop(L);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Sandbox.Code), "=[marlin]", "t") != 0)
        {
            throw new InvalidOperationException("sandbox failed to compile: " + ToStringValue(L, -1));
        }

        PushCallback(L, new RawCallback("logwrite", static (env, l) =>
        {
            // A value that does not convert to an integer reads as 0 and so selects stream 1,
            // which keeps the index within the buffer array.
            var stream = (int)lua_tointegerx(l, 1, null) == 2 ? 2 : 1;
            if (lua_type(l, 2) == TNil)
            {
                env.FlushStream(stream);
            }
            else
            {
                env.WriteStream(stream, ToStringValue(l, 2) ?? string.Empty);
            }

            return 0;
        }), WrapKind.Zero);
        // The compiled chunk lies below the callback, which becomes its one argument.
        if (PCall(L, 1, 0, 0) != 0)
        {
            throw new InvalidOperationException("sandbox failed: " + ToStringValue(L, -1));
        }

        lua_settop(L, top);
    }

    private void WriteStream(int stream, string text)
    {
        var line = _streamLines[stream];
        var start = 0;
        int newline;
        // With "x" already buffered, "a\nb" logs "xa" and leaves "b" waiting.
        while ((newline = text.IndexOf('\n', start)) >= 0)
        {
            line.Append(text, start, newline - start);
            EmitStream(stream, line);
            start = newline + 1;
        }

        line.Append(text, start, text.Length - start);
        if (line.Length > StreamLineLimit)
        {
            EmitStream(stream, line);
        }
    }

    private void FlushStream(int stream)
    {
        // An empty buffer is skipped, so flushing twice adds no blank log entry.
        if (_streamLines[stream].Length > 0)
        {
            EmitStream(stream, _streamLines[stream]);
        }
    }

    private static void EmitStream(int stream, StringBuilder line)
    {
        var text = line.ToString();
        line.Clear();
        if (stream == 2)
        {
            EngineLog.Warning(text);
        }
        else
        {
            EngineLog.Info(text);
        }
    }
}
