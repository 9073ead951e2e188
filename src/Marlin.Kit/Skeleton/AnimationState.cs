using System.Numerics;
using Marlin.Engine;

namespace Marlin.Kit.Skeleton;

/// <summary>One animation playing on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation? animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    /// <summary>Null for the empty animation (blends back to what lies below: the rest pose on track 0).</summary>
    public SkeletonAnimation? Animation { get; }

    public string Name => Animation?.Name ?? AnimationState.EmptyName;

    public bool Loop { get; set; }

    /// <summary>Speed of this entry (multiplied with the state's).</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds played.</summary>
    public float TrackTime { get; set; }

    /// <summary>Seconds over which this entry blends in from the one it replaced (0 = at once).</summary>
    public float MixDuration { get; internal set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry being blended out while this one blends in.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>True once the entry was replaced or cleared and its end event was sent.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>Sent when the entry becomes current.</summary>
    public event Action<TrackEntry>? Start;

    /// <summary>Sent when a loop completes, or once when a non-looping animation reaches its end.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Sent when the entry is no longer applied (replaced and blended out, or cleared).</summary>
    public event Action<TrackEntry>? End;

    internal bool CompletedOnce { get; set; }

    /// <summary>Time inside the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation?.Duration ?? 0;
            if (d <= 0)
            {
                return 0;
            }

            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    internal void Raise(AnimationEventKind kind)
    {
        var handler = kind switch
        {
            AnimationEventKind.Start => Start,
            AnimationEventKind.Complete => Complete,
            _ => End,
        };
        handler?.Invoke(this);
    }
}

public enum AnimationEventKind : byte
{
    Start = 0,
    Complete = 1,
    End = 2,
}

/// <summary>
/// Tracks of animations over a skeleton. Higher tracks are applied over lower ones; a new animation on
/// a track blends in over its mix duration from the one it replaces. Events (start, complete, end) are
/// sent from the call that causes them, after the state is consistent; a handler may set animations.
/// </summary>
public sealed class AnimationState
{
    public const string EmptyName = "<empty>";

    private readonly SkeletonData _data;
    private readonly List<TrackEntry?> _tracks = [];
    private readonly Queue<(TrackEntry Entry, AnimationEventKind Kind)> _events = new();
    private readonly BonePose[] _fromBones;
    private readonly PartPose[] _fromParts;
    private readonly BonePose[] _toBones;
    private readonly PartPose[] _toParts;
    private bool _draining;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _fromBones = new BonePose[data.Bones.Count];
        _toBones = new BonePose[data.Bones.Count];
        _fromParts = new PartPose[data.Parts.Count];
        _toParts = new PartPose[data.Parts.Count];
    }

    public SkeletonData Data => _data;

    /// <summary>Speed of every track.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Mix duration given to an animation that replaces another (seconds).</summary>
    public float DefaultMix { get; set; }

    public int TrackCount => _tracks.Count;

    /// <summary>Any track's events.</summary>
    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry>? End;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation by name; an unknown name logs a warning and returns null (the track is left as it is).</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop, float mixDuration = -1)
    {
        var animation = _data.FindAnimation(name);
        if (animation is null)
        {
            EngineLog.Warning($"skeleton '{_data.Name}': no animation '{name}'");
            return null;
        }

        return SetAnimation(track, animation, loop, mixDuration);
    }

    /// <summary>Plays an animation, blending in from the track's current one over <paramref name="mixDuration"/> seconds (below 0: <see cref="DefaultMix"/>).</summary>
    public TrackEntry SetAnimation(int track, SkeletonAnimation animation, bool loop, float mixDuration = -1)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return Set(track, animation, loop, Mix(mixDuration < 0 ? DefaultMix : mixDuration));
    }

    private static float Mix(float seconds) => float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;

    /// <summary>Blends the track back to what lies below it (the rest pose on track 0) over <paramref name="mixDuration"/>; then the track is cleared.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration) => Set(track, null, false, Mix(mixDuration));

    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } current)
        {
            return;
        }

        _tracks[track] = null;
        EndChain(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } e)
            {
                _tracks[i] = null;
                EndChain(e);
            }
        }

        Drain();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and sends the events due.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            delta = 0;
        }

        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry)
            {
                continue;
            }

            Advance(entry, delta * entry.TimeScale);
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += delta;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    EndChain(from);
                }
            }

            // An empty animation that has finished blending leaves nothing to apply.
            if (entry.Animation is null && entry.MixingFrom is null)
            {
                _tracks[i] = null;
                EndChain(entry);
            }
        }

        Drain();
    }

    /// <summary>Poses the skeleton: rest pose, then each track over the one below, then world transforms.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (!ReferenceEquals(skeleton.Data, _data))
        {
            throw new ArgumentException("the skeleton is made from other data than this state", nameof(skeleton));
        }

        skeleton.SetToRestPose();
        var bones = skeleton.Bones;
        var parts = skeleton.Parts;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry)
            {
                continue;
            }

            if (entry.MixingFrom is not { } from || entry.MixDuration <= 0)
            {
                entry.Animation?.Sample(entry.AnimationTime, _data.Bones, bones, parts);
                continue;
            }

            bones.CopyTo(_fromBones, 0);
            parts.CopyTo(_fromParts, 0);
            bones.CopyTo(_toBones, 0);
            parts.CopyTo(_toParts, 0);
            from.Animation?.Sample(from.AnimationTime, _data.Bones, _fromBones, _fromParts);
            entry.Animation?.Sample(entry.AnimationTime, _data.Bones, _toBones, _toParts);
            var m = Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
            Blend(m, bones, parts);
        }

        skeleton.UpdateWorldTransforms();
    }

    private void Blend(float m, BonePose[] bones, PartPose[] parts)
    {
        for (var b = 0; b < bones.Length; b++)
        {
            ref readonly var f = ref _fromBones[b];
            ref readonly var t = ref _toBones[b];
            var turn = t.Rotation - f.Rotation;
            turn -= 360f * MathF.Round(turn / 360f); // the short way round
            bones[b] = new BonePose
            {
                X = f.X + ((t.X - f.X) * m),
                Y = f.Y + ((t.Y - f.Y) * m),
                Rotation = f.Rotation + (turn * m),
                ScaleX = f.ScaleX + ((t.ScaleX - f.ScaleX) * m),
                ScaleY = f.ScaleY + ((t.ScaleY - f.ScaleY) * m),
            };
        }

        for (var p = 0; p < parts.Length; p++)
        {
            parts[p] = new PartPose
            {
                Image = m < 0.5f ? _fromParts[p].Image : _toParts[p].Image,
                Color = Vector4.Lerp(_fromParts[p].Color, _toParts[p].Color, m),
            };
        }
    }

    private TrackEntry Set(int track, SkeletonAnimation? animation, bool loop, float mix)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(track, 63);
        while (_tracks.Count <= track)
        {
            _tracks.Add(null);
        }

        var entry = new TrackEntry(track, animation, loop);
        var current = _tracks[track];
        if (current is not null)
        {
            // Only one entry blends out at a time: an older one still blending is dropped.
            if (current.MixingFrom is { } older)
            {
                current.MixingFrom = null;
                EndChain(older);
            }

            if (mix > 0)
            {
                entry.MixDuration = mix;
                entry.MixingFrom = current;
            }
            else
            {
                EndChain(current);
            }
        }
        else if (animation is null)
        {
            // Nothing to blend from: the empty animation ends at once.
            _events.Enqueue((entry, AnimationEventKind.Start));
            entry.IsEnded = true;
            _events.Enqueue((entry, AnimationEventKind.End));
            Drain();
            return entry;
        }

        _tracks[track] = entry;
        _events.Enqueue((entry, AnimationEventKind.Start));
        Drain();
        return entry;
    }

    private void Advance(TrackEntry entry, float delta)
    {
        var before = entry.TrackTime;
        entry.TrackTime = before + delta;
        if (entry.Animation is not { } a)
        {
            return;
        }

        var d = a.Duration;
        if (entry.Loop && d > 0)
        {
            if (MathF.Floor(entry.TrackTime / d) > MathF.Floor(before / d))
            {
                _events.Enqueue((entry, AnimationEventKind.Complete));
            }
        }
        else if (!entry.CompletedOnce && entry.TrackTime >= d)
        {
            entry.CompletedOnce = true;
            _events.Enqueue((entry, AnimationEventKind.Complete));
        }
    }

    private void EndChain(TrackEntry entry)
    {
        if (entry.MixingFrom is { } from)
        {
            entry.MixingFrom = null;
            EndChain(from);
        }

        if (!entry.IsEnded)
        {
            entry.IsEnded = true;
            _events.Enqueue((entry, AnimationEventKind.End));
        }
    }

    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        try
        {
            while (_events.TryDequeue(out var e))
            {
                Send(e.Entry, e.Kind);
            }
        }
        finally
        {
            _draining = false;
        }
    }

    private void Send(TrackEntry entry, AnimationEventKind kind)
    {
        try
        {
            entry.Raise(kind);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"skeleton '{_data.Name}': {kind} handler of '{entry.Name}' failed: {ex.Message}");
        }

        var handler = kind switch
        {
            AnimationEventKind.Start => Start,
            AnimationEventKind.Complete => Complete,
            _ => End,
        };
        if (handler is null)
        {
            return;
        }

        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action<TrackEntry>)d)(entry);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"skeleton '{_data.Name}': {kind} handler of '{entry.Name}' failed: {ex.Message}");
            }
        }
    }
}
