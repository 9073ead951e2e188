using System.Text.Json;

namespace Marlin.Engine.Animation;

/// <summary>The playback state of one clip on a <see cref="ClipAnimation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    /// <summary>Seconds since the clip started (grows past the length while looping).</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1;

    public float Weight { get; set; } = 1;

    public bool Enabled { get; internal set; }

    public float Length => Clip.Length;

    /// <summary>Time over length (0 for a clip of no length).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = float.IsFinite(value) ? value * Length : 0;
    }
}

/// <summary>
/// Plays named clips on its node tree, one at a time. A clip that does not loop holds its last
/// pose and stops; a looping clip goes on. Clips come from code or from <see cref="ClipsJson"/>
/// (a JSON array of clips, as a template field).
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimationState? _current;
    private string _clipsJson = string.Empty;

    /// <summary>The clip played on start when <see cref="PlayOnStart"/> is set; the first clip when empty.</summary>
    public string DefaultClip { get; set; } = string.Empty;

    public bool PlayOnStart { get; set; } = true;

    /// <summary>Clips as a JSON array (see <see cref="AnimationClip.FromJson(JsonElement)"/>).</summary>
    public string ClipsJson
    {
        get => _clipsJson;
        set
        {
            _clipsJson = value ?? string.Empty;
            if (_clipsJson.Length == 0)
            {
                return;
            }

            using var doc = JsonDocument.Parse(_clipsJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("ClipsJson: an array of clips is expected");
            }

            foreach (var item in doc.RootElement.EnumerateArray())
            {
                AddClip(AnimationClip.FromJson(item));
            }
        }
    }

    public bool IsPlaying => _current is { Enabled: true };

    public AnimationState? Current => _current;

    /// <summary>Raised with the event name when playback passes a clip event.</summary>
    public event Action<string>? EventRaised;

    public IEnumerable<AnimationState> States => _states.Values;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[clip.Name] = new AnimationState(clip);
    }

    /// <summary>The state of the named clip, or null.</summary>
    public AnimationState? GetState(string name) => name != null && _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>Plays the named clip from its start; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null)
        {
            return false;
        }

        if (_current is not null && !ReferenceEquals(_current, state))
        {
            _current.Enabled = false;
        }

        _current = state;
        state.Time = 0;
        state.Enabled = true;
        Sample();
        return true;
    }

    public void Stop()
    {
        if (_current is not null)
        {
            _current.Enabled = false;
        }
    }

    /// <summary>Applies the current clip at its current time.</summary>
    public void Sample()
    {
        if (_current is { } state)
        {
            Bind(state.Clip).Apply(LocalTime(state), state.Weight);
        }
    }

    protected override void OnStart()
    {
        if (!PlayOnStart || _current is not null)
        {
            return;
        }

        var name = DefaultClip.Length > 0 ? DefaultClip : _states.Keys.FirstOrDefault();
        if (name is not null)
        {
            Play(name);
        }
    }

    protected override void OnUpdate() => Advance(Clock.DeltaTime);

    /// <summary>Moves the current clip on by <paramref name="seconds"/> and applies it.</summary>
    public void Advance(float seconds)
    {
        if (_current is not { Enabled: true } state)
        {
            return;
        }

        var before = state.Time;
        state.Time += seconds * state.Speed;
        var length = state.Length;
        var ended = !state.Clip.Loop && length >= 0 && state.Time >= length;
        if (ended)
        {
            state.Time = length;
        }

        Bind(state.Clip).Apply(LocalTime(state), state.Weight);
        RaiseEvents(state.Clip, before, state.Time);
        if (ended)
        {
            state.Enabled = false;
        }
    }

    private void RaiseEvents(AnimationClip clip, float from, float to)
    {
        if (clip.Events.Count == 0 || to <= from || EventRaised is null)
        {
            return;
        }

        var length = clip.Length;
        foreach (var e in clip.Events)
        {
            if (clip.Loop && length > 0)
            {
                // Every pass over the event's time within (from, to].
                var first = MathF.Ceiling((from - e.Time) / length);
                for (var k = first; e.Time + (k * length) <= to; k++)
                {
                    if (e.Time + (k * length) > from)
                    {
                        Raise(e.Name);
                    }
                }
            }
            else if (e.Time > from && e.Time <= to)
            {
                Raise(e.Name);
            }
        }
    }

    private void Raise(string name)
    {
        try
        {
            EventRaised?.Invoke(name);
        }
        catch (Exception ex)
        {
            EngineLog.Error("clip event '" + name + "': " + ex.Message);
        }
    }

    private static float LocalTime(AnimationState state)
    {
        var length = state.Length;
        if (!state.Clip.Loop || length <= 0)
        {
            return state.Time;
        }

        var t = state.Time % length;
        return t < 0 ? t + length : t;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, SceneObject);
            _bindings[clip] = binding;
        }

        return binding;
    }
}
