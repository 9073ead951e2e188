/*
 * Turns a press or drag into a value and shows it by moving the anchors of the fill and the
 * handle. UpdateDrag maps the pointer to a 0..1 share of the area and assigns NormalizedValue,
 * which goes through Value to Set, where clamping, rounding, redrawing and the event happen.
 * Changing a bound or calling SetValueWithoutNotify also goes through Set, but raises no event.
 * The stored value is in the units of the bounds, and the 0..1 share is worked out when needed.
 */
using System.Numerics;

namespace Marlin.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default), set by pressing and dragging.</summary>
public class Slider : Selectable, IPotentialDragHandler, IDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;

    /// <summary>Stretched from the start to the value.</summary>
    public RectNode? FillRect { get; set; }

    /// <summary>Placed at the value; its parent is the area pointers map onto.</summary>
    public RectNode? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public bool WholeNumbers { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // The new bound may change the stored value, and listeners are not told.
            Set(_value, false);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, false);
        }
    }

    public float Value
    {
        // Switching WholeNumbers on does not touch the stored value, so it is rounded on reading
        // as well.
        get => WholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    [TemplateIgnore]
    public float NormalizedValue
    {
        // Bounds of 10 and 30 with a value of 15 give 0.25. An empty range gives 0 instead of
        // dividing by zero.
        get => Math.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = _min + ((_max - _min) * value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnPotentialDrag(PointerData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerData eventData)
    {
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? SceneObject.GetComponent<RectNode>();
        if (area is null || !area.ScreenToLocal(eventData.Position, out var local))
        {
            return;
        }

        var r = area.LocalRect;
        var axis = Vertical ? 1 : 0;
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0)
        {
            return;
        }

        // A pointer 50 units into an area 200 long gives 0.25, which a reversed direction turns
        // into 0.75. Points outside the area stick to the nearer end.
        var t = ((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / length;
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are put in order
        // first and a slider running from 10 down to 0 works. NaN and infinity become MinValue.
        var clamped = Math.Clamp(float.IsFinite(value) ? value : _min, Math.Min(_min, _max), Math.Max(_min, _max));
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (clamped == _value)
        {
            // Still redrawn, because a changed bound alters the 0..1 share even when the value
            // stays the same.
            UpdateVisuals();
            return;
        }

        _value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is { IsAlive: true } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            // A reversed fill grows from the far end: at a share of 0.25 its anchors are 0.75 and
            // 1.
            if (Reversed)
            {
                SetAxis(ref min, axis, 1 - n);
                SetAxis(ref max, axis, 1);
            }
            else
            {
                SetAxis(ref min, axis, 0);
                SetAxis(ref max, axis, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsAlive: true } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    /// <summary>
    /// Writes one axis only, so the anchors across the slider keep their values. Scrollbar places
    /// its handle with it too.
    /// </summary>
    internal static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
