using System.Globalization;
using System.Text.Json.Serialization;

namespace Marlin.DevServer.Resources;

/// <summary>Kinds of injected faults.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<FaultKind>))]
public enum FaultKind
{
    /// <summary>Wait <see cref="Fault.Value"/> milliseconds before answering.</summary>
    Latency,

    /// <summary>Announce the whole length, send <see cref="Fault.Value"/> percent of the body (default 50), then drop the connection.</summary>
    Drop,

    /// <summary>Answer with status <see cref="Fault.Value"/> (default 503) and no body.</summary>
    Status,

    /// <summary>Send <see cref="Fault.Value"/> percent of the body (default 50) without a length and end cleanly.</summary>
    Truncate,

    /// <summary>Send the whole length with some bytes changed.</summary>
    WrongBytes,

    /// <summary>Send 10 percent of the body, then hold the connection open without sending for <see cref="Fault.Value"/> seconds (0: until the client leaves), then drop it.</summary>
    Stall,

    /// <summary>Send the body at <see cref="Fault.Value"/> bytes per second (a slow line).</summary>
    Throttle,
}

/// <summary>
/// One fault rule: applies to requests whose path contains <see cref="Path"/> (empty: all),
/// the next <see cref="Count"/> times (-1: always).
/// </summary>
public sealed class Fault
{
    public FaultKind Kind { get; set; }

    public string Path { get; set; } = string.Empty;

    public int Count { get; set; } = -1;

    public int Value { get; set; }

    /// <summary>Reads "kind[:path[:count[:value]]]", for example "status:/res/:3:503".</summary>
    public static Fault Parse(string text)
    {
        var parts = text.Split(':');
        if (!Enum.TryParse<FaultKind>(parts[0], ignoreCase: true, out var kind))
        {
            throw new FormatException($"unknown fault kind \"{parts[0]}\" (latency, drop, status, truncate, wrongbytes, stall, throttle)");
        }

        var fault = new Fault { Kind = kind };
        if (parts.Length > 1)
        {
            fault.Path = parts[1];
        }

        if (parts.Length > 2 && parts[2].Length > 0)
        {
            fault.Count = int.Parse(parts[2], CultureInfo.InvariantCulture);
        }

        if (parts.Length > 3 && parts[3].Length > 0)
        {
            fault.Value = int.Parse(parts[3], CultureInfo.InvariantCulture);
        }

        return fault;
    }

    public override string ToString() => $"{Kind}:{Path}:{Count}:{Value}";
}

/// <summary>The fault rules of a run; thread-safe. Every matching rule with a count left applies (latency first).</summary>
public sealed class FaultSet
{
    private readonly object _lock = new();
    private List<Fault> _faults = [];

    public void Replace(IEnumerable<Fault> faults)
    {
        lock (_lock)
        {
            _faults = [.. faults];
        }
    }

    public void Add(Fault fault)
    {
        lock (_lock)
        {
            _faults.Add(fault);
        }
    }

    public IReadOnlyList<Fault> Snapshot()
    {
        lock (_lock)
        {
            return [.. _faults];
        }
    }

    /// <summary>Takes the faults that apply to one request (using up their counts).</summary>
    public List<Fault> Take(string path)
    {
        var taken = new List<Fault>();
        lock (_lock)
        {
            foreach (var fault in _faults)
            {
                if (fault.Count == 0 || (fault.Path.Length > 0 && !path.Contains(fault.Path, StringComparison.Ordinal)))
                {
                    continue;
                }

                if (fault.Count > 0)
                {
                    fault.Count--;
                }

                taken.Add(fault);
            }
        }

        taken.Sort((a, b) => (a.Kind == FaultKind.Latency ? 0 : 1) - (b.Kind == FaultKind.Latency ? 0 : 1));
        return taken;
    }
}
