/*
 * Maps a pointer on a track to a value from 0 to 1 and shows value and size through the handle's
 * anchors. A press records where the handle was grabbed or jumps to the pointer, and drags then go
 * through MoveTo and Value to Set, which clamps, snaps, redraws and notifies. An owner such as
 * ScrollArea pushes its state in with Size and SetValueWithoutNotify, which raise no event.
 */
using System.Numerics;

namespace Marlin.Engine.UI;

public enum ScrollbarDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>A handle that slides along its track: <see cref="Value"/> 0..1 and <see cref="Size"/> (handle share of the track).</summary>
public class Scrollbar : Selectable, IPotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    /// <summary>
    /// Pointer position relative to the handle's centre at the press; it is zero after a press on
    /// the bare track, so the handle centres on the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public RectNode? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; }

    /// <summary>0 = continuous; otherwise the value snaps to this many steps.</summary>
    public int NumberOfSteps { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
            UpdateVisuals();
        }
    }

    private int Axis => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom ? 1 : 0;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnPotentialDrag(PointerData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (HandleRect is { } handle && handle.ContainsScreenPoint(eventData.Position) && handle.ScreenToLocal(eventData.Position, out var onHandle))
        {
            // Keep the point grabbed on the handle under the pointer.
            var r = handle.LocalRect;
            _grabOffset = onHandle - r.Center;
        }
        else if (IsInteractable())
        {
            MoveTo(eventData.Position);
        }
    }

    public void OnBeginDrag(PointerData eventData)
    {
    }

    public void OnDrag(PointerData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            MoveTo(eventData.Position);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void MoveTo(Vector2 screen)
    {
        var track = HandleRect?.ParentRect;
        if (track is null || !track.ScreenToLocal(screen, out var local))
        {
            return;
        }

        local -= _grabOffset;
        var r = track.LocalRect;
        var length = Axis == 0 ? r.Width : r.Height;
        // The handle's centre can travel only the track length minus the handle. On a track of 100
        // with size 0.2, free is 80, and a pointer at 30 gives (30 - 10) / 80 = 0.25, or 0.75 when
        // reversed. A handle filling the track leaves nothing to divide by.
        var free = length * (1 - _size);
        if (free <= 0)
        {
            return;
        }

        var pos = (Axis == 0 ? local.X - r.XMin : local.Y - r.YMin) - (length * _size / 2);
        var t = Math.Clamp(pos / free, 0, 1);
        Value = Reversed ? 1 - t : t;
    }

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.6 becomes 0.5. A count of 1 is treated
        // as continuous, which also avoids dividing by zero.
        if (NumberOfSteps > 1)
        {
            v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        }

        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsAlive: true } handle)
        {
            return;
        }

        var t = Reversed ? 1 - _value : _value;
        // A value of 0.5 with size 0.2 puts the anchors at 0.4 and 0.6.
        var start = t * (1 - _size);
        var min = handle.AnchorMin;
        var max = handle.AnchorMax;
        Slider.SetAxis(ref min, Axis, start);
        Slider.SetAxis(ref max, Axis, start + _size);
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }
}
