using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Tweening;

namespace Marlin.Kit.Views;

/// <summary>
/// Scroll position in item units for a snapping carousel: dragging moves it, inertia carries it
/// on, and when it comes to rest it snaps to the nearest whole item, which becomes the selection.
/// With <see cref="Loop"/> the position wraps past either end; without, it is held to 0..count-1.
/// </summary>
public sealed class Scroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _position;
    private float _velocity;
    private bool _dragging;
    private Vector2 _lastPointer;
    private double _lastMoveTime;
    private (float From, float To, double Start, float Duration, Ease Ease, Action? Done)? _tween;
    private int _selected = -1;

    /// <summary>Scroll along y instead of x.</summary>
    public bool Vertical { get; set; }

    /// <summary>Pixels of drag (in the node's own units, so the canvas scale does not change the feel) that move the position by one item.</summary>
    public float PixelsPerItem { get; set; } = 200;

    public bool Loop { get; set; }

    public bool Inertia { get; set; } = true;

    public float DecelerationRate { get; set; } = 0.03f;

    public float SnapDuration { get; set; } = 0.3f;

    public Ease SnapEase { get; set; } = Ease.OutCubic;

    public int TotalCount { get; set; }

    /// <summary>Called with the position whenever it changes.</summary>
    public Action<float>? OnValueChanged { get; set; }

    /// <summary>Called with the item the scroller came to rest on (0-based).</summary>
    public Action<int>? OnSelectionChanged { get; set; }

    public bool IsDragging => _dragging;

    public float Position
    {
        get => _position;
        set => SetPosition(value);
    }

    /// <summary>Scrolls to <paramref name="index"/> over <paramref name="duration"/> seconds with the ease; <paramref name="onComplete"/> runs at the end.</summary>
    public void ScrollTo(int index, float duration, Ease ease, Action? onComplete = null)
    {
        _velocity = 0;
        var target = (float)index;
        if (Loop && TotalCount > 0)
        {
            // The shortest way round.
            var diff = Wrap(target - _position, TotalCount);
            if (diff > TotalCount / 2f)
            {
                diff -= TotalCount;
            }

            target = _position + diff;
        }

        if (!(duration > 0))
        {
            SetPosition(target);
            Select(Nearest());
            onComplete?.Invoke();
            return;
        }

        _tween = (_position, target, Clock.UnscaledTime, duration, ease, onComplete);
    }

    public void JumpTo(int index)
    {
        _tween = null;
        _velocity = 0;
        SetPosition(index);
        Select(Nearest());
    }

    public void OnBeginDrag(PointerData eventData)
    {
        _dragging = true;
        _tween = null;
        _velocity = 0;
        _lastMoveTime = Clock.UnscaledTime;
        // The travel from the press up to the drag threshold counts too.
        var start = ToLocal(eventData.PressPosition);
        _lastPointer = ToLocal(eventData.Position);
        Move(_lastPointer - start);
    }

    public void OnDrag(PointerData eventData)
    {
        if (!_dragging)
        {
            return;
        }

        var local = ToLocal(eventData.Position);
        var delta = local - _lastPointer;
        _lastPointer = local;
        var move = Move(delta);
        if (move == 0)
        {
            return;
        }

        var now = Clock.UnscaledTime;
        var dt = Math.Max((float)(now - _lastMoveTime), Math.Max(Clock.UnscaledDeltaTime, 1e-3f));
        _lastMoveTime = now;
        _velocity = float.Lerp(_velocity, move / dt, 0.5f);
    }

    public void OnEndDrag(PointerData eventData)
    {
        _dragging = false;

        // A finger that came to rest before lifting throws nothing.
        if (!Inertia || Clock.UnscaledTime - _lastMoveTime > RestTime)
        {
            _velocity = 0;
        }
    }

    public void OnScroll(PointerData eventData)
    {
        var step = MathF.Sign(Vertical ? -eventData.ScrollDelta.Y : eventData.ScrollDelta.Y);
        if (step != 0)
        {
            ScrollTo(Nearest() + (int)step, SnapDuration, SnapEase);
            eventData.Use();
        }
    }

    protected override void OnUpdate() => Step(Clock.UnscaledDeltaTime);

    /// <summary>One frame of tween, inertia and snapping.</summary>
    public void Step(float dt)
    {
        if (_dragging || TotalCount <= 0)
        {
            return;
        }

        if (_tween is { } t)
        {
            var elapsed = (float)(Clock.UnscaledTime - t.Start);
            var k = t.Duration > 0 ? Math.Clamp(elapsed / t.Duration, 0, 1) : 1;
            SetPosition(t.From + ((t.To - t.From) * Easing.Evaluate(t.Ease, k)));
            if (k >= 1)
            {
                _tween = null;
                Select(Nearest());
                try
                {
                    t.Done?.Invoke();
                }
                catch (Exception ex)
                {
                    EngineLog.Error("scroller completion: " + ex.Message);
                }
            }

            return;
        }

        if (MathF.Abs(_velocity) > 0.5f && dt > 0)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            SetPosition(_position + (_velocity * dt));
            if (!Loop && (_position <= 0 || _position >= TotalCount - 1))
            {
                _velocity = 0;
            }

            return;
        }

        _velocity = 0;
        var nearest = Nearest();
        if (MathF.Abs(nearest - _position) > 0.001f && !(Loop && MathF.Abs(Wrap(_position, TotalCount) - Wrap(nearest, TotalCount)) < 0.001f))
        {
            ScrollTo(nearest, SnapDuration, SnapEase);
        }
        else
        {
            Select(nearest);
        }
    }

    private int Nearest()
    {
        var n = (int)MathF.Round(_position);
        return Loop || TotalCount <= 0 ? n : Math.Clamp(n, 0, TotalCount - 1);
    }

    private void Select(int index)
    {
        if (TotalCount <= 0)
        {
            return;
        }

        var wrapped = (int)Wrap(index, TotalCount);
        if (wrapped == _selected)
        {
            return;
        }

        _selected = wrapped;
        try
        {
            OnSelectionChanged?.Invoke(wrapped);
        }
        catch (Exception ex)
        {
            EngineLog.Error("scroller selection: " + ex.Message);
        }
    }

    private void SetPosition(float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        if (!Loop)
        {
            value = Math.Clamp(value, 0, Math.Max(0, TotalCount - 1));
        }

        if (value == _position)
        {
            return;
        }

        _position = value;
        try
        {
            OnValueChanged?.Invoke(value);
        }
        catch (Exception ex)
        {
            EngineLog.Error("scroller value listener: " + ex.Message);
        }
    }

    private float Move(Vector2 delta)
    {
        var pixels = Vertical ? delta.Y : -delta.X;
        var move = PixelsPerItem > 0 ? pixels / PixelsPerItem : 0;
        if (move != 0)
        {
            SetPosition(_position + move);
        }

        return move;
    }

    // Seconds without movement after which a drag counts as held still.
    private const float RestTime = 0.1f;

    private Vector2 ToLocal(Vector2 screen) =>
        SceneObject.GetComponent<RectNode>() is { } rect && rect.ScreenToLocal(screen, out var local) ? local : screen;

    internal static float Wrap(float value, int count) => count <= 0 ? value : ((value % count) + count) % count;
}
