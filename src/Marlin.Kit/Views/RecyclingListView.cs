using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Kit.Views;

/// <summary>
/// A list (one column or one row) over many entries where only the entries inside the viewport
/// exist as nodes. The provider is asked for a node each time an index comes into view; items
/// may differ in size (measured when shown). A count of -1 makes the list endless: any integer
/// index, negative ones included, is asked for. Snapping moves an item to the viewport's centre.
/// </summary>
public sealed class RecyclingListView : RecyclingView
{
    private readonly List<float> _sizes = [];
    private float[] _offsets = [];
    private bool _offsetsDirty = true;
    private Func<RecyclingListView, int, RecyclingItem?>? _provider;
    private int _snapTarget = -1;
    private float _snapSpeed;
    private bool _snapping;
    private float _lastScroll = float.NaN;
    private bool _remeasured;
    private bool _vertical = true;

    /// <summary>Space between items.</summary>
    public float Spacing { get; set; }

    /// <summary>Space before the first and after the last item.</summary>
    public float PaddingStart { get; set; }

    public float PaddingEnd { get; set; }

    /// <summary>Size of an item not yet measured (default: the first template's size along the axis).</summary>
    public float DefaultItemSize { get; set; }

    /// <summary>Snap to the item nearest the centre once a drag and its inertia end.</summary>
    public bool SnapEnabled { get; set; }

    /// <summary>Called with the item that snapping ended on.</summary>
    public Action<RecyclingListView, RecyclingItem>? SnapFinished { get; set; }

    /// <summary>Called after the entry count changed (the self-sizing rule listens).</summary>
    public Action<int>? CountChanged { get; set; }

    /// <summary>True when the list runs top to bottom (the scroll area scrolls vertically only, or both).</summary>
    public bool Vertical => ScrollArea is not { } s || s.Vertical || !s.Horizontal;

    /// <summary>Sets up the list with <paramref name="count"/> entries and the provider; shows the first items.</summary>
    public void Init(int count, Func<RecyclingListView, int, RecyclingItem?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _provider = provider;
        IsInitialised = true;
        if (count < 0 && ScrollArea is { } scroll)
        {
            scroll.MovementType = MovementType.Unrestricted;
        }

        SetListItemCount(count, resetPos: true);
    }

    /// <summary>Changes the entry count; with <paramref name="resetPos"/> the list scrolls back to its start.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        ItemCount = count < -1 ? 0 : count;
        _sizes.Clear();
        _offsetsDirty = true;
        ReturnAll();
        if (resetPos)
        {
            SetScroll(0);
            ScrollArea?.StopMovement();
        }
        else if (ItemCount >= 0)
        {
            SetScroll(Math.Clamp(Scroll, 0, MaxScroll));
        }

        CountChanged?.Invoke(ItemCount);
        Layout();
    }

    /// <summary>Shows the range again with <paramref name="firstIndex"/> at the viewport's start.</summary>
    public void RefreshAllShownItemWithFirstIndex(int firstIndex)
    {
        ReturnAll();
        SetScroll(OffsetOf(firstIndex) - PaddingStart);
        Layout();
    }

    /// <summary>Moves the list so that item <paramref name="index"/> starts <paramref name="offset"/> from the viewport's start.</summary>
    public void MovePanelToItemIndex(int index, float offset)
    {
        ScrollArea?.StopMovement();
        _snapping = false;
        var target = OffsetOf(index) - offset;
        SetScroll(ItemCount >= 0 ? Math.Clamp(target, 0, MaxScroll) : target);
        Layout();
    }

    /// <summary>Measures item <paramref name="index"/> again (its content changed size).</summary>
    public void OnItemSizeChanged(int index)
    {
        if (ShownItems.TryGetValue(index, out var item) && item.SceneObject.GetComponent<RectNode>() is { } rect)
        {
            SetSize(index, Vertical ? rect.Size.Y : rect.Size.X);
            Layout();
        }
    }

    /// <summary>Scrolls until item <paramref name="index"/> sits at the centre; <paramref name="maxSpeed"/> in pixels a second (-1: the default).</summary>
    public void SetSnapTargetItemIndex(int index, float maxSpeed = -1)
    {
        if (ItemCount >= 0 && (index < 0 || index >= ItemCount))
        {
            return;
        }

        _snapTarget = index;
        _snapSpeed = maxSpeed > 0 && float.IsFinite(maxSpeed) ? maxSpeed : 4000;
        _snapping = true;
        ScrollArea?.StopMovement();
    }

    /// <summary>Scroll offset from the list's start, in pixels.</summary>
    public float Scroll
    {
        get
        {
            if (Content is not { } content)
            {
                return 0;
            }

            return Vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        }
    }

    private float ViewportLength => ViewportRect is { } v ? (Vertical ? v.Size.Y : v.Size.X) : 0;

    private float MaxScroll => Math.Max(0, TotalLength - ViewportLength);

    /// <summary>Length of every item with spacing and padding (finite lists).</summary>
    public float TotalLength
    {
        get
        {
            if (ItemCount <= 0)
            {
                return PaddingStart + PaddingEnd;
            }

            EnsureOffsets();
            return _offsets[ItemCount - 1] + SizeOf(ItemCount - 1) + PaddingEnd;
        }
    }

    protected override RecyclingItem? Provide(int index) => _provider?.Invoke(this, index);

    protected override void OnLateUpdate()
    {
        StepSnap(Clock.UnscaledDeltaTime);
        base.OnLateUpdate();
    }

    protected override void Layout()
    {
        if (!IsInitialised || Content is not { } content || !IsAlive)
        {
            return;
        }

        var vertical = Vertical;
        SizeContent(content, vertical);
        var scroll = Scroll;
        var length = ViewportLength;
        int first, last;
        if (ItemCount == 0)
        {
            first = 0;
            last = -1;
        }
        else if (ItemCount < 0)
        {
            var step = SizeOf(0) + Spacing;
            first = (int)MathF.Floor((scroll - PaddingStart) / step);
            last = (int)MathF.Floor((scroll + length - PaddingStart) / step);
        }
        else
        {
            EnsureOffsets();
            first = Math.Max(0, IndexAt(scroll));
            last = Math.Min(ItemCount - 1, IndexAt(scroll + length));
        }

        _remeasured = false;
        _vertical = vertical;
        ShowRange(first, last);

        if (_remeasured)
        {
            // Sizes changed the offsets: place the shown items again (no new provider calls for them).
            EnsureOffsets();
            foreach (var (index, item) in Shown)
            {
                if (item.Rect is { } rect)
                {
                    var at = OffsetOf(index);
                    rect.AnchoredPosition = vertical ? new Vector2(rect.AnchoredPosition.X, -at) : new Vector2(at, rect.AnchoredPosition.Y);
                    item.MarkPlaced(rect, index, new Vector2(at, 0), vertical);
                }
            }

            SizeContent(content, vertical);
        }

        _lastScroll = scroll;
    }

    protected override void PlaceItem(RecyclingItem item, int index)
    {
        if (item.Rect is not { } rect)
        {
            return;
        }

        var vertical = _vertical;
        var at = OffsetOf(index);

        // Along the list's axis both anchors meet, so the measured size is the node's own: an item
        // left as it was placed needs neither measuring nor moving.
        if (item.IsPlaced(rect, index, new Vector2(at, 0), vertical))
        {
            return;
        }

        AnchorToStart(rect, vertical);
        var measured = vertical ? rect.Size.Y : rect.Size.X;
        if (ItemCount >= 0 && measured > 0 && MathF.Abs(measured - SizeOf(index)) > 0.01f)
        {
            SetSize(index, measured);
            _remeasured = true;
            at = OffsetOf(index);
        }

        rect.AnchoredPosition = vertical ? new Vector2(rect.AnchoredPosition.X, -at) : new Vector2(at, rect.AnchoredPosition.Y);
        item.MarkPlaced(rect, index, new Vector2(at, 0), vertical);
    }

    private void SizeContent(RectNode content, bool vertical)
    {
        var viewport = ViewportRect;
        var total = ItemCount < 0 ? (viewport is null ? 0 : vertical ? viewport.Size.Y : viewport.Size.X) : TotalLength;
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            if (content.SizeDelta.Y != total || content.SizeDelta.X != 0)
            {
                content.SizeDelta = new Vector2(0, total);
            }
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            if (content.SizeDelta.X != total || content.SizeDelta.Y != 0)
            {
                content.SizeDelta = new Vector2(total, 0);
            }
        }
    }

    private void StepSnap(float dt)
    {
        if (!IsInitialised || ItemCount == 0)
        {
            return;
        }

        if (!_snapping && SnapEnabled && !IsDragging && ScrollArea is { } s && s.Velocity.LengthSquared() < 400 && !float.IsNaN(_lastScroll))
        {
            var centre = Scroll + (ViewportLength / 2);
            var nearest = ItemCount < 0 ? (int)MathF.Floor((centre - PaddingStart) / (SizeOf(0) + Spacing)) : Math.Clamp(IndexAt(centre), 0, ItemCount - 1);
            if (MathF.Abs(SnapScrollFor(nearest) - Scroll) > 0.5f)
            {
                SetSnapTargetItemIndex(nearest);
            }
        }

        if (!_snapping)
        {
            return;
        }

        if (IsDragging)
        {
            _snapping = false;
            return;
        }

        var target = SnapScrollFor(_snapTarget);
        var current = Scroll;
        var diff = target - current;
        var step = _snapSpeed * dt;
        if (MathF.Abs(diff) <= Math.Max(step, 0.5f))
        {
            SetScroll(target);
            _snapping = false;
            Layout();
            if (ShownItems.TryGetValue(_snapTarget, out var item))
            {
                try
                {
                    SnapFinished?.Invoke(this, item);
                }
                catch (Exception ex)
                {
                    EngineLog.Error("recycling list snap handler: " + ex.Message);
                }
            }

            return;
        }

        // Ease in: a tenth of the way each frame, at most the speed limit.
        var move = Math.Clamp(diff * Math.Min(1, dt * 12), -step, step);
        if (MathF.Abs(move) < 0.5f)
        {
            move = MathF.Sign(diff) * Math.Min(0.5f, MathF.Abs(diff));
        }

        SetScroll(current + move);
    }

    private float SnapScrollFor(int index)
    {
        var target = OffsetOf(index) + (SizeOf(index) / 2) - (ViewportLength / 2);
        return ItemCount >= 0 ? Math.Clamp(target, 0, MaxScroll) : target;
    }

    private void SetScroll(float value)
    {
        if (Content is not { } content || !float.IsFinite(value))
        {
            return;
        }

        content.AnchoredPosition = Vertical ? new Vector2(content.AnchoredPosition.X, value) : new Vector2(-value, content.AnchoredPosition.Y);
    }

    private float SizeOf(int index)
    {
        if (ItemCount >= 0 && index >= 0 && index < _sizes.Count)
        {
            return _sizes[index];
        }

        return DefaultSize();
    }

    private float DefaultSize()
    {
        if (DefaultItemSize > 0)
        {
            return DefaultItemSize;
        }

        foreach (var name in Pool.TemplateNames)
        {
            var holder = TemplateHolder!;
            if (holder.Find(name)?.GetComponent<RectNode>() is { } rect)
            {
                var size = Vertical ? rect.SizeDelta.Y : rect.SizeDelta.X;
                if (size > 0)
                {
                    DefaultItemSize = size;
                    return size;
                }
            }
        }

        return 100;
    }

    private void SetSize(int index, float size)
    {
        if (ItemCount < 0 || index < 0 || index >= ItemCount)
        {
            return;
        }

        var d = DefaultSize();
        while (_sizes.Count <= index)
        {
            _sizes.Add(d);
        }

        _sizes[index] = size;
        _offsetsDirty = true;
    }

    /// <summary>Offset of item <paramref name="index"/> from the content's start.</summary>
    public float OffsetOf(int index)
    {
        if (ItemCount < 0)
        {
            return PaddingStart + (index * (SizeOf(0) + Spacing));
        }

        if (index <= 0)
        {
            return PaddingStart;
        }

        EnsureOffsets();
        return index < ItemCount ? _offsets[index] : _offsets[ItemCount - 1] + SizeOf(ItemCount - 1) + Spacing;
    }

    private void EnsureOffsets()
    {
        if (!_offsetsDirty && _offsets.Length == Math.Max(0, ItemCount))
        {
            return;
        }

        var n = Math.Max(0, ItemCount);
        if (_offsets.Length != n)
        {
            _offsets = new float[n];
        }

        var at = PaddingStart;
        for (var i = 0; i < n; i++)
        {
            _offsets[i] = at;
            at += SizeOf(i) + Spacing;
        }

        _offsetsDirty = false;
    }

    // The item whose span holds position (binary search over the offsets).
    private int IndexAt(float position)
    {
        int lo = 0, hi = ItemCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] <= position)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
