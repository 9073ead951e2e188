using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

/// <summary>
/// Distance-field text placed in the world, outside any canvas. Until cameras exist, world units
/// are screen pixels (origin bottom-left, y up); the text paints its own draw list, behind the
/// canvases by default (<see cref="SortingOrder"/> -1000).
/// </summary>
public class SdfWorldText : Component, IDrawListSource
{
    private readonly TextLayout _layout = new();
    private readonly DrawList _list = new(64);
    private string _text = string.Empty;
    private string _builtText = string.Empty;
    private bool _dirty = true;
    private int _sortingOrder = -1000;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value != _text)
            {
                _text = value;
                _dirty = true;
            }
        }
    }

    public IFontSource? Font { get; set; }

    public float FontSize { get; set; } = 14;

    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = Color.Black;

    public float OutlineWidth { get; set; }

    public float Softness { get; set; }

    public BoxAlignment Alignment { get; set; } = BoxAlignment.MiddleCenter;

    /// <summary>Wrap width in world units; 0 = no wrapping.</summary>
    public float Width { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            DrawLists.SortingChanged();
        }
    }

    public bool IsDrawable => IsActiveAndEnabled && IsAlive;

    public float PreferredWidth
    {
        get
        {
            Rebuild();
            return _layout.PreferredWidth;
        }
    }

    public DrawList Build()
    {
        Rebuild();
        _list.Clear();
        _list.Name = SceneObject.Name;
        _list.SortingOrder = _sortingOrder;
        var m = SceneObject.LocalToWorld;
        var h = Screen.Height;
        var width = Width > 0 ? Width : _layout.PreferredWidth;
        var height = _layout.PreferredHeight;
        var origin = new Vector2(-width / 2, height / 2);
        var oc = OutlineColor;
        foreach (ref readonly var g in _layout.Glyphs)
        {
            var x0 = origin.X + g.TopLeft.X;
            var yTop = origin.Y + g.TopLeft.Y;
            var x1 = x0 + g.Size.X;
            var yBottom = yTop - g.Size.Y;
            _list.AddGlyph(
                g.Atlas,
                Window(m, x0, yTop, h),
                Window(m, x1, yTop, h),
                Window(m, x1, yBottom, h),
                Window(m, x0, yBottom, h),
                g.Uv,
                new Vector4(g.Color.X, g.Color.Y, g.Color.Z, g.Color.W),
                new Vector4(oc.R, oc.G, oc.B, oc.A),
                Math.Clamp(OutlineWidth, 0, 1),
                Math.Clamp(Softness, 0, 1),
                g.DistanceRange);
        }

        return _list;
    }

    protected override void OnEnabled() => DrawLists.Register(this);

    protected override void OnDisabled() => DrawLists.Unregister(this);

    private static Vector2 Window(Matrix4x4 m, float x, float y, float screenHeight)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(w.X, screenHeight - w.Y);
    }

    private void Rebuild()
    {
        var c = Color;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        if (!_dirty && _layout.Font == Font && _layout.FontSize == FontSize && _layout.Color == color && _layout.Align == Alignment)
        {
            return;
        }

        _layout.Font = Font;
        _layout.FontSize = FontSize;
        _layout.Color = color;
        _layout.Align = Alignment;
        _layout.Wrap = Width > 0;
        _layout.Build(_text, Width > 0 ? Width : 0, 0);
        if (Width <= 0)
        {
            // Lay out again in the natural width so alignment has a box to work in.
            _layout.Build(_text, _layout.PreferredWidth, _layout.PreferredHeight);
        }

        _dirty = false;
        if (_builtText != _text)
        {
            _builtText = _text;
            SdfText.Report(this, _text, _layout, Font);
        }
    }
}
