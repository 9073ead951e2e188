using System.Text.Json;
using Marlin.Engine;
using Marlin.Engine.Audio;

namespace Marlin.Kit.Audio;

/// <summary>What an event action does.</summary>
public enum SoundActionKind
{
    /// <summary>Plays a clip, or the variant chosen by a switch or a state.</summary>
    Play,

    /// <summary>Stops the playing instances of <see cref="SoundAction.Target"/> on the emitter (all of them when empty).</summary>
    Stop,

    /// <summary>Stops everything playing on the emitter.</summary>
    StopAll,

    Pause,
    Resume,
}

/// <summary>One action of an event.</summary>
public sealed record SoundAction(
    SoundActionKind Kind,
    string Clip = "",
    string Target = "",
    float Volume = 1,
    bool Loop = false,
    string SwitchGroup = "",
    string StateGroup = "",
    IReadOnlyDictionary<string, string>? Variants = null);

/// <summary>A named event with its id and actions.</summary>
public sealed record SoundEvent(string Name, uint Id, IReadOnlyList<SoundAction> Actions);

/// <summary>
/// A bank: named events and the clips they play. Read from JSON:
/// {"name", "clips": {"clipName": "file"}, "events": [{"name", "id"?, "actions": [{"type": "play"|"stop"|"stopAll"|"pause"|"resume",
/// "clip"?, "target"?, "volume"?, "loop"?, "switch"?|"state"?, "variants"?: {"value": "clipName"}}]}]}.
/// An event without an id gets <see cref="SoundEngine.IdOf"/> of its name.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.OrdinalIgnoreCase);

    private SoundBank(string name, IReadOnlyList<SoundEvent> events, IReadOnlyDictionary<string, string> clipFiles)
    {
        Name = name;
        Events = events;
        ClipFiles = clipFiles;
    }

    public string Name { get; }

    public IReadOnlyList<SoundEvent> Events { get; }

    /// <summary>Clip names and the files they come from (relative to the bank).</summary>
    public IReadOnlyDictionary<string, string> ClipFiles { get; }

    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;

    /// <summary>Reads a bank; <paramref name="clipBytes"/> gives the bytes of each clip file (null when missing: an error line, the clip is skipped).</summary>
    public static SoundBank Parse(string json, Func<string, byte[]?> clipBytes, string source = "bank")
    {
        ArgumentNullException.ThrowIfNull(clipBytes);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException(source + ": " + ex.Message, ex);
        }

        using (doc)
        {
            try
            {
                return Read(doc.RootElement, clipBytes, source);
            }
            catch (InvalidOperationException ex)
            {
                // A member of the wrong JSON type (an id that is an array, an event that is a number).
                throw new FormatException($"{source}: {ex.Message}", ex);
            }
        }
    }

    private static SoundBank Read(JsonElement root, Func<string, byte[]?> clipBytes, string source)
    {
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException(source + ": a bank is a JSON object");
            }

            var name = Str(root, "name") ?? Path.GetFileNameWithoutExtension(source);
            var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (root.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Object)
            {
                foreach (var c in clips.EnumerateObject())
                {
                    files[c.Name] = c.Value.ValueKind == JsonValueKind.String ? c.Value.GetString()! : throw new FormatException($"{source}: clip '{c.Name}' names no file");
                }
            }

            var events = new List<SoundEvent>();
            if (root.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in evs.EnumerateArray())
                {
                    var evName = Str(e, "name") ?? throw new FormatException(source + ": an event needs a name");
                    var id = e.TryGetProperty("id", out var idEl) && idEl.TryGetUInt32(out var v) ? v : SoundEngine.IdOf(evName);
                    var actions = new List<SoundAction>();
                    if (e.TryGetProperty("actions", out var acts) && acts.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var a in acts.EnumerateArray())
                        {
                            actions.Add(ReadAction(a, evName, files, source));
                        }
                    }

                    events.Add(new SoundEvent(evName, id, actions));
                }
            }

            var bank = new SoundBank(name, events, files);
            foreach (var (clipName, file) in files)
            {
                var bytes = clipBytes(file);
                if (bytes is null)
                {
                    EngineLog.Error($"{source}: clip '{clipName}' ({file}) is missing");
                    continue;
                }

                var clip = Marlin.Engine.Audio.Audio.Load(clipName, bytes);
                if (clip is not null)
                {
                    bank._clips[clipName] = clip;
                }
            }

            return bank;
        }
    }

    /// <summary>Destroys the bank's clips.</summary>
    public void Unload()
    {
        foreach (var clip in _clips.Values)
        {
            EngineObject.DestroyNow(clip);
        }

        _clips.Clear();
    }

    private static SoundAction ReadAction(JsonElement a, string evName, Dictionary<string, string> files, string source)
    {
        var type = Str(a, "type") ?? "play";
        var kind = type.ToLowerInvariant() switch
        {
            "play" => SoundActionKind.Play,
            "stop" => SoundActionKind.Stop,
            "stopall" => SoundActionKind.StopAll,
            "pause" => SoundActionKind.Pause,
            "resume" => SoundActionKind.Resume,
            _ => throw new FormatException($"{source}: event '{evName}': unknown action '{type}'"),
        };
        Dictionary<string, string>? variants = null;
        if (a.TryGetProperty("variants", out var vs) && vs.ValueKind == JsonValueKind.Object)
        {
            variants = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var v in vs.EnumerateObject())
            {
                variants[v.Name] = v.Value.GetString() ?? string.Empty;
            }
        }

        var clip = Str(a, "clip") ?? string.Empty;
        foreach (var used in variants?.Values.Append(clip) ?? [clip])
        {
            if (kind == SoundActionKind.Play && used.Length > 0 && !files.ContainsKey(used))
            {
                throw new FormatException($"{source}: event '{evName}' plays clip '{used}', which the bank does not list");
            }
        }

        var volume = a.TryGetProperty("volume", out var vol) && vol.ValueKind == JsonValueKind.Number ? vol.GetSingle() : 1;
        var loop = a.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
        return new SoundAction(kind, clip, Str(a, "target") ?? string.Empty, volume, loop, Str(a, "switch") ?? string.Empty, Str(a, "state") ?? string.Empty, variants);
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
