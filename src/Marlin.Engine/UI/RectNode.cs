using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>
/// The rectangle of a UI node, laid out in its parent's rectangle. Anchors (0..1 of the parent's
/// size) give the anchor box; <see cref="SizeDelta"/> is the size beyond it; the pivot (0..1 of
/// this rectangle) sits at the anchor box's pivot-weighted point plus <see cref="AnchoredPosition"/>.
/// The scene object's local position is kept at that pivot point (its local origin is the pivot),
/// so rotation and scale turn around the pivot. Local space is y-up.
/// </summary>
public sealed class RectNode : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _lastReference;
    private SceneObject? _lastParent;
    private bool _synced;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    /// <summary>Size beyond the anchor box (the full size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    /// <summary>Pivot position relative to the anchor box's reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = SceneObject.LocalPosition;
            return new Vector2(p.X, p.Y) - _lastReference;
        }

        set
        {
            Sync();
            var p = SceneObject.LocalPosition;
            var target = _lastReference + value;
            if (p.X != target.X || p.Y != target.Y)
            {
                SceneObject.LocalPosition = new Vector3(target, p.Z);
            }
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The parent's rect node, or null at a canvas root.</summary>
    public RectNode? ParentRect
    {
        get
        {
            var parent = SceneObject.Parent;
            return parent?.GetComponent<RectNode>();
        }
    }

    /// <summary>Current size.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in local space: its lower-left corner relative to the pivot, and size.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = width, 1 = height).</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            d.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = d;
    }

    public void SetSize(Vector2 size)
    {
        SetSize(0, size.X);
        SetSize(1, size.Y);
    }

    /// <summary>Stretches over the whole parent with the given inset (0 = flush).</summary>
    public void Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset);
        AnchoredPosition = Vector2.Zero;
        Sync();
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> keeping its place and size on screen: the
    /// anchors become a fixed point (the parent's centre), so the old parent's stretch no longer applies.
    /// </summary>
    public void MoveTo(SceneObject parent)
    {
        SyncChain();
        var size = Size;
        SceneObject.SetParent(parent, true);
        _anchorMin = new Vector2(0.5f, 0.5f);
        _anchorMax = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _lastParent = SceneObject.Parent;
        _lastReference = Reference();
        _synced = true;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners needed", nameof(corners));
        }

        SyncChain();
        var r = LocalRect;
        var m = SceneObject.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Axis-aligned bounds of this rectangle's world corners.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Bounds of <paramref name="target"/>'s rectangle in <paramref name="space"/>'s local space.</summary>
    public static Rect BoundsIn(RectNode space, RectNode target)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetWorldCorners(c);
        space.SyncChain();
        var inverse = space.SceneObject.WorldToLocal;
        for (var i = 0; i < 4; i++)
        {
            c[i] = Vector3.Transform(c[i], inverse);
        }

        return Bounds(c);
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left) to this node's local space; false when
    /// the rectangle's plane cannot be reached (degenerate scale).
    /// </summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        SyncChain();
        if (!Matrix4x4.Invert(SceneObject.LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }

        var canvas = Canvas.RootOf(this);
        var world = canvas is null ? new Vector3(screenPoint, 0) : canvas.ScreenToWorld(screenPoint);
        var p = Vector3.Transform(world, inverse);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>True when a screen point lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenToLocal(screenPoint, out var local) && LocalRect.Contains(local);

    /// <summary>Brings this node's local position up to date with its parent's size and its anchors.</summary>
    public void Sync()
    {
        var reference = Reference();
        var parent = SceneObject.Parent;
        if (!_synced)
        {
            // A new rect node reads the local position it finds as its anchored position.
            var p0 = SceneObject.LocalPosition;
            if (reference != Vector2.Zero)
            {
                SceneObject.LocalPosition = new Vector3(p0.X + reference.X, p0.Y + reference.Y, p0.Z);
            }

            _lastReference = reference;
            _lastParent = parent;
            _synced = true;
            return;
        }

        if (!ReferenceEquals(parent, _lastParent))
        {
            // A new parent: the local position stays and defines the anchored position.
            _lastReference = reference;
            _lastParent = parent;
            return;
        }

        if (reference == _lastReference)
        {
            return;
        }

        var p = SceneObject.LocalPosition;
        var delta = reference - _lastReference;
        SceneObject.LocalPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
        _lastReference = reference;
    }

    /// <summary>Syncs every rect node from the root down to this one.</summary>
    public void SyncChain()
    {
        var parent = ParentRect;
        parent?.SyncChain();
        Sync();
    }

    /// <summary>Syncs this node and every rect node below it (the canvas runs this each frame).</summary>
    public void SyncTree()
    {
        Sync();
        var so = SceneObject;
        for (var i = 0; i < so.ChildCount; i++)
        {
            so.GetChild(i).GetComponent<RectNode>()?.SyncTree();
        }
    }

    protected override void OnWake() => Sync();

    internal static Rect Bounds(ReadOnlySpan<Vector3> c)
    {
        var minX = c[0].X;
        var minY = c[0].Y;
        var maxX = minX;
        var maxY = minY;
        for (var i = 1; i < c.Length; i++)
        {
            minX = Math.Min(minX, c[i].X);
            minY = Math.Min(minY, c[i].Y);
            maxX = Math.Max(maxX, c[i].X);
            maxY = Math.Max(maxY, c[i].Y);
        }

        return Rect.FromMinMax(minX, minY, maxX, maxY);
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        var position = offsetMin + (size * _pivot);
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>The pivot's place in the parent's local space when the anchored position is zero.</summary>
    private Vector2 Reference()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var parentRect = parent.LocalRect;
        var anchorBox = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return new Vector2(parentRect.X, parentRect.Y) + (parentRect.Size * anchorBox);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        // Keep the anchored position across the change.
        var anchored = AnchoredPosition;
        field = value;
        var target = Reference() + anchored;
        _lastReference = Reference();
        var p = SceneObject.LocalPosition;
        SceneObject.LocalPosition = new Vector3(target, p.Z);
    }
}
