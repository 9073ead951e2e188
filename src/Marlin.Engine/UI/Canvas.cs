using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

/// <summary>Something a canvas asks to paint while it walks its tree (graphics, an input field's caret).</summary>
public interface ICanvasDrawable
{
    void Populate(UIDrawContext context);
}

/// <summary>
/// A screen canvas: the root of a UI tree drawn over the screen. A root canvas covers the screen;
/// its rectangle is the screen size divided by <see cref="ScaleFactor"/>, and its world space is
/// screen pixels (origin bottom-left, y up). Nested canvases draw with their parent unless they
/// override sorting, which gives them their own draw list and <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component, IDrawListSource
{
    private static readonly List<Canvas> Active = [];
    private static readonly Action LayoutAll = RunLayoutPhase;
    private static bool _phaseHooked;
    private readonly DrawList _list = new(256);
    private readonly List<HitEntry> _hits = new(64);
    private readonly UIDrawContext _context = new();
    private readonly List<LayoutGroup> _layoutScratch = [];
    private int _sortingOrder;
    private int _buildFrame = int.MinValue;
    private bool _hitsValid;
    private int _layoutFrame = -1;
    private bool _overrideSorting;
    private float _scaleFactor = 1;

    /// <summary>Enabled canvases that paint their own list (roots and sorting overrides).</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => Active;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                DrawLists.SortingChanged();
            }
        }
    }

    /// <summary>A nested canvas with this set paints its own list with its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            if (IsActiveAndEnabled)
            {
                Refresh();
            }
        }
    }

    /// <summary>Screen pixels per canvas unit; a canvas scaler on the node sets it.</summary>
    [TemplateIgnore]
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1;
    }

    /// <summary>The camera hit filters are told about (null: a screen overlay; the world-space canvases set theirs).</summary>
    public Camera? EventCamera { get; set; }

    public RectNode Rect => SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas whose list this one paints into (itself when it paints its own).</summary>
    public Canvas DrawingCanvas
    {
        get
        {
            if (IsRoot || _overrideSorting)
            {
                return this;
            }

            return SceneObject.Parent!.GetComponentInParent<Canvas>()!.DrawingCanvas;
        }
    }

    public bool IsDrawable => IsActiveAndEnabled && IsAlive;

    /// <summary>Number of draw commands in the last built list.</summary>
    public int LastCommandCount => _list.Count;

    /// <summary>The canvas at the root of <paramref name="node"/>'s UI tree, or null outside any canvas.</summary>
    public static Canvas? RootOf(RectNode node)
    {
        Canvas? found = null;
        for (var so = node.SceneObject; so is not null; so = so.Parent)
        {
            var c = so.GetComponent<Canvas>();
            if (c is not null)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>A screen point (pixels, origin bottom-left) in this canvas's world space.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint) => new(screenPoint, 0);

    /// <summary>Runs the layout pass and brings every rect node of the tree up to date.</summary>
    public void UpdateLayout()
    {
        if (IsRoot)
        {
            SceneObject.GetComponent<CanvasScaler>()?.Apply(this);
            var rect = Rect;
            var so = SceneObject;
            so.LocalRotation = Quaternion.Identity;
            so.LocalScale = new Vector3(_scaleFactor, _scaleFactor, 1);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(Screen.Width / _scaleFactor, Screen.Height / _scaleFactor);
            so.LocalPosition = Vector3.Zero;
        }

        LayoutPass.Run(SceneObject, _layoutScratch);
        Rect.SyncTree();
        _layoutFrame = Clock.FrameCount;
    }

    /// <summary>Builds this frame's draw list (the backend calls it through the draw-list registry).</summary>
    public DrawList Build()
    {
        if (_layoutFrame != Clock.FrameCount)
        {
            UpdateLayout();
        }

        _list.Clear();
        _list.Name = SceneObject.Name;
        _list.SortingOrder = _sortingOrder;
        _hits.Clear();
        _context.Begin(this, _list);
        Walk(SceneObject, 1f, true, default, false, 0);
        _buildFrame = Clock.FrameCount;
        _hitsValid = true;
        return _list;
    }

    /// <summary>
    /// Appends the graphics under <paramref name="screenPoint"/> front to back (last painted first),
    /// honouring raycast-target flags, canvas groups, rect masks and hit filters. Hits test what the
    /// last painted frame showed; without a paint in the last frame (headless) the tree is walked now.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastHit> results)
    {
        if (!_hitsValid || _buildFrame < Clock.FrameCount - 1)
        {
            Build();
        }

        var world = ScreenToWorld(screenPoint);
        var point = new Vector2(world.X, world.Y);
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            var g = hit.Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled || !g.RaycastTarget || hit.Blocked)
            {
                continue;
            }

            if (hit.HasClip && !hit.Clip.Contains(point))
            {
                continue;
            }

            // The painted bounds (padded for rounding) first; the exact test only for candidates.
            var b = hit.Bounds;
            if (point.X < b.X - 1 || point.Y < b.Y - 1 || point.X > b.XMax + 1 || point.Y > b.YMax + 1)
            {
                continue;
            }

            if (!g.HitTest(screenPoint) || !PassesFilters(g.SceneObject, screenPoint, EventCamera))
            {
                continue;
            }

            results.Add(new RaycastHit(g, g.SceneObject, this, i, _sortingOrder, screenPoint));
        }
    }

    /// <summary>Marks the cached hit list stale (a widget spawned or moved nodes this frame).</summary>
    public void Invalidate() => _hitsValid = false;

    protected override void OnWake()
    {
        _ = Rect;
    }

    protected override void OnEnabled()
    {
        if (!_phaseHooked)
        {
            FrameLoop.AddPhaseCallback(EnginePhase.BeforeRender, LayoutAll);
            _phaseHooked = true;
        }

        Refresh();
        if (IsRoot)
        {
            UpdateLayout();
        }
    }

    protected override void OnDisabled()
    {
        Active.Remove(this);
        DrawLists.Unregister(this);
    }

    private static bool PassesFilters(SceneObject node, Vector2 screenPoint, Camera? camera)
    {
        for (var so = node; so is not null; so = so.Parent)
        {
            for (var i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is IHitFilter filter and Component { IsActiveAndEnabled: true } && !filter.IsHitValid(screenPoint, camera))
                {
                    return false;
                }
            }

            if (so.GetComponent<Canvas>() is { } c && c.IsRoot)
            {
                break;
            }
        }

        return true;
    }

    private void Refresh()
    {
        if (DrawingCanvas == this)
        {
            if (!Active.Contains(this))
            {
                Active.Add(this);
            }

            DrawLists.Register(this);
        }
        else
        {
            Active.Remove(this);
            DrawLists.Unregister(this);
        }
    }

    private void Walk(SceneObject node, float alpha, bool blocks, Rect clip, bool hasClip, int depth)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        if (depth > 0)
        {
            var nested = node.GetComponent<Canvas>();
            if (nested is not null && nested.IsActiveAndEnabled && nested._overrideSorting)
            {
                return;
            }
        }

        var group = node.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        var mask = node.GetComponent<RectMask>();
        var pushed = false;
        if (mask is not null && mask.IsActiveAndEnabled)
        {
            var bounds = mask.Rect.WorldBounds;
            clip = hasClip ? clip.Intersect(bounds) : bounds;
            hasClip = true;
            _list.PushClip(bounds.X, Screen.Height - bounds.YMax, bounds.Width, bounds.Height);
            pushed = true;
        }

        _context.Alpha = alpha;
        for (var i = 0; i < node.ComponentCount; i++)
        {
            var component = node.GetComponentAt(i);
            if (component is not ICanvasDrawable drawable || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                drawable.Populate(_context);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"UI draw of {component}", ex);
            }

            if (component is Graphic g)
            {
                _hits.Add(new HitEntry(g, !blocks, clip, hasClip, _context.BoundsOf(g)));
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Walk(node.GetChild(i), alpha, blocks, clip, hasClip, depth + 1);
        }

        if (pushed)
        {
            _list.PopClip();
        }
    }

    internal static void ResetAll()
    {
        Active.Clear();
        _phaseHooked = false;
    }

    /// <summary>Lays out every drawing canvas after the late updates, with or without a window.</summary>
    private static void RunLayoutPhase()
    {
        for (var i = 0; i < Active.Count; i++)
        {
            var c = Active[i];
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.UpdateLayout();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"UI layout of {c.SceneObject.Name}", ex);
                }
            }
        }
    }

    /// <summary>A painted graphic and what gates its hits; <see cref="Bounds"/> (world) rejects misses cheaply.</summary>
    private readonly record struct HitEntry(Graphic Graphic, bool Blocked, Rect Clip, bool HasClip, Rect Bounds);
}

/// <summary>A hit filter on an element or an ancestor; a false answer lets the pointer pass through.</summary>
public interface IHitFilter
{
    /// <summary>Whether a hit at <paramref name="screenPoint"/> counts; <paramref name="camera"/> is the canvas's event camera (null for a screen overlay).</summary>
    bool IsHitValid(Vector2 screenPoint, Camera? camera);
}

/// <summary>One element under a pointer.</summary>
public readonly record struct RaycastHit(Graphic Graphic, SceneObject SceneObject, Canvas Canvas, int Depth, int SortingOrder, Vector2 ScreenPosition);

/// <summary>
/// The painting state handed to drawables: the list, the inherited alpha and helpers that turn a
/// node's local rectangle into window-space quads.
/// </summary>
public sealed class UIDrawContext
{
    private Matrix4x4 _matrix;
    private SceneObject? _matrixNode;
    private float _screenHeight;

    public DrawList List { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Alpha inherited from canvas groups.</summary>
    public float Alpha { get; internal set; } = 1;

    internal void Begin(Canvas canvas, DrawList list)
    {
        Canvas = canvas;
        List = list;
        Alpha = 1;
        _matrixNode = null;
        _screenHeight = Screen.Height;
    }

    /// <summary>Uses <paramref name="node"/>'s local-to-world transform for the following quads.</summary>
    public void UseNode(SceneObject node)
    {
        _matrix = node.LocalToWorld;
        _matrixNode = node;
    }

    /// <summary>World-space bounds of a graphic's rectangle (reusing the matrix when it was just used to paint).</summary>
    internal Rect BoundsOf(Graphic g)
    {
        var node = g.SceneObject;
        var m = ReferenceEquals(node, _matrixNode) ? _matrix : node.LocalToWorld;
        var r = g.Rect.LocalRect;
        Span<Vector3> c =
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
        return RectNode.Bounds(c);
    }

    /// <summary>A local point (y up) of the current node in window pixels (y down).</summary>
    public Vector2 ToWindow(float x, float y)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0), _matrix);
        return new Vector2(w.X, _screenHeight - w.Y);
    }

    public Vector4 Tint(Color color) => new(color.R, color.G, color.B, color.A * Alpha);

    /// <summary>A local axis-aligned rectangle (x0, y0 lower-left; x1, y1 upper-right) with a uv rectangle (u0, v0 top; u1, v1 bottom).</summary>
    public void Quad(Texture? texture, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Vector4 color)
    {
        if (x1 <= x0 || y1 <= y0 || color.W <= 0)
        {
            return;
        }

        List.AddQuad(texture, ToWindow(x0, y1), ToWindow(x1, y1), ToWindow(x1, y0), ToWindow(x0, y0), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), new Vector2(u0, vBottom), color);
    }

    /// <summary>A triangle (a quad with a repeated corner) from local points and their uvs.</summary>
    public void Triangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector4 color)
    {
        if (color.W <= 0)
        {
            return;
        }

        var pa = ToWindow(a.X, a.Y);
        var pb = ToWindow(b.X, b.Y);
        var pc = ToWindow(c.X, c.Y);
        List.AddQuad(texture, pa, pb, pc, pc, uvA, uvB, uvC, uvC, color);
    }

    /// <summary>A glyph quad from a laid-out glyph (local coordinates, y up).</summary>
    public void Glyph(in PlacedGlyph g, Vector2 origin, Vector4 color, Vector4 outlineColor, float outlineWidth, float softness)
    {
        if (color.W <= 0 && outlineColor.W <= 0)
        {
            return;
        }

        var x0 = origin.X + g.TopLeft.X;
        var yTop = origin.Y + g.TopLeft.Y;
        var x1 = x0 + g.Size.X;
        var yBottom = yTop - g.Size.Y;
        List.AddGlyph(g.Atlas, ToWindow(x0, yTop), ToWindow(x1, yTop), ToWindow(x1, yBottom), ToWindow(x0, yBottom), g.Uv, color, outlineColor, outlineWidth, softness, g.DistanceRange);
    }
}
