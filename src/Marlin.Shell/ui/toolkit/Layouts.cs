using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>Where a tip goes relative to its target; the two last values try one side, then the opposite.</summary>
public enum AnchorSide
{
    None = 0,
    Top = 1,
    TopRight = 2,
    Right = 3,
    BottomRight = 4,
    Bottom = 5,
    BottomLeft = 6,
    Left = 7,
    TopLeft = 8,
    Top_Or_Bottom = 9,
    Left_Or_Right = 10,
}

/// <summary>
/// Places a tip panel beside the element it explains, on a preferred side or the first of a list
/// that fits, and keeps it inside the allowed area. All bounds are measured in the space of
/// <see cref="transFullScreen"/>; the tip is placed again each late update while enabled.
/// </summary>
public sealed class TipsAnchor : Component
{
    public RectNode? transAnchorTo { get; set; }

    public RectNode? transTips { get; set; }

    public RectNode? transFullScreen { get; set; }

    /// <summary>The allowed area, centred on the full-screen node (reference units).</summary>
    public Rect _rect { get; set; }

    /// <summary>Screen pixels kept free at the top and at the bottom.</summary>
    public float _heightAddition { get; set; }

    public bool _waitUpdate { get; set; }

    public AnchorSide[]? _tipsAnchorSides { get; set; }

    public AnchorSide _tipsAnchorSide { get; set; }

    /// <summary>Computes <see cref="_rect"/> from the screen size, the height margin and the canvas scaler above.</summary>
    public void InitRect()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        float x = -(w / 2), y = -(h / 2) + _heightAddition, width = w, height = h - (2 * _heightAddition);
        float k;
        var scaler = SceneObject.GetComponentInParent<CanvasScaler>();
        if (scaler is not null)
        {
            k = scaler.MatchWidthOrHeight != 1 ? scaler.ReferenceResolution.X / w : scaler.ReferenceResolution.Y / h;
        }
        else
        {
            k = 1080f / w;
        }

        _rect = new Rect(x * k, y * k, width * k, height * k);
    }

    public void SetHeightAddition(float heightAddition)
    {
        _heightAddition = heightAddition;
        InitRect();
    }

    public void AnchorTo(AnchorSide tipsAnchorSide, RectNode? transAnchorTo)
    {
        _tipsAnchorSide = tipsAnchorSide;
        this.transAnchorTo = transAnchorTo;
        _tipsAnchorSides = null;
        _waitUpdate = true;
        Enabled = true;
    }

    public void AnchorTo(AnchorSide[]? tipsAnchorSides, RectNode? transAnchorTo)
    {
        _tipsAnchorSides = tipsAnchorSides;
        _tipsAnchorSide = AnchorSide.None;
        this.transAnchorTo = transAnchorTo;
        _waitUpdate = true;
        Enabled = true;
    }

    public void CloseTipsAnchor()
    {
        _tipsAnchorSides = null;
        _tipsAnchorSide = AnchorSide.None;
        transAnchorTo = null;
        Enabled = false;
    }

    /// <summary>Places the tip now (what the late update does); true when it fits on the side asked for.</summary>
    public bool PlaceNow()
    {
        if (_tipsAnchorSide != AnchorSide.None)
        {
            return !Place(_tipsAnchorSide);
        }

        return _tipsAnchorSides is { } sides && !Place(sides);
    }

    /// <summary>
    /// Clamps the tip into <paramref name="area"/> (measured in <paramref name="transFullScreen"/>'s
    /// space). Overflowing on the side it was placed towards answers false without moving; an overflow
    /// elsewhere pushes it back inside and answers true.
    /// </summary>
    public static bool SetUIArea(RectNode? transTips, Rect area, RectNode? transFullScreen, AnchorSide checkSide)
    {
        if (transTips is null || transFullScreen is null || !transTips.IsAlive || !transFullScreen.IsAlive)
        {
            return false;
        }

        var b = RectNode.BoundsIn(transFullScreen, transTips);
        float dx = 0, dy = 0;
        var fits = true;
        if (b.XMin <= area.X)
        {
            dx = area.X - b.XMin;
            fits = checkSide is not (AnchorSide.BottomLeft or AnchorSide.Left or AnchorSide.TopLeft);
        }
        else if (b.XMax >= area.Width / 2)
        {
            dx = -(b.XMax - (area.Width / 2));
            fits = checkSide is not (AnchorSide.TopRight or AnchorSide.Right or AnchorSide.BottomRight);
        }

        if (b.YMax >= area.Height / 2)
        {
            if (checkSide is AnchorSide.Top or AnchorSide.TopRight or AnchorSide.TopLeft)
            {
                return false;
            }

            dy = -(b.YMax - (area.Height / 2));
        }
        else if (b.YMin <= area.Y)
        {
            if (!fits || checkSide is AnchorSide.BottomRight or AnchorSide.Bottom or AnchorSide.BottomLeft)
            {
                return false;
            }

            dy = area.Y - b.YMin;
        }

        if (!fits)
        {
            return false;
        }

        transTips.AnchoredPosition += new Vector2(dx, dy);
        return true;
    }

    protected override void OnStart() => InitRect();

    protected override void OnLateUpdate()
    {
        if (_waitUpdate)
        {
            _waitUpdate = false;
            return;
        }

        PlaceNow();
    }

    // True when the tip does not fit on that side.
    private bool Place(AnchorSide side)
    {
        var tip = transTips;
        var target = transAnchorTo;
        if (target is null || tip is null || ReferenceEquals(target, tip) || !target.IsAlive || !tip.IsAlive)
        {
            return false;
        }

        if (side == AnchorSide.Left_Or_Right)
        {
            return Place(AnchorSide.Left) && Place(AnchorSide.Right);
        }

        if (side == AnchorSide.Top_Or_Bottom)
        {
            return Place(AnchorSide.Top) && Place(AnchorSide.Bottom);
        }

        var space = transFullScreen;
        if (space is null || !space.IsAlive)
        {
            return true;
        }

        var bt = RectNode.BoundsIn(space, tip);
        var bg = RectNode.BoundsIn(space, target);
        var shift = (bt.Size / 2) + (bg.Size / 2);
        var wanted = bg.Center;
        wanted.X += side switch
        {
            AnchorSide.TopRight or AnchorSide.Right or AnchorSide.BottomRight => shift.X,
            AnchorSide.BottomLeft or AnchorSide.Left or AnchorSide.TopLeft => -shift.X,
            _ => 0,
        };
        wanted.Y += side switch
        {
            AnchorSide.Top or AnchorSide.TopRight or AnchorSide.TopLeft => shift.Y,
            AnchorSide.BottomRight or AnchorSide.Bottom or AnchorSide.BottomLeft => -shift.Y,
            _ => 0,
        };
        tip.AnchoredPosition += wanted - bt.Center;
        return !SetUIArea(tip, _rect, space, side);
    }

    private bool Place(AnchorSide[] sides)
    {
        if (sides.Length == 0)
        {
            return true;
        }

        foreach (var side in sides)
        {
            if (!Place(side))
            {
                return false;
            }
        }

        return true;
    }
}

public enum EllipseAlign
{
    First = 0,
    Center = 1,
    End = 2,
}

public enum EllipseLayoutDir
{
    ClockWise = 1,
    AntiClockWise = -1,
}

public enum EllipseStartPoint
{
    Left = 0,
    Bottom = 1,
    Right = 2,
    Top = 3,
}

/// <summary>Spreads the active children along an elliptic arc, <see cref="delta"/> degrees apart.</summary>
public sealed class UIEllipseLayout : Component
{
    /// <summary>Horizontal diameter.</summary>
    public float w { get; set; } = 40;

    /// <summary>Vertical diameter.</summary>
    public float h { get; set; } = 15;

    public float scale { get; set; } = 1;

    public EllipseAlign align { get; set; } = EllipseAlign.Center;

    public EllipseLayoutDir layoutDir { get; set; } = EllipseLayoutDir.AntiClockWise;

    public EllipseStartPoint startpoint { get; set; } = EllipseStartPoint.Bottom;

    /// <summary>Degrees added to the base angle.</summary>
    public int offset { get; set; }

    /// <summary>Degrees between neighbours.</summary>
    public float delta { get; set; } = 10;

    public List<SceneObject> validChildren { get; } = [];

    /// <summary>The angle, in degrees, each laid-out child got last time (same order as <see cref="validChildren"/>).</summary>
    public List<float> Angles { get; } = [];

    public void ReLayout()
    {
        validChildren.Clear();
        Angles.Clear();
        var so = SceneObject;
        for (var i = 0; i < so.ChildCount; i++)
        {
            var child = so.GetChild(i);
            if (child.ActiveSelf)
            {
                validChildren.Add(child);
            }
        }

        var n = validChildren.Count;
        if (n == 0)
        {
            return;
        }

        float baseAngle = startpoint switch
        {
            EllipseStartPoint.Left => 180,
            EllipseStartPoint.Bottom => 270,
            EllipseStartPoint.Right => 0,
            _ => 90,
        };
        var span = delta * (n - 1);
        var c = span * 0.5f * (int)align;
        var dir = (int)layoutDir;
        var start = baseAngle + offset + (c * dir);
        var end = baseAngle + offset - ((span - c) * dir);
        for (var i = 0; i < n; i++)
        {
            var theta = n == 1 ? start : start + (i * (end - start) / (n - 1));
            Angles.Add(theta);
            var rad = theta * MathF.PI / 180;
            validChildren[i].LocalPosition = new Vector3(w * scale / 2 * MathF.Cos(rad), h * scale / 2 * MathF.Sin(rad), 0);
        }
    }
}

/// <summary>Stacks a managed list of panels from the top of <see cref="Container"/>; scrolling turns on past <see cref="maxcount"/>.</summary>
public sealed class VerticalHeightLayout : Component
{
    public RectNode? Container { get; set; }

    public List<SceneObject> ChildObjects { get; } = [];

    public float pad { get; set; } = 5;

    public int maxcount { get; set; } = 6;

    public ScrollArea? scrollRect { get; set; }

    public void Layout()
    {
        var scroll = scrollRect ??= SceneObject.GetComponent<ScrollArea>();
        ChildObjects.RemoveAll(o => o is null || !o.IsAlive);
        var count = ChildObjects.Count;
        if (scroll is not null)
        {
            scroll.Enabled = count > maxcount;
        }

        var container = Container;
        if (count == 0)
        {
            // Nothing managed: no first object to measure, the container collapses.
            container?.SetSize(1, 0);
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var obj = ChildObjects[i];
            obj.SetActive(true);
            if (container is not null)
            {
                obj.SetParent(container.SceneObject, false);
            }

            obj.LocalScale = Vector3.One;
            obj.LocalPosition = Vector3.Zero;
            var rect = obj.GetComponent<RectNode>();
            if (rect is not null)
            {
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -pad - (i * rect.Height));
            }
        }

        if (container is not null)
        {
            var first = ChildObjects[0].GetComponent<RectNode>();
            var height = ((first?.Height ?? 0) + pad) * count;
            container.SetSize(1, height);
        }
    }

    public void AddChildAndLayout(SceneObject obj)
    {
        AddChild(obj);
        Layout();
    }

    /// <summary>Removes, deactivates and lays out again.</summary>
    public void RemoveChildAndLayout(SceneObject obj)
    {
        if (obj is not null && ChildObjects.Remove(obj) && obj.IsAlive)
        {
            obj.SetActive(false);
        }

        Layout();
    }

    public void AddChild(SceneObject obj)
    {
        if (obj is not null)
        {
            ChildObjects.Add(obj);
        }
    }

    public void RemoveChild(SceneObject obj)
    {
        if (obj is not null)
        {
            ChildObjects.Remove(obj);
        }
    }

    public void InsertChild(int index, SceneObject obj)
    {
        if (obj is null)
        {
            return;
        }

        ChildObjects.Insert(Math.Clamp(index, 0, ChildObjects.Count), obj);
    }

    public void Clear() => ChildObjects.Clear();
}

/// <summary>Keeps the world positions of its rectangle's four corners, written after every frame's updates.</summary>
public sealed class GetUIRectWPos : Component
{
    public RectNode? rt { get; private set; }

    /// <summary>Lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] vectices { get; private set; } = new Vector3[4];

    protected override void OnStart()
    {
        rt = SceneObject.GetComponent<RectNode>();
        vectices = new Vector3[4];
    }

    protected override void OnLateUpdate()
    {
        if (rt is { IsAlive: true } r)
        {
            r.GetWorldCorners(vectices);
        }
    }
}
