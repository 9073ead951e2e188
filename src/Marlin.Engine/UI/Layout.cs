/*
 * Sizes and places UI rectangles from their content and their parent's settings. LayoutPass.Run
 * drives it: fitters first resize nodes to their content, then groups write anchors, size and
 * position into their children's RectNode. Both measure through LayoutGroup.PreferredSizeOf, which
 * recurses into nested groups, so a change there affects fitting and arranging alike. Two static
 * live counters let the pass skip the tree walk while no group or fitter is enabled. Groups keep
 * no measurements between calls; they collect their children afresh whenever they measure or
 * arrange.
 */
using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>Something that knows its natural size (a label's text, an image's sprite).</summary>
public interface ILayoutSource
{
    /// <summary>
    /// The answer may depend on the node's current size: a wrapping Label reports its height for
    /// the width it has now.
    /// </summary>
    Vector2 PreferredSize { get; }
}

/// <summary>Overrides the sizes a layout group reads from a child; negative values are unset.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Honoured by CollectChildren while this element is active and enabled; the child then counts
    /// in neither the group's preferred size nor its placement.
    /// </summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>
    /// Applied after the preferred width, so the larger of the two wins; FitMode.MinSize also reads
    /// it.
    /// </summary>
    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of spare room this child takes when the group controls sizes.</summary>
    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Base of the layout groups: positions (and optionally sizes) the active children of its node
/// each frame before drawing. Children are anchored to the group's upper-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Enabled groups across the whole process, raised in OnEnabled and lowered in OnDisabled, so
    /// those two calls must stay paired.
    /// </summary>
    private static int _live;
    /// <summary>
    /// Scratch list, valid only after CollectChildren. It belongs to the instance, so measuring a
    /// nested group while looping over it does not disturb the loop.
    /// </summary>
    private protected readonly List<RectNode> Children = [];

    /// <summary>Inner margins: left, right, top, bottom.</summary>
    public Vector4 Padding { get; set; }

    public BoxAlignment ChildAlignment { get; set; }

    internal static bool AnyLive => _live > 0;

    /// <summary>
    /// Zeroes the count without touching components. A group that gets OnDisabled afterwards would
    /// push it below zero, and AnyLive would then miss groups enabled later.
    /// </summary>
    internal static void ResetCount() => _live = 0;

    /// <summary>
    /// Reading this can change the scene object: a missing RectNode is added, with that class's
    /// default size of 100 by 100.
    /// </summary>
    public RectNode Rect => SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>The size the children ask for, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children now (the canvas runs it every frame).</summary>
    public abstract void Arrange();

    /// <summary>A child's preferred size: its layout element, its own layout group, its text or sprite, else its current size.</summary>
    public static Vector2 PreferredSizeOf(RectNode child)
    {
        var so = child.SceneObject;
        // The current size is the fallback when nothing below supplies a better one.
        var size = child.Size;
        var group = so.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            size = group.PreferredSize;
        }
        else
        {
            // Without an active group, the first active source in component order decides; later
            // ones are not asked.
            for (var i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is ILayoutSource source && so.GetComponentAt(i).IsActiveAndEnabled)
                {
                    size = source.PreferredSize;
                    break;
                }
            }
        }

        // The element overrides per axis, so a set width still leaves the height to the content.
        var element = so.GetComponent<LayoutElement>();
        if (element is { IsActiveAndEnabled: true })
        {
            if (element.PreferredWidth >= 0)
            {
                size.X = element.PreferredWidth;
            }

            if (element.PreferredHeight >= 0)
            {
                size.Y = element.PreferredHeight;
            }

            // Minimums come last and beat the preferred size: preferred 50 with minimum 80 gives
            // 80. The unset value -1 leaves non-negative sizes alone.
            size.X = Math.Max(size.X, element.MinWidth);
            size.Y = Math.Max(size.Y, element.MinHeight);
        }

        return size;
    }

    protected override void OnEnabled() => _live++;

    protected override void OnDisabled() => _live--;

    /// <summary>
    /// Refills Children with direct children in sibling order, which becomes the placement order.
    /// Inactive children and those without a RectNode are left out.
    /// </summary>
    private protected void CollectChildren()
    {
        Children.Clear();
        var so = SceneObject;
        for (var i = 0; i < so.ChildCount; i++)
        {
            var child = so.GetChild(i);
            if (!child.ActiveSelf)
            {
                continue;
            }

            var rect = child.GetComponent<RectNode>();
            if (rect is null || child.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                continue;
            }

            Children.Add(rect);
        }
    }

    /// <summary>
    /// Returns a negative value for "not set", which lets Arrange fall back to force-expand; an
    /// explicit 0 is passed on and keeps the child from growing.
    /// </summary>
    private protected static float Flexible(RectNode child, int axis)
    {
        var e = child.SceneObject.GetComponent<LayoutElement>();
        if (e is not { IsActiveAndEnabled: true })
        {
            return -1;
        }

        return axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the group's upper-left corner (y downwards) with a size.</summary>
    private protected void Place(RectNode child, float x, float y, float width, float height)
    {
        // Both anchors meet at the parent's upper-left corner (y is up), so the anchor box is
        // empty and SizeDelta equals the full size.
        var top = new Vector2(0, 1);
        if (child.AnchorMin != top)
        {
            child.AnchorMin = top;
        }

        if (child.AnchorMax != top)
        {
            child.AnchorMax = top;
        }

        var size = new Vector2(width, height);
        if (child.SizeDelta != size)
        {
            child.SizeDelta = size;
        }

        var pivot = child.Pivot;
        // Turns a corner measured downwards into a pivot position in y-up space. With x 10, y 20,
        // size 100 by 40 and a centred pivot, the result is (60, -40).
        var position = new Vector2(x + (width * pivot.X), -(y + (height * (1 - pivot.Y))));
        if (child.AnchoredPosition != position)
        {
            child.AnchoredPosition = position;
        }
    }

    /// <summary>
    /// Relies on BoxAlignment being numbered row by row, three to a row: value 5 gives 5 % 3 = 2,
    /// so 1 (right edge) here, and 5 / 3 = 1, so 0.5 (middle) in AlignY.
    /// </summary>
    private protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    private protected float AlignY => (int)ChildAlignment / 3 * 0.5f;
}

/// <summary>Lines children up along one axis.</summary>
public abstract class LinearLayout : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Set the children's size along the line from their preferred size (plus spare room when flexible).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Give the children the spare room.</summary>
    public bool ChildForceExpandWidth { get; set; }

    /// <summary>
    /// Along the line this gives weight 1 to children with no flexible value of their own; across
    /// it, it matters only when the group also controls that size.
    /// </summary>
    public bool ChildForceExpandHeight { get; set; }

    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// 0 lays out along x, 1 along y; it selects which of each width and height setting acts along
    /// the line and which across it.
    /// </summary>
    private protected abstract int MainAxis { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            CollectChildren();
            var main = 0f;
            var cross = 0f;
            var axis = MainAxis;
            foreach (var c in Children)
            {
                var p = PreferredSizeOf(c);
                var controlMain = axis == 0 ? ChildControlWidth : ChildControlHeight;
                var controlCross = axis == 0 ? ChildControlHeight : ChildControlWidth;
                // A size the group does not control counts as it stands, because Arrange will not
                // change it.
                var s = controlMain ? p : c.Size;
                var sc = controlCross ? p : c.Size;
                main += axis == 0 ? s.X : s.Y;
                cross = Math.Max(cross, axis == 0 ? sc.Y : sc.X);
            }

            // Three children have two gaps; the clamp keeps an empty group at its padding alone.
            main += Math.Max(0, Children.Count - 1) * Spacing;
            var pad = Padding;
            return axis == 0
                ? new Vector2(main + pad.X + pad.Y, cross + pad.Z + pad.W)
                : new Vector2(cross + pad.X + pad.Y, main + pad.Z + pad.W);
        }
    }

    public override void Arrange()
    {
        CollectChildren();
        var n = Children.Count;
        if (n == 0)
        {
            return;
        }

        var axis = MainAxis;
        var size = Rect.Size;
        var pad = Padding;
        var innerMain = axis == 0 ? size.X - pad.X - pad.Y : size.Y - pad.Z - pad.W;
        var innerCross = axis == 0 ? size.Y - pad.Z - pad.W : size.X - pad.X - pad.Y;
        var controlMain = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var controlCross = axis == 0 ? ChildControlHeight : ChildControlWidth;
        var expandMain = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var expandCross = axis == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;

        // Small groups use the stack to avoid garbage each frame; the limit of 256 bounds the
        // stack use.
        Span<float> mains = n <= 256 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 256 ? stackalloc float[n] : new float[n];
        var total = 0f;
        var flexTotal = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            var p = controlMain ? PreferredSizeOf(c) : c.Size;
            mains[i] = axis == 0 ? p.X : p.Y;
            var f = Flexible(c, axis);
            // The child's own value, even 0, takes precedence over force-expand.
            flex[i] = f >= 0 ? f : expandMain ? 1 : 0;
            flexTotal += flex[i];
            total += mains[i];
        }

        total += (n - 1) * Spacing;
        var spare = innerMain - total;
        var start = 0f;
        if (spare > 0 && flexTotal > 0)
        {
            for (var i = 0; i < n; i++)
            {
                // Slots of 50 and 100 with spacing 10 in 260 leave 100 spare; weights 1 and 3 make
                // them 75 and 175. Negative spare never gets here, so slots are not shrunk and the
                // line overflows at its far end.
                mains[i] += spare * flex[i] / flexTotal; // slot grows; the child too when controlled
            }
        }
        else if (spare > 0)
        {
            // With nobody to take the spare room, the whole line shifts by the alignment instead.
            start = spare * (axis == 0 ? AlignX : AlignY);
        }

        var pos = start;
        for (var k = 0; k < n; k++)
        {
            // Sizes stay indexed by child, so reversing changes the order of placement but not who
            // gets which slot.
            var i = ReverseArrangement ? n - 1 - k : k;
            var c = Children[i];
            var own = c.Size;
            var pref = controlCross || controlMain ? PreferredSizeOf(c) : own;
            var slot = mains[i];
            var childMain = controlMain ? slot : axis == 0 ? own.X : own.Y;
            // A controlled cross size is capped at the inner space; an uncontrolled one may exceed
            // it.
            var childCross = controlCross ? (expandCross ? innerCross : Math.Min(axis == 0 ? pref.Y : pref.X, innerCross)) : axis == 0 ? own.Y : own.X;
            var alignMain = axis == 0 ? AlignX : AlignY;
            var alignCross = axis == 0 ? AlignY : AlignX;
            // Nonzero only when an uncontrolled child sits in a slot that grew; a controlled child
            // fills its slot.
            var mainOffset = pos + ((slot - childMain) * alignMain);
            var crossOffset = (innerCross - childCross) * alignCross;
            if (axis == 0)
            {
                Place(c, pad.X + mainOffset, pad.Z + crossOffset, childMain, childCross);
            }
            else
            {
                Place(c, pad.X + crossOffset, pad.Z + mainOffset, childCross, childMain);
            }

            pos += slot + Spacing;
        }
    }
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    private protected override int MainAxis => 0;
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    private protected override int MainAxis => 1;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Places children in equal cells, row by row (or column by column).</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>
    /// Imposed on every placed child; their preferred sizes are not consulted.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    /// <summary>
    /// Ignored in Flexible mode; Shape treats values below 1 as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Fill columns first instead of rows.</summary>
    public bool FillColumnsFirst { get; set; }

    public override Vector2 PreferredSize
    {
        get
        {
            CollectChildren();
            // In Flexible mode the column count comes from the current width, so the preferred
            // size changes with it.
            var (cols, rows) = Shape(Children.Count);
            var pad = Padding;
            return new Vector2(
                pad.X + pad.Y + (cols * CellSize.X) + (Math.Max(0, cols - 1) * Spacing.X),
                pad.Z + pad.W + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y));
        }
    }

    public override void Arrange()
    {
        CollectChildren();
        var n = Children.Count;
        if (n == 0)
        {
            return;
        }

        var (cols, rows) = Shape(n);
        var size = Rect.Size;
        var pad = Padding;
        var blockW = (cols * CellSize.X) + ((cols - 1) * Spacing.X);
        var blockH = (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
        // A 320 wide block in 400 of inner width starts 40 in when centred. A block that is too
        // large gives a negative offset unless aligned to the start.
        var x0 = pad.X + ((size.X - pad.X - pad.Y - blockW) * AlignX);
        var y0 = pad.Z + ((size.Y - pad.Z - pad.W - blockH) * AlignY);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (FillColumnsFirst)
            {
                // With 3 rows, child 4 lands in row 1, column 1.
                row = i % rows;
                col = i / rows;
            }
            else
            {
                col = i % cols;
                row = i / cols;
            }

            Place(Children[i], x0 + (col * (CellSize.X + Spacing.X)), y0 + (row * (CellSize.Y + Spacing.Y)), CellSize.X, CellSize.Y);
        }
    }

    /// <summary>
    /// Chooses the grid's dimensions for both measuring and arranging, so the two agree. For a
    /// non-empty grid both results are at least 1, which the divisions in Arrange need.
    /// </summary>
    private (int Cols, int Rows) Shape(int n)
    {
        if (n == 0)
        {
            return (0, 0);
        }

        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                cols = (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount));
                break;
            default:
            {
                var width = Rect.Size.X - Padding.X - Padding.Y;
                // Adding one spacing offsets the last column having no gap after it: 320 wide with
                // cells of 100 and spacing 10 gives 330 / 110 = 3. The small constant absorbs
                // rounding that would lose a column.
                cols = Math.Max(1, (int)Math.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
            }
        }

        // Unfilled columns are dropped so that alignment works on occupied width.
        cols = Math.Min(cols, n);
        var rows = (int)Math.Ceiling(n / (double)cols);
        if (Constraint == GridConstraint.FixedRowCount)
        {
            // Keeps the requested rows where the division gives fewer: 4 children in 3 rows need 2
            // columns, which alone would yield 2 rows.
            rows = Math.Min(Math.Max(1, ConstraintCount), n);
        }

        return (cols, rows);
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its rectangle to its content (its layout group, text or sprite).</summary>
public sealed class ContentSizeFitter : Component
{
    private static int _live;

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal static bool AnyLive => _live > 0;

    internal static void ResetCount() => _live = 0;

    /// <summary>Resizes now (the canvas runs it every frame, children first).</summary>
    public void Fit()
    {
        var rect = SceneObject.GetComponent<RectNode>();
        if (rect is null)
        {
            return;
        }

        // Both axes are measured before either is written, so a wrapped label's height belongs to
        // the width it had on entry.
        var preferred = LayoutGroup.PreferredSizeOf(rect);
        // MinSize reads just the layout element; without an active one it resolves to zero.
        var min = Vector2.Zero;
        if (SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            min = new Vector2(Math.Max(0, e.MinWidth), Math.Max(0, e.MinHeight));
        }

        if (HorizontalFit != FitMode.Unconstrained)
        {
            var w = HorizontalFit == FitMode.PreferredSize ? preferred.X : min.X;
            // The tolerance avoids rewriting the node over rounding differences.
            if (Math.Abs(rect.Width - w) > 0.001f)
            {
                rect.SetSize(0, w);
            }
        }

        if (VerticalFit != FitMode.Unconstrained)
        {
            var h = VerticalFit == FitMode.PreferredSize ? preferred.Y : min.Y;
            if (Math.Abs(rect.Height - h) > 0.001f)
            {
                rect.SetSize(1, h);
            }
        }
    }

    protected override void OnEnabled() => _live++;

    protected override void OnDisabled() => _live--;
}

/// <summary>The per-frame layout pass of a canvas: fitters children first, then groups parents first.</summary>
internal static class LayoutPass
{
    public static void Run(SceneObject root, List<LayoutGroup> scratch)
    {
        if (!LayoutGroup.AnyLive && !ContentSizeFitter.AnyLive)
        {
            return;
        }

        // Fitting must come first because groups read the sizes it sets.
        Fit(root);
        ArrangeTree(root);
        _ = scratch;
    }

    /// <summary>
    /// Children go first because a parent's preferred size is built from theirs. An inactive node
    /// cuts off its whole subtree.
    /// </summary>
    private static void Fit(SceneObject node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Fit(node.GetChild(i));
        }

        if (node.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            fitter.Fit();
        }
    }

    /// <summary>
    /// Parents go first because a group may resize a child that is itself a group, and that child's
    /// Arrange reads its own size.
    /// </summary>
    private static void ArrangeTree(SceneObject node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (node.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            group.Arrange();
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            ArrangeTree(node.GetChild(i));
        }
    }
}
