using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

/// <summary>
/// A look shared by SDF texts (a font material): a tint, an optional grey-out, and outline and
/// softness that replace the text's own when set. Texts holding the same material change together.
/// </summary>
public sealed class SdfMaterial
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Multiplies the glyph colour.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Draws the glyphs in grey (their luminance).</summary>
    public bool Grayscale { get; set; }

    /// <summary>Outline thickness 0..1; negative keeps the text's own.</summary>
    public float OutlineWidth { get; set; } = -1;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Edge softness 0..1; negative keeps the text's own.</summary>
    public float Softness { get; set; } = -1;

    public override string ToString() => Name;
}

/// <summary>
/// Distance-field text on a canvas: any size from one atlas, an outline, colour tags, a shared
/// material, and the missing-glyph report. Layout, wrapping and preferred size are the label's.
/// </summary>
public class SdfLabel : Label
{
    private float _outlineWidth;

    /// <summary>The shared look; null draws with the text's own settings.</summary>
    public SdfMaterial? Material { get; set; }

    /// <summary>Outline thickness, 0..1 of the atlas distance range.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
    }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Edge softness, 0 (crisp) .. 1.</summary>
    public float Softness { get; set; }

    protected override void GetGlyphStyle(out Vector4 outlineColor, out float outlineWidth, out float softness)
    {
        var m = Material;
        var c = m is { OutlineWidth: >= 0 } ? m.OutlineColor : OutlineColor;
        outlineColor = new Vector4(c.R, c.G, c.B, c.A);
        outlineWidth = m is { OutlineWidth: >= 0 } ? Math.Clamp(m.OutlineWidth, 0, 1) : _outlineWidth;
        softness = Math.Clamp(m is { Softness: >= 0 } ? m.Softness : Softness, 0, 1);
        if (m is { Grayscale: true })
        {
            var l = Luminance(outlineColor);
            outlineColor = new Vector4(l, l, l, outlineColor.W);
        }
    }

    protected override Vector4 AdjustGlyphColor(Vector4 color)
    {
        if (Material is not { } m)
        {
            return color;
        }

        var t = m.Tint;
        color = new Vector4(color.X * t.R, color.Y * t.G, color.Z * t.B, color.W * t.A);
        if (m.Grayscale)
        {
            var l = Luminance(color);
            color = new Vector4(l, l, l, color.W);
        }

        return color;
    }

    private static float Luminance(Vector4 c) => (0.299f * c.X) + (0.587f * c.Y) + (0.114f * c.Z);

    protected override void OnLayoutBuilt(TextLayout layout) => SdfText.Report(this, Text, layout, Font);
}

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

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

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

/// <summary>A dropdown whose caption and items are SDF labels.</summary>
public class SdfDropdown : Dropdown
{
}

/// <summary>An input field whose text and placeholder are SDF labels.</summary>
public class SdfInputField : InputField
{
}
