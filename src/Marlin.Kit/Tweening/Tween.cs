using System.Numerics;
using Marlin.Engine;

namespace Marlin.Kit.Tweening;

/// <summary>
/// A running interpolation of one value of one target. A tween handle is valid until it completes
/// or is killed; afterwards its object goes back to a pool and may serve another tween, so check
/// <see cref="Serial"/> when keeping a handle across frames.
/// </summary>
public abstract class Tween
{
    private static int _serials;

    /// <summary>The object the tween animates; kills by target match it.</summary>
    public object? Target { get; private protected set; }

    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Advance with unscaled frame time instead of game time.</summary>
    public bool UseUnscaledTime { get; private set; }

    /// <summary>Time since the tween was started, delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Changes every time the pooled object starts a new tween.</summary>
    public int Serial { get; private set; }

    public bool IsActive { get; private set; }

    /// <summary>Runs once when the tween reaches its end value (not when killed).</summary>
    public Action? Completed { get; set; }

    public Tween WithDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween WithEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween WithUnscaledTime(bool unscaled = true)
    {
        UseUnscaledTime = unscaled;
        return this;
    }

    public Tween WhenDone(Action? completed)
    {
        Completed = completed;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Apply(1);
            IsActive = false;
            RaiseCompleted();
        }

        IsActive = false;
    }

    private protected void Begin(object? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        Delay = 0;
        Ease = Ease.OutQuad;
        UseUnscaledTime = false;
        Elapsed = 0;
        Completed = null;
        Serial = ++_serials;
        IsActive = true;
        Started = false;
    }

    private protected bool Started { get; private set; }

    /// <summary>Advances by <paramref name="dt"/>; returns false once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive)
        {
            return false;
        }

        Elapsed += dt;
        if (Elapsed < Delay)
        {
            return true;
        }

        if (!Started)
        {
            Started = true;
            OnPlaybackStart();
        }

        var progress = Duration <= 0 ? 1 : Math.Min(1, (Elapsed - Delay) / Duration);
        try
        {
            Apply(Easing.Evaluate(Ease, progress));
        }
        catch (Exception ex)
        {
            EngineLog.Exception("tween", ex);
            IsActive = false;
            return false;
        }

        if (!IsActive)
        {
            return false; // killed while applying (target destroyed)
        }

        if (progress < 1)
        {
            return true;
        }

        IsActive = false;
        RaiseCompleted();
        return false;
    }

    /// <summary>Called when the delay has passed, before the first value is applied.</summary>
    private protected virtual void OnPlaybackStart()
    {
    }

    /// <summary>Writes the value for eased progress <paramref name="eased"/> (0 = start, 1 = end).</summary>
    private protected abstract void Apply(float eased);

    internal abstract void ReturnToPool();

    internal void Detach()
    {
        Target = null;
        Completed = null;
        ClearDelegates();
    }

    private protected abstract void ClearDelegates();

    private void RaiseCompleted()
    {
        var completed = Completed;
        if (completed is null)
        {
            return;
        }

        try
        {
            completed();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("tween completion", ex);
        }
    }
}

/// <summary>A tween writing a float, 2-, 3- or 4-component value to a target through a setter.</summary>
public sealed class Tween<T> : Tween
    where T : class
{
    private static readonly Stack<Tween<T>> Pool = new();
    private Vector4 _from;
    private Vector4 _to;
    private int _width;
    private Action<T, float>? _set1;
    private Action<T, Vector2>? _set2;
    private Action<T, Vector3>? _set3;
    private Action<T, Vector4>? _set4;
    private Func<T, Vector4>? _readFrom;

    private Tween()
    {
    }

    internal static Tween<T> Rent() => Pool.Count > 0 ? Pool.Pop() : new Tween<T>();

    internal void Init(T target, float duration, Vector4 from, Vector4 to, int width, Delegate setter, Func<T, Vector4>? readFrom)
    {
        Begin(target, duration);
        _from = from;
        _to = to;
        _width = width;
        _readFrom = readFrom;
        _set1 = setter as Action<T, float>;
        _set2 = setter as Action<T, Vector2>;
        _set3 = setter as Action<T, Vector3>;
        _set4 = setter as Action<T, Vector4>;
    }

    private protected override void OnPlaybackStart()
    {
        if (_readFrom is not null && Target is T t)
        {
            _from = _readFrom(t);
        }
    }

    private protected override void Apply(float eased)
    {
        if (Target is not T target)
        {
            return;
        }

        if (target is EngineObject { IsAlive: false })
        {
            // The target was destroyed: stop quietly.
            Kill();
            return;
        }

        // Unclamped lerp so back easings overshoot.
        var v = _from + ((_to - _from) * eased);
        switch (_width)
        {
            case 1:
                _set1!(target, v.X);
                break;
            case 2:
                _set2!(target, new Vector2(v.X, v.Y));
                break;
            case 3:
                _set3!(target, new Vector3(v.X, v.Y, v.Z));
                break;
            default:
                _set4!(target, v);
                break;
        }
    }

    internal override void ReturnToPool() => Pool.Push(this);

    private protected override void ClearDelegates()
    {
        _set1 = null;
        _set2 = null;
        _set3 = null;
        _set4 = null;
        _readFrom = null;
    }
}
