namespace Marlin.Engine.Animation;

/// <summary>Where a director is.</summary>
public enum DirectorState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>What a director does at the end of its duration.</summary>
public enum DirectorWrap
{
    /// <summary>Stops (and tells its listeners).</summary>
    None,

    /// <summary>Holds the last frame and keeps playing.</summary>
    Hold,

    /// <summary>Starts again from 0.</summary>
    Loop,
}

/// <summary>
/// A timeline: clips placed at start times on nodes of its tree, and activation spans, played
/// over a duration. It raises <see cref="Stopped"/> whenever playback stops: at its end (wrap
/// none), on <see cref="Stop"/>, or when its component is disabled while playing.
/// </summary>
public sealed class TimelineDirector : Component
{
    private readonly List<(float Start, ClipBinding? Binding, string Path, AnimationClip Clip)> _clips = [];
    private readonly List<(string Path, float Start, float End)> _spans = [];
    private readonly List<(float Time, Action Action)> _cues = [];
    private float _duration = -1;

    public bool PlayOnStart { get; set; }

    public DirectorWrap Wrap { get; set; } = DirectorWrap.None;

    public DirectorState State { get; private set; } = DirectorState.Stopped;

    /// <summary>Seconds since the start.</summary>
    public double Time { get; set; }

    /// <summary>Set explicitly, or the end of the last clip or span.</summary>
    public double Duration
    {
        get => _duration >= 0 ? _duration : Math.Max(
            _clips.Count == 0 ? 0 : _clips.Max(c => c.Start + c.Clip.Length),
            _spans.Count == 0 ? 0 : _spans.Max(s => s.End));
        set => _duration = double.IsFinite(value) && value >= 0 ? (float)value : -1;
    }

    /// <summary>Raised when playback stops.</summary>
    public event Action<TimelineDirector>? Stopped;

    /// <summary>Plays <paramref name="clip"/> on the node at <paramref name="path"/> ("" for this node) from <paramref name="start"/> seconds.</summary>
    public void AddClip(string path, AnimationClip clip, float start = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add((start, null, path ?? string.Empty, clip));
    }

    /// <summary>The node at <paramref name="path"/> is active from <paramref name="start"/> to <paramref name="end"/> seconds and inactive otherwise.</summary>
    public void AddActivation(string path, float start, float end) => _spans.Add((path ?? string.Empty, start, end));

    /// <summary>Runs <paramref name="action"/> each time playback reaches <paramref name="time"/> seconds (a cue at 0 runs on play).</summary>
    public void AddCue(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _cues.Add((time, action));
    }

    public void Play()
    {
        if (State == DirectorState.Paused)
        {
            State = DirectorState.Playing;
            return;
        }

        Time = 0;
        State = DirectorState.Playing;
        RunCues(double.NegativeInfinity, 0);
        Evaluate();
    }

    public void Pause()
    {
        if (State == DirectorState.Playing)
        {
            State = DirectorState.Paused;
        }
    }

    public void Resume() => Play();

    public void Stop()
    {
        if (State == DirectorState.Stopped)
        {
            return;
        }

        State = DirectorState.Stopped;
        Time = 0;
        RaiseStopped();
    }

    /// <summary>Applies every clip and span at <see cref="Time"/>.</summary>
    public void Evaluate()
    {
        if (!IsAlive)
        {
            return;
        }

        var t = (float)Time;
        for (var i = 0; i < _clips.Count; i++)
        {
            var c = _clips[i];
            if (c.Binding is null)
            {
                var node = c.Path.Length == 0 ? SceneObject : SceneObject.Find(c.Path);
                if (node is null)
                {
                    continue;
                }

                c = c with { Binding = new ClipBinding(c.Clip, node) };
                _clips[i] = c;
            }

            if (t >= c.Start)
            {
                c.Binding.Apply(MathF.Min(t - c.Start, c.Clip.Length));
            }
        }

        foreach (var (path, start, end) in _spans)
        {
            var node = path.Length == 0 ? null : SceneObject.Find(path);
            node?.SetActive(t >= start && t < end);
        }
    }

    protected override void OnStart()
    {
        if (PlayOnStart && State == DirectorState.Stopped)
        {
            Play();
        }
    }

    protected override void OnUpdate() => Advance(Clock.DeltaTime);

    /// <summary>Moves playback on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (State != DirectorState.Playing || !double.IsFinite(seconds))
        {
            return;
        }

        var from = Time;
        Time += seconds;
        var duration = Duration;
        RunCues(from, Math.Min(Time, duration));
        if (Time >= duration)
        {
            switch (Wrap)
            {
                case DirectorWrap.Loop:
                    Time = duration > 0 ? Time % duration : 0;
                    break;
                case DirectorWrap.Hold:
                    Time = duration;
                    break;
                default:
                    Time = duration;
                    Evaluate();
                    State = DirectorState.Stopped;
                    RaiseStopped();
                    return;
            }
        }

        Evaluate();
    }

    protected override void OnDisabled()
    {
        if (State != DirectorState.Stopped)
        {
            State = DirectorState.Stopped;
            RaiseStopped();
        }
    }

    private void RunCues(double from, double to)
    {
        for (var i = 0; i < _cues.Count; i++)
        {
            var (time, action) = _cues[i];
            if (time > from && time <= to || (from < 0 && time <= 0 && to >= 0 && double.IsNegativeInfinity(from)))
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    EngineLog.Error("timeline cue: " + ex.Message);
                }
            }
        }
    }

    private void RaiseStopped()
    {
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception ex)
        {
            EngineLog.Error("timeline stopped listener: " + ex.Message);
        }
    }
}
