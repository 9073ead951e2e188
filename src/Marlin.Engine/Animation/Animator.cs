/*
 * Plays clips as a state machine on the component's own node tree. OnUpdate passes the frame time
 * to Advance, which moves the clock, raises clip events, progresses a running fade, follows at
 * most one transition and writes the pose through cached ClipBindings. Play cuts to a state at
 * once, while CrossFade and transitions go through Enter, which keeps the outgoing state in
 * _previous until the fade is over. Times are kept in seconds and are not wrapped for looping
 * clips; LocalTime wraps or clamps them just before sampling. ControllerJson fills the same tables
 * as the Add methods.
 */
using System.Text.Json;

namespace Marlin.Engine.Animation;

/// <summary>One state of an animator: a clip played at a speed.</summary>
public sealed record AnimatorStateDef(string Name, AnimationClip Clip, float Speed = 1)
{
    /// <summary>
    /// Computed when the record is constructed. A with expression copies the stored value, so
    /// changing Name that way keeps the old hash.
    /// </summary>
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>A condition on a parameter: "true"/"false" for bools, "trigger", or "&gt;", "&lt;", "==", "!=" against a number.</summary>
public sealed record AnimatorCondition(string Parameter, string Op, float Value = 0);

/// <summary>A move from one state ("*" for any) to another when every condition holds and, with an exit time, once that normalised time is reached.</summary>
public sealed record AnimatorTransition(string From, string To, IReadOnlyList<AnimatorCondition> Conditions, bool HasExitTime = false, float ExitTime = 1, float Duration = 0);

/// <summary>What an animator is playing on a layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// A state machine of clips on its node tree (one layer, layer 0): named states, normalised
/// time, a speed, parameters and transitions with cross-fades. Playing a state at a normalised
/// time with speed 0 holds that pose.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimatorStateDef> _states = [];
    /// <summary>
    /// Checked in this order; the first one that can be taken wins.
    /// </summary>
    private readonly List<AnimatorTransition> _transitions = [];
    /// <summary>
    /// Bools, integers and floats share this table as floats, so integers beyond 2^24 may lose
    /// precision.
    /// </summary>
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);
    /// <summary>
    /// Triggers waiting to be used. Being a set, it counts a trigger set twice as one.
    /// </summary>
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly List<string> _declared = [];
    /// <summary>
    /// One binding per clip instance, kept as long as the animator. Nodes added to the tree after a
    /// clip's first use are not picked up.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimatorStateDef? _current;
    private float _time;
    /// <summary>
    /// Non-null exactly while a fade is running; the two fade fields below matter only then.
    /// </summary>
    private AnimatorStateDef? _previous;
    private float _previousTime;
    private float _fade;
    private float _fadeDuration;
    private string _controllerJson = string.Empty;

    /// <summary>Overall speed multiplier.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The state entered on start (the first state when empty).</summary>
    public string DefaultState { get; set; } = string.Empty;

    /// <summary>
    /// States, parameters and transitions as JSON: {"default", "states": [{"name", "speed"?, "clip": {clip}}],
    /// "parameters": {"name": number|bool}, "transitions": [{"from", "to", "conditions": [{"parameter", "op", "value"?}], "exitTime"?, "duration"?}]}.
    /// </summary>
    public string ControllerJson
    {
        get => _controllerJson;
        set
        {
            _controllerJson = value ?? string.Empty;
            if (_controllerJson.Length > 0)
            {
                // Loading adds to what is already there: states with the same name are replaced
                // and transitions are appended. An empty string loads nothing and removes nothing.
                LoadController(_controllerJson);
            }
        }
    }

    /// <summary>Raised with the event name when playback passes a clip event.</summary>
    public event Action<string>? EventRaised;

    /// <summary>A stable 32-bit hash of a state or parameter name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 2166136261u;
        foreach (var c in name)
        {
            // Mixes in the whole 16-bit unit at once, not byte by byte. "a" gives 3826002220,
            // which is returned as -468965076.
            h = (h ^ c) * 16777619u;
        }

        return unchecked((int)h);
    }

    public void AddState(AnimatorStateDef state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // States are keyed by hash, so adding a name again replaces the old entry. If that state
        // is playing, the old definition plays on until it is entered again.
        _states[state.Hash] = state;
    }

    public void AddState(string name, AnimationClip clip, float speed = 1) => AddState(new AnimatorStateDef(name, clip, speed));

    public void AddTransition(AnimatorTransition transition) => _transitions.Add(transition ?? throw new ArgumentNullException(nameof(transition)));

    public bool HasState(string name) => name != null && _states.ContainsKey(StringToHash(name));

    public bool HasState(int layer, int hash) => layer == 0 && _states.ContainsKey(hash);

    public int LayerCount => 1;

    /// <summary>The parameters the controller declares ("parameters" of <see cref="ControllerJson"/>, <see cref="AddParameter"/>), in order.</summary>
    public IReadOnlyList<string> ParameterNames => _declared;

    /// <summary>Declares a parameter with its starting value (a bool is 0 or 1; a trigger starts unset).</summary>
    public void AddParameter(string name, float value = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_declared.Contains(name))
        {
            _declared.Add(name);
        }

        // Declaring a name again resets its value but keeps its place in the order.
        _params[name] = value;
    }

    /// <summary>Whether the controller declares a parameter of exactly this name (setting a value declares nothing).</summary>
    public bool HasParameter(string? name) => !string.IsNullOrEmpty(name) && _declared.Contains(name);

    public void SetFloat(string name, float value) => _params[name] = value;

    public float GetFloat(string name) => _params.TryGetValue(name, out var v) ? v : 0;

    public void SetInteger(string name, int value) => _params[name] = value;

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetFloat(name);

    public void SetBool(string name, bool value) => _params[name] = value ? 1 : 0;

    public bool GetBool(string name) => GetFloat(name) != 0;

    /// <summary>
    /// Stays set until a transition that tests it is taken or ResetTrigger is called, so it can
    /// wait through a fade.
    /// </summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Plays a state on layer 0. Without a normalised time a new state starts at 0 and the current state goes on.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName ?? string.Empty), layer, normalizedTime);

    public void Play(int stateHash, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (layer != 0 || !_states.TryGetValue(stateHash, out var state))
        {
            EngineLog.Warning("Animator: no state " + stateHash + " on layer " + layer + " of " + (IsAlive ? SceneObject.Name : "a destroyed node"));
            return;
        }

        // Replaying the current state without a time keeps its clock, but the lines below still
        // end any running fade.
        var keep = ReferenceEquals(state, _current) && float.IsNegativeInfinity(normalizedTime);
        _previous = null;
        _fade = _fadeDuration = 0;
        if (!keep)
        {
            _current = state;
            // Half of a 2 s clip starts at 1 s. Negative infinity, the default, and other
            // non-finite values start at 0.
            _time = float.IsFinite(normalizedTime) ? normalizedTime * state.Clip.Length : 0;
        }

        // Poses the nodes right away, so the state shows before the next update and also when the
        // speed is 0.
        Apply();
    }

    /// <summary>Fades from the current state into <paramref name="stateName"/> over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        if (!_states.TryGetValue(StringToHash(stateName ?? string.Empty), out var state))
        {
            EngineLog.Warning("Animator: no state '" + stateName + "'");
            return;
        }

        // Unlike Play, fading to the state already playing restarts it from 0 and blends out of
        // its old position.
        Enter(state, seconds);
    }

    public bool IsInTransition(int layer) => layer == 0 && _previous is not null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (layer != 0 || _current is null)
        {
            return default;
        }

        var length = _current.Clip.Length;
        // Looping clips count past 1: 5 s into a 2 s clip is 2.5. A clip without length reports 1,
        // as if finished.
        return new AnimatorStateInfo(_current.Name, _current.Hash, length > 0 ? _time / length : 1, length, _current.Clip.Loop);
    }

    /// <summary>Name of the state playing on layer 0, or empty.</summary>
    public string CurrentStateName => _current?.Name ?? string.Empty;

    protected override void OnStart()
    {
        // A state chosen by Play before the start is kept. An unknown DefaultState falls back to
        // the first state without a warning.
        if (_current is null && _states.Count > 0)
        {
            var first = DefaultState.Length > 0 && _states.TryGetValue(StringToHash(DefaultState), out var d) ? d : _states.Values.First();
            _current = first;
            _time = 0;
            Apply();
        }
    }

    protected override void OnUpdate() => Advance(Clock.DeltaTime);

    /// <summary>Moves playback on by <paramref name="seconds"/>, follows transitions and applies the pose.</summary>
    public void Advance(float seconds)
    {
        if (_current is null)
        {
            return;
        }

        var dt = float.IsFinite(seconds) ? seconds * Speed : 0;
        var before = _time;
        _time += dt * _current.Speed;
        var length = _current.Clip.Length;
        // Clips that don't loop stop at their end; looping ones run on so that events and exit
        // times can count the loops.
        if (!_current.Clip.Loop && _time > length)
        {
            _time = length;
        }

        // Runs before transitions, so events up to this moment are raised for the clip that was
        // playing. Handlers may call Play or CrossFade; the code below reads the fields again and
        // works on the new state.
        RaiseEvents(_current.Clip, before, _time);
        if (_previous is not null)
        {
            _previousTime += dt * _previous.Speed;
            // The absolute value lets a fade finish when playback runs backwards; at speed 0 the
            // fade stands still.
            _fade += MathF.Abs(dt);
            if (_fade >= _fadeDuration)
            {
                _previous = null;
            }
        }

        FollowTransitions();
        Apply();
    }

    private void FollowTransitions()
    {
        // No transition is followed during a fade, so conditions and triggers wait until it ends.
        if (_current is null || _previous is not null)
        {
            return;
        }

        foreach (var t in _transitions)
        {
            if (t.From != "*" && !string.Equals(t.From, _current.Name, StringComparison.Ordinal))
            {
                continue;
            }

            // Without this, an any-state transition whose conditions stay true would restart its
            // own target over and over. A transition that names the same state in From and To is
            // still allowed.
            if (string.Equals(t.To, _current.Name, StringComparison.Ordinal) && t.From == "*")
            {
                continue;
            }

            var length = _current.Clip.Length;
            // Loops count here too, so an exit time of 2 on a looping clip waits for two full
            // rounds. A clip without length passes any exit time up to 1.
            var normalized = length > 0 ? _time / length : 1;
            if (t.HasExitTime && normalized < t.ExitTime)
            {
                continue;
            }

            // An empty condition list holds, so such a transition depends on its exit time alone,
            // or is taken at once.
            if (!t.Conditions.All(Holds))
            {
                continue;
            }

            if (!_states.TryGetValue(StringToHash(t.To), out var next))
            {
                continue;
            }

            // Triggers are used up only after the target state is known to exist, and only those
            // this transition tests.
            foreach (var c in t.Conditions)
            {
                if (c.Op == "trigger")
                {
                    _triggers.Remove(c.Parameter);
                }
            }

            Enter(next, t.Duration);
            return;
        }
    }

    /// <summary>
    /// A parameter that was never set reads as 0, so "false" and "==" 0 hold for it. An unknown
    /// operator never holds, which blocks its transition.
    /// </summary>
    private bool Holds(AnimatorCondition c)
    {
        var v = GetFloat(c.Parameter);
        return c.Op switch
        {
            "trigger" => _triggers.Contains(c.Parameter),
            "true" => v != 0,
            "false" => v == 0,
            ">" => v > c.Value,
            "<" => v < c.Value,
            "==" => v == c.Value,
            "!=" => v != c.Value,
            _ => false,
        };
    }

    private void Enter(AnimatorStateDef state, float fadeSeconds)
    {
        // A zero, negative or non-finite duration, or having no current state, means a direct cut.
        // A fade begun during another one drops the older outgoing state.
        if (_current is not null && fadeSeconds > 0 && float.IsFinite(fadeSeconds))
        {
            _previous = _current;
            _previousTime = _time;
            _fade = 0;
            _fadeDuration = fadeSeconds;
        }
        else
        {
            _previous = null;
        }

        _current = state;
        _time = 0;
        Apply();
    }

    private void Apply()
    {
        if (_current is null || !IsAlive)
        {
            return;
        }

        if (_previous is not null)
        {
            // The outgoing pose must be written first, at full weight, because the incoming clip
            // blends from the values it finds on the nodes. With 10 outgoing, 20 incoming and 0.1
            // s of a 0.4 s fade done, the weight is 0.25 and the result 12.5.
            Bind(_previous.Clip).Apply(LocalTime(_previous.Clip, _previousTime));
            var w = _fadeDuration > 0 ? Math.Clamp(_fade / _fadeDuration, 0f, 1f) : 1f;
            Bind(_current.Clip).Apply(LocalTime(_current.Clip, _time), w);
        }
        else
        {
            Bind(_current.Clip).Apply(LocalTime(_current.Clip, _time));
        }
    }

    private static float LocalTime(AnimationClip clip, float time)
    {
        var length = clip.Length;
        if (!clip.Loop || length <= 0)
        {
            return Math.Clamp(time, 0, MathF.Max(length, 0));
        }

        // The remainder keeps the sign of the time, so on a 2 s clip 5 becomes 1, while -0.5 stays
        // -0.5 and is shifted to 1.5.
        var t = time % length;
        return t < 0 ? t + length : t;
    }

    private void RaiseEvents(AnimationClip clip, float from, float to)
    {
        // Paused or backward playback raises nothing.
        if (EventRaised is null || clip.Events.Count == 0 || to <= from)
        {
            return;
        }

        var length = clip.Length;
        foreach (var e in clip.Events)
        {
            // The interval excludes its start and includes its end, so consecutive updates don't
            // raise an event twice. For loops the difference of floors counts the passes: length
            // 2, event at 0.5, from 0.4 to 4.6 gives 2 - (-1) = 3, at 0.5, 2.5 and 4.5.
            var passes = clip.Loop && length > 0
                ? (int)(MathF.Floor((to - e.Time) / length) - MathF.Floor((from - e.Time) / length))
                : (e.Time > from && e.Time <= to ? 1 : 0);
            for (var i = 0; i < passes; i++)
            {
                // A throwing handler is logged so that later events and the rest of the update
                // still run. The null check is repeated because a handler may unsubscribe during
                // the loop.
                try
                {
                    EventRaised?.Invoke(e.Name);
                }
                catch (Exception ex)
                {
                    EngineLog.Error("animator event '" + e.Name + "': " + ex.Message);
                }
            }
        }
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

    /// <summary>
    /// Entries are added as they are read, so an exception halfway leaves the earlier ones in
    /// place. Transitions name their states, which are looked up only when followed.
    /// </summary>
    private void LoadController(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("ControllerJson: an object is expected");
        }

        if (root.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in states.EnumerateArray())
            {
                var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException("ControllerJson: a state needs a name");
                // A state without a clip gets an empty one of length 0, which poses nothing and
                // counts as finished.
                var clip = s.TryGetProperty("clip", out var c) ? AnimationClip.FromJson(c) : new AnimationClip(name);
                var speed = s.TryGetProperty("speed", out var sp) && sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : 1;
                AddState(name, clip, speed);
            }
        }

        if (root.TryGetProperty("default", out var def) && def.ValueKind == JsonValueKind.String)
        {
            DefaultState = def.GetString()!;
        }

        if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
        {
            // Empty names are filtered out because AddParameter throws on them.
            foreach (var p in ps.EnumerateObject().Where(p => p.Name.Length > 0))
            {
                AddParameter(p.Name, p.Value.ValueKind switch
                {
                    JsonValueKind.Number => p.Value.GetSingle(),
                    JsonValueKind.True => 1,
                    _ => 0,
                });
            }
        }

        if (root.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in ts.EnumerateArray())
            {
                // A missing source means any state, while a missing target is an error.
                var from = t.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "*";
                var to = t.TryGetProperty("to", out var tt) && tt.ValueKind == JsonValueKind.String ? tt.GetString()! : throw new FormatException("ControllerJson: a transition needs 'to'");
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out var cs) && cs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var c in cs.EnumerateArray())
                    {
                        // "parameter" is required and GetProperty throws without it. A missing
                        // operator tests for true, and a missing number compares with 0.
                        conditions.Add(new AnimatorCondition(
                            c.GetProperty("parameter").GetString()!,
                            c.TryGetProperty("op", out var op) ? op.GetString()! : "true",
                            c.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0));
                    }
                }

                var hasExit = t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number;
                var duration = t.TryGetProperty("duration", out var du) && du.ValueKind == JsonValueKind.Number ? du.GetSingle() : 0;
                AddTransition(new AnimatorTransition(from, to, conditions, hasExit, hasExit ? et.GetSingle() : 1, duration));
            }
        }
    }
}
