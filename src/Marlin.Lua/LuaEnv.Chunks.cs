using System.Text;
using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Runs a chunk; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk given as bytes; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        if (!TryRun(code, chunkName, out var results, out var error))
        {
            throw new LuaException(error!);
        }

        return results;
    }

    /// <summary>Runs a chunk; a Lua error is captured, never thrown.</summary>
    public bool TryDoString(string code, string chunkName, out LuaError? error) =>
        TryRun(Encoding.UTF8.GetBytes(code), chunkName, out _, out error);

    /// <summary>Runs a chunk and keeps its results; a Lua error is captured, never thrown.</summary>
    public bool TryDoString(string code, string chunkName, out object?[] results, out LuaError? error) =>
        TryRun(Encoding.UTF8.GetBytes(code), chunkName, out results, out error);

    /// <summary>Runs a chunk given as bytes; a Lua error is captured, never thrown.</summary>
    public bool TryDoBytes(ReadOnlySpan<byte> code, string chunkName, out object?[] results, out LuaError? error) =>
        TryRun(code, chunkName, out results, out error);

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> code, string chunkName)
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        if (LoadBuffer(L, code, chunkName, "t") != 0)
        {
            var message = ToStringValue(L, -1) ?? "?";
            lua_settop(L, top);
            throw new LuaException(new LuaError(message, string.Empty));
        }

        var fn = FunctionAt(L, -1);
        lua_settop(L, top);
        return fn;
    }

    private bool TryRun(ReadOnlySpan<byte> code, string chunkName, out object?[] results, out LuaError? error)
    {
        using var scope = Enter();
        var top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, MsghRef);
        if (LoadBuffer(L, code, chunkName, "t") != 0)
        {
            error = new LuaError(ToStringValue(L, -1) ?? "?", string.Empty);
            lua_settop(L, top);
            results = [];
            return false;
        }

        if (PCall(L, 0, MultiReturn, top + 1) != 0)
        {
            error = ErrorAt(L, -1);
            lua_settop(L, top);
            results = [];
            return false;
        }

        var count = lua_gettop(L) - top - 1;
        results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(L, top + 2 + i);
        }

        lua_settop(L, top);
        error = null;
        return true;
    }

    /// <summary>Reads the value the message handler left: a {message, traceback} pair or a plain value.</summary>
    internal LuaError ErrorAt(nint L, int idx)
    {
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) == TTable)
        {
            lua_rawgeti(L, idx, 1);
            var message = ToStringValue(L, -1) ?? "?";
            lua_rawgeti(L, idx, 2);
            var traceback = ToStringValue(L, -1) ?? string.Empty;
            Pop(L, 2);
            var inner = _innerError;
            _innerError = null;
            if (inner is not null && inner.Message == message)
            {
                traceback = JoinTracebacks(inner.Traceback, traceback);
            }

            return new LuaError(message, traceback);
        }

        return new LuaError(ToStringValue(L, idx) ?? "(error object is a " + TypeName(lua_type(L, idx)) + " value)", string.Empty);
    }

    /// <summary>
    /// The traceback of an error raised inside a call from C# and the one taken where it surfaced
    /// again. On the same Lua stack the inner one already holds the outer frames: it alone is kept.
    /// </summary>
    private static string JoinTracebacks(string inner, string outer)
    {
        var lines = outer.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            if (inner.EndsWith("\n" + string.Join('\n', lines, i, lines.Length - i), StringComparison.Ordinal))
            {
                return inner;
            }
        }

        return inner + "\n" + outer;
    }
}
