/*
 * Lays out equal-sized cells in rows and columns inside a scroll area, keeping nodes only for the
 * lines that touch the viewport. Init stores the provider and sets the count; from then on the
 * base class runs Layout in each late update. Layout sizes the content, turns the scroll offset
 * into an index range and passes it to ShowRange, which calls back into Provide for indexes not
 * yet shown and PlaceItem for each shown one. Size, count and scroll are all derived from the same
 * cell size, spacing and padding, so a change to one formula must be matched in the others.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Kit.Views;

/// <summary>
/// A grid over many entries of one cell size where only the rows (or columns) inside the
/// viewport exist as nodes. A vertical grid has a fixed number of columns and scrolls down; a
/// horizontal one a fixed number of rows. A fixed count of 0 fits as many as the viewport holds.
/// </summary>
public sealed class RecyclingGridView : RecyclingView
{
    private Func<RecyclingGridView, int, int, int, RecyclingItem?>? _provider;
    private Vector2 _cellSize;

    /// <summary>Columns of a vertical grid, rows of a horizontal one; 0 fits the viewport.</summary>
    public int FixedRowOrColumnCount { get; set; }

    public Vector2 Spacing { get; set; }

    public Vector2 Padding { get; set; }

    /// <summary>Size of one cell (default: the first template's size).</summary>
    public Vector2 CellSize
    {
        // Measured from a template on the first read, then kept; setting a size with a component
        // of zero or less makes the next read measure again.
        get => _cellSize.X > 0 && _cellSize.Y > 0 ? _cellSize : (_cellSize = TemplateSize());
        set => _cellSize = value;
    }

    /// <summary>
    /// Horizontal only when the scroll area scrolls horizontally and not vertically; with no scroll
    /// area, or both directions on, the grid is vertical.
    /// </summary>
    public bool Vertical => ScrollArea is not { } s || s.Vertical || !s.Horizontal;

    /// <summary>The fixed count in use: the set count, or for 0 as many cells as fit across the viewport (at least 1).</summary>
    public int EffectiveRowOrColumnCount
    {
        get
        {
            if (FixedRowOrColumnCount > 0)
            {
                return FixedRowOrColumnCount;
            }

            var across = ViewportRect is { } v ? (Vertical ? v.Size.X - (2 * Padding.X) : v.Size.Y - (2 * Padding.Y)) : 0;
            var step = Vertical ? CellSize.X + Spacing.X : CellSize.Y + Spacing.Y;
            // n cells have only n - 1 gaps, so one spacing is added before dividing: 310 across
            // with cells of 100 and spacing 5 gives 315 / 105 = 3.
            return step > 0 ? Math.Max(1, (int)((across + (Vertical ? Spacing.X : Spacing.Y)) / step)) : 1;
        }
    }

    /// <summary>Cell width plus horizontal spacing.</summary>
    public float ItemWidthWithSpacing => CellSize.X + Spacing.X;

    public float ItemHeightWithSpacing => CellSize.Y + Spacing.Y;

    public float ViewportHeight => ViewportRect?.Size.Y ?? 0;

    public float ViewportWidth => ViewportRect?.Size.X ?? 0;

    public void Init(int count, Func<RecyclingGridView, int, int, int, RecyclingItem?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _provider = provider;
        // Must be set before the count, because Layout returns early until it is true.
        IsInitialised = true;
        SetListItemCount(count, resetPos: true);
    }

    public void SetListItemCount(int count, bool resetPos = true)
    {
        ItemCount = Math.Max(0, count);
        // Emptying the shown set makes Layout ask the provider again for each visible index, even
        // those that were on screen.
        ReturnAll();
        if (resetPos)
        {
            SetScroll(0);
            ScrollArea?.StopMovement();
        }

        Layout();
    }

    /// <summary>Moves the grid so that the line of item <paramref name="index"/> starts the viewport, shifted by the offsets.</summary>
    public void MovePanelToItemByIndex(int index, float offsetX = 0, float offsetY = 0)
    {
        ScrollArea?.StopMovement();
        var line = Math.Max(0, index) / EffectiveRowOrColumnCount;
        // A positive offset leaves that much room before the line; only the offset along the
        // scroll axis counts.
        var target = Vertical ? Padding.Y + (line * ItemHeightWithSpacing) - offsetY : Padding.X + (line * ItemWidthWithSpacing) - offsetX;
        SetScroll(Math.Clamp(target, 0, MaxScroll));
        Layout();
    }

    /// <summary>
    /// Division rounded up: 7 items at 3 per line give 6 / 3 + 1 = 3 lines.
    /// </summary>
    private int Lines => ItemCount == 0 ? 0 : ((ItemCount - 1) / EffectiveRowOrColumnCount) + 1;

    private float LineStep => Vertical ? ItemHeightWithSpacing : ItemWidthWithSpacing;

    /// <summary>
    /// Each line step includes a spacing, so the one after the last line is taken off again.
    /// </summary>
    private float TotalLength => (Vertical ? 2 * Padding.Y : 2 * Padding.X) + (Lines * LineStep) - (Lines > 0 ? (Vertical ? Spacing.Y : Spacing.X) : 0);

    private float ViewportLength => Vertical ? ViewportHeight : ViewportWidth;

    private float MaxScroll => Math.Max(0, TotalLength - ViewportLength);

    /// <summary>
    /// Horizontal content moves towards negative x as it scrolls, hence the sign flip here and in
    /// SetScroll.
    /// </summary>
    private float Scroll => Content is not { } c ? 0 : Vertical ? c.AnchoredPosition.Y : -c.AnchoredPosition.X;

    protected override RecyclingItem? Provide(int index)
    {
        var fixedCount = EffectiveRowOrColumnCount;
        var line = index / fixedCount;
        var across = index % fixedCount;
        // The provider receives row, then column. When it returns null the index stays empty and
        // is asked for again at the next Layout.
        var item = _provider?.Invoke(this, index, Vertical ? line : across, Vertical ? across : line);
        if (item is not null)
        {
            item.Row = Vertical ? line : across;
            item.Column = Vertical ? across : line;
        }

        return item;
    }

    protected override void Layout()
    {
        if (!IsInitialised || Content is not { } content || !IsAlive)
        {
            return;
        }

        var vertical = Vertical;
        var total = TotalLength;
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            if (content.SizeDelta != new Vector2(0, total))
            {
                content.SizeDelta = new Vector2(0, total);
            }
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            if (content.SizeDelta != new Vector2(total, 0))
            {
                content.SizeDelta = new Vector2(total, 0);
            }
        }

        if (ItemCount == 0)
        {
            // An empty range sends any items still shown back to the pool.
            ShowRange(0, -1);
            return;
        }

        var pad = vertical ? Padding.Y : Padding.X;
        var scroll = Scroll;
        var firstLine = Math.Max(0, (int)MathF.Floor((scroll - pad) / LineStep));
        var lastLine = Math.Min(Lines - 1, (int)MathF.Floor((scroll + ViewportLength - pad) / LineStep));
        var fixedCount = EffectiveRowOrColumnCount;
        ShowRange(firstLine * fixedCount, Math.Min(ItemCount - 1, ((lastLine + 1) * fixedCount) - 1));
    }

    protected override void PlaceItem(RecyclingItem item, int index)
    {
        if (item.Rect is not { } rect)
        {
            return;
        }

        var fixedCount = EffectiveRowOrColumnCount;
        var line = index / fixedCount;
        var across = index % fixedCount;
        var vertical = Vertical;
        var x = vertical ? Padding.X + (across * ItemWidthWithSpacing) : Padding.X + (line * ItemWidthWithSpacing);
        var y = vertical ? Padding.Y + (line * ItemHeightWithSpacing) : Padding.Y + (across * ItemHeightWithSpacing);
        // Items hang from the content's top left corner, where down is negative y.
        var target = new Vector2(x, -y);
        if (item.IsPlaced(rect, index, target, vertical))
        {
            return;
        }

        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = target;
        // Records the rectangle as it is now, so it has to follow the writes above for IsPlaced to
        // match next time.
        item.MarkPlaced(rect, index, target, vertical);
    }

    private void SetScroll(float value)
    {
        if (Content is { } content && float.IsFinite(value))
        {
            content.AnchoredPosition = Vertical ? new Vector2(content.AnchoredPosition.X, value) : new Vector2(-value, content.AnchoredPosition.Y);
        }
    }

    private Vector2 TemplateSize()
    {
        // Reading Pool builds it on first use, which also fills in TemplateHolder.
        _ = Pool;
        var holder = TemplateHolder;
        if (holder is not null)
        {
            for (var i = 0; i < holder.ChildCount; i++)
            {
                if (holder.GetChild(i).GetComponent<RectNode>() is { } rect && rect.SizeDelta.X > 0 && rect.SizeDelta.Y > 0)
                {
                    return rect.SizeDelta;
                }
            }
        }

        return new Vector2(100, 100);
    }
}
