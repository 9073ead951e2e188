using System.Text.RegularExpressions;

namespace Marlin.Lua;

/// <summary>A captured Lua error: the message and the Lua traceback at the point of failure.</summary>
public sealed partial record LuaError(string Message, string Traceback)
{
    /// <summary>The source line named in the message ("chunk:12: ..."), when there is one.</summary>
    public int? Line
    {
        get
        {
            var match = LineInMessage().Match(Message);
            return match.Success ? int.Parse(match.Groups[1].ValueSpan, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
    }

    public override string ToString() => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;

    [GeneratedRegex(@"^(?:\[string "".*?""\]|[^:\n]*):(\d+):")]
    private static partial Regex LineInMessage();
}

/// <summary>A Lua error surfaced to C#: message plus Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException()
        : this(new LuaError("Lua error", string.Empty))
    {
    }

    public LuaException(string message)
        : this(new LuaError(message, string.Empty))
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
        Error = new LuaError(message, string.Empty);
    }

    public LuaException(LuaError error)
        : base(error.Message)
    {
        Error = error;
    }

    public LuaError Error { get; }

    /// <summary>The Lua traceback ("stack traceback: ..."), empty for compile errors.</summary>
    public string LuaTraceback => Error.Traceback;

    public override string? StackTrace => Error.Traceback.Length == 0 ? base.StackTrace : Error.Traceback + "\n" + base.StackTrace;
}

/// <summary>A failure inside the binding (bad argument, unknown overload, dead object) raised as a Lua error.</summary>
public sealed class LuaRuntimeException : Exception
{
    public LuaRuntimeException()
    {
    }

    public LuaRuntimeException(string message)
        : base(message)
    {
    }

    public LuaRuntimeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
