/*
 * Scrolls content by changing its anchored position, driven by drags, the wheel, the normalized
 * setters and a per-frame step. Drag and wheel handlers refresh the cached view and content
 * bounds, then ask for the offset that would bring the content back within the view, and the
 * movement type decides how that offset is used. OnBeginDrag must run before OnDrag has any
 * effect, because it records the start points and sets IsDragging. Step runs the spring and
 * inertia; it alone updates the linked scrollbars and raises OnValueChanged, so a move made
 * elsewhere is reported at the next step.
 */
using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>
/// CalculateOffset returns zero for Unrestricted, so neither drag resistance nor spring acts.
/// Elastic lets a drag or the wheel pass the edge and leaves the return to Step, while Clamped
/// applies the whole offset before the position is set.
/// </summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stays within its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A scrollable area: its <see cref="Content"/> moves inside <see cref="Viewport"/> by dragging,
/// wheel and inertia, within the bounds the movement type sets. The drag handlers are public so
/// other components (a button inside a list) can forward their drags.
/// </summary>
public class ScrollArea : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Position seen by the last Step; the difference from it gives the drag velocity and decides
    /// whether a change is reported.
    /// </summary>
    private Vector2 _previousPosition;
    private Vector2 _velocity;
    private Rect _viewBounds;
    /// <summary>
    /// In the view's local space, and valid only for the anchored position it was computed from, so
    /// a move must be followed by UpdateBounds.
    /// </summary>
    private Rect _contentBounds;
    private bool _hasPrevious;
    private Scrollbar? _hBar;
    private Scrollbar? _vBar;
    /// <summary>
    /// Kept in a field because removing a listener needs the same delegate that was added.
    /// </summary>
    private readonly Action<float> _onHBar;
    private readonly Action<float> _onVBar;

    public ScrollArea()
    {
        _onHBar = v => SetNormalized(0, v);
        _onVBar = v => SetNormalized(1, v);
    }

    public RectNode? Content { get; set; }

    /// <summary>The visible area; its own rectangle when not set.</summary>
    public RectNode? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging { get; private set; }

    /// <summary>Content movement in canvas units per second.</summary>
    [TemplateIgnore]
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set
        {
            _hBar?.OnValueChanged.RemoveListener(_onHBar);
            _hBar = value;
            _hBar?.OnValueChanged.AddListener(_onHBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set
        {
            _vBar?.OnValueChanged.RemoveListener(_onVBar);
            _vBar = value;
            _vBar?.OnValueChanged.AddListener(_onVBar);
        }
    }

    /// <summary>
    /// Falls back to the object's own rectangle when the viewport is unset or dead, and adds a
    /// RectNode if there is none, so reading this can change the scene object.
    /// </summary>
    private RectNode ViewRect => Viewport is { IsAlive: true } v ? v : SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>0..1 on both axes: 0 shows the content's left / bottom edge, 1 its right / top edge.</summary>
    [TemplateIgnore]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    [TemplateIgnore]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    [TemplateIgnore]
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnPotentialDrag(PointerData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        ViewRect.ScreenToLocal(eventData.Position, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerData eventData)
    {
        if (!IsDragging || !IsActiveAndEnabled || Content is null || !ViewRect.ScreenToLocal(eventData.Position, out var local))
        {
            return;
        }

        UpdateBounds();
        // Computed from the drag's start points, not from the last position, so the edge
        // resistance below does not build up on itself with each event.
        var position = _contentStart + (local - _pointerStart);
        // The cached bounds describe the content where it is now, so the delta must be relative to
        // the current anchored position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Adding the offset put the content exactly at the edge; Elastic then gives back part of
        // the pull. Pulled 100 too far right in a view 200 wide, offset.X is -100 and the content
        // ends about 43 past the edge.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerData eventData) => IsDragging = false;

    public void OnScroll(PointerData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        // With one axis enabled, a stronger wheel movement on the other axis drives it, so a delta
        // of (3, 0) still scrolls a vertical-only area.
        if (Vertical && !Horizontal && Math.Abs(delta.X) > Math.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && Math.Abs(delta.Y) > Math.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        // An elastic area may pass the edge here, and the next Step springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
        eventData.Use();
    }

    /// <summary>
    /// Makes the next Step take the current position as its baseline, so movement while disabled
    /// raises no change event.
    /// </summary>
    protected override void OnEnabled() => _hasPrevious = false;

    protected override void OnDisabled()
    {
        IsDragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate() => Step(Clock.UnscaledDeltaTime);

    /// <summary>One frame of spring-back and inertia (the late update runs it with the frame's real time).</summary>
    public void Step(float dt)
    {
        if (Content is not { IsAlive: true } content)
        {
            return;
        }

        UpdateBounds();
        var position = content.AnchoredPosition;
        if (!_hasPrevious)
        {
            _previousPosition = position;
            _hasPrevious = true;
        }

        // Spring and inertia stay off during a drag so that they do not pull against the pointer.
        if (dt > 0 && !IsDragging)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    var v = axis == 0 ? _velocity.X : _velocity.Y;
                    // Past an edge, the spring replaces inertia on this axis, starting from the
                    // velocity already there, while the other axis can go on coasting. Speeds
                    // below 1 unit per second are cut to 0 so the movement ends.
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                        if (Math.Abs(v) < 1)
                        {
                            v = 0;
                        }
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the power of dt makes the decay independent of frame
                        // rate: at 0.135, a speed of 1000 falls to 135 after one second in 30
                        // steps or in 60.
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (Math.Abs(v) < 1)
                        {
                            v = 0;
                        }

                        p += v * dt;
                    }
                    else
                    {
                        v = 0;
                    }

                    if (axis == 0)
                    {
                        position.X = p;
                        _velocity.X = v;
                    }
                    else
                    {
                        position.Y = p;
                        _velocity.Y = v;
                    }
                }

                // Inertia may have carried the content past an edge in this frame, so it is put
                // back at the edge before being set.
                if (MovementType == MovementType.Clamped)
                {
                    position += CalculateOffset(position - content.AnchoredPosition);
                }

                SetContentPosition(position);
            }
        }

        // Read again, because SetContentPosition keeps the old coordinate on a disabled axis.
        position = content.AnchoredPosition;
        if (IsDragging && Inertia && dt > 0)
        {
            var measured = (position - _previousPosition) / dt;
            // Smooths uneven pointer movement: a 0.02 s frame takes 20% of the measured speed, and
            // one of 0.1 s or longer takes all of it. The content coasts with the result once the
            // drag ends.
            _velocity = Vector2.Lerp(_velocity, measured, Math.Min(1, dt * 10));
        }

        if (position != _previousPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            // Stores the position read before the event, so a move made by a listener is reported
            // at the next step.
            _previousPosition = position;
        }
    }

    /// <summary>
    /// Callers must have checked that Content is not null.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.LocalRect;
        if (Content is not { IsAlive: true } content)
        {
            _contentBounds = default;
            return;
        }

        var b = RectNode.BoundsIn(view, content);
        // Content smaller than the view is padded around its pivot so it can rest inside.
        var pivot = content.Pivot;
        var w = b.Width;
        var h = b.Height;
        var x = b.X;
        var y = b.Y;
        // With a view 200 wide, content 100 wide and pivot.X 0.5, the bounds start 50 further left
        // and become 200 wide; with pivot.X 0 the left edge stays where it is.
        if (w < _viewBounds.Width)
        {
            x -= (_viewBounds.Width - w) * pivot.X;
            w = _viewBounds.Width;
        }

        if (h < _viewBounds.Height)
        {
            y -= (_viewBounds.Height - h) * pivot.Y;
            h = _viewBounds.Height;
        }

        _contentBounds = new Rect(x, y, w, h);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to sit within bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        // With a view of 0..100 and content of 0..300, a delta of 20 opens a gap on the left and
        // gives -20; a delta of -250 puts the right edge at 50 and gives 50. UpdateBounds pads the
        // content to at least the view's size, so opposite edges cannot both show a gap.
        var minX = _contentBounds.XMin + delta.X;
        var maxX = _contentBounds.XMax + delta.X;
        var minY = _contentBounds.YMin + delta.Y;
        var maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            if (minX > _viewBounds.XMin)
            {
                offset.X = _viewBounds.XMin - minX;
            }
            else if (maxX < _viewBounds.XMax)
            {
                offset.X = _viewBounds.XMax - maxX;
            }
        }

        if (Vertical)
        {
            if (maxY < _viewBounds.YMax)
            {
                offset.Y = _viewBounds.YMax - maxY;
            }
            else if (minY > _viewBounds.YMin)
            {
                offset.Y = _viewBounds.YMin - minY;
            }
        }

        return offset;
    }

    /// <summary>
    /// Divides the length hidden beyond the left or bottom edge by the whole hidden length: view
    /// 0..100 and content -50..250 give 50 / 200 = 0.25. The result is not clamped, so an elastic
    /// overpull reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var shown = axis == 0 ? _viewBounds.XMin - _contentBounds.XMin : _viewBounds.YMin - _contentBounds.YMin;
        if (hidden <= 0.0001f)
        {
            return shown > 0.0001f ? 1 : 0;
        }

        return shown / hidden;
    }

    /// <summary>
    /// Inverse of GetNormalized: with view 0..100 and content -50..250, a value of 0.75 moves the
    /// content by 50 - 150 = -100. NaN and infinity are ignored, and the Horizontal and Vertical
    /// switches are not consulted.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (Content is not { IsAlive: true } content || !float.IsFinite(value))
        {
            return;
        }

        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var shown = axis == 0 ? _viewBounds.XMin - _contentBounds.XMin : _viewBounds.YMin - _contentBounds.YMin;
        var move = shown - (value * hidden);
        if (Math.Abs(move) < 0.001f)
        {
            return;
        }

        var p = content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += move;
        }
        else
        {
            p.Y += move;
        }

        content.AnchoredPosition = p;
        // Stops coasting on this axis only, so inertia does not carry the content away from the
        // requested position.
        _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        UpdateBounds();
    }

    private void UpdateScrollbars()
    {
        if (_hBar is { IsAlive: true } h && _contentBounds.Width > 0)
        {
            h.Size = Math.Clamp(_viewBounds.Width / _contentBounds.Width, 0, 1);
            // Set without notifying, because the event would call back into SetNormalized, which
            // can move the content and zero its velocity.
            h.SetValueWithoutNotify(GetNormalized(0));
        }

        if (_vBar is { IsAlive: true } v && _contentBounds.Height > 0)
        {
            v.Size = Math.Clamp(_viewBounds.Height / _contentBounds.Height, 0, 1);
            v.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>
    /// The overpull shown starts at 0.55 of the distance and approaches the view size without
    /// reaching it. For 100 in a view of 200, 1 - 1 / 1.275 is about 0.216, which times 200 gives
    /// 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0)
        {
            return 0;
        }

        return (1 - (1 / ((Math.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * Math.Sign(overStretching);
    }

    /// <summary>A critically damped spring step towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor prevents a division by zero when the smooth time is 0.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power of -x. With smoothTime 0.1 and dt 0.02, omega is 20, x is
        // 0.4 and exp about 0.67; from rest at 0 towards 100, the step lands near 6.2.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        // Do not overshoot the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = dt > 0 ? (result - target) / dt : 0;
        }

        return result;
    }
}
