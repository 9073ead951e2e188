using System.Text;

namespace Marlin.Sdk.Desktop;

/// <summary>What one trace entry records.</summary>
public enum SdkTraceKind
{
    /// <summary>A request: module and method.</summary>
    Request,

    /// <summary>A callback message delivered to "NativeCallbackManager": its key.</summary>
    Message,

    /// <summary>A message delivered to another object (the channel listener): object and method.</summary>
    ObjectMessage,

    /// <summary>A page the player would see: the method that opened it.</summary>
    Page,

    /// <summary>A sheet shown or answered by the player.</summary>
    Sheet,
}

/// <summary>
/// One entry of the desktop SDK's trace. Requests are recorded by module and method, messages by
/// key or by object and method; parameters, payloads and addresses never. The one detail kept
/// is the event name of an analytics event (the game's fixed event codes).
/// </summary>
public sealed record SdkTraceEntry(SdkTraceKind Kind, string Name, long Frame, string? Detail = null)
{
    public override string ToString()
    {
        var kind = Kind switch
        {
            SdkTraceKind.Request => "request",
            SdkTraceKind.Message => "message",
            SdkTraceKind.ObjectMessage => "message",
            SdkTraceKind.Page => "page",
            _ => "sheet",
        };
        return Detail == null ? kind + " " + Name : kind + " " + Name + " " + Detail;
    }
}

/// <summary>The trace: appended from any thread, read by tests, written to a file whole.</summary>
public sealed class SdkTrace
{
    private readonly List<SdkTraceEntry> _entries = [];

    public void Add(SdkTraceEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public IReadOnlyList<SdkTraceEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>Each entry as its line ("request VeltoAccount.u3d_login", "message 200", ...).</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.ToString()).ToList();

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    /// <summary>Writes the trace, one entry a line as "frame<TAB>line", through a temporary file and a rename.</summary>
    public void WriteTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var text = new StringBuilder();
        foreach (var e in Entries)
        {
            text.Append(e.Frame).Append('\t').Append(e.ToString()).Append('\n');
        }

        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.Write(text.ToString());
            writer.Flush();
            stream.Flush(true);
        }

        File.Move(temp, full, true);
    }
}
