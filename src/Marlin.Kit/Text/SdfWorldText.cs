using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

/// <summary>
/// Distance-field text placed in the world: a renderer drawn by every camera whose culling mask
/// holds its object's layer, sorted with the other renderers by queue, sorting order and depth.
/// Sizes are world units (the object's transform applies): the text is laid out in the object's
/// x/y plane, y up, centred on the object as <see cref="Alignment"/> places it in its box.
/// </summary>
public class SdfWorldText : Renderer
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private string _builtText = string.Empty;
    private bool _dirty = true;
    private float _builtWidth = -1;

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

    /// <summary>Em size in world units.</summary>
    public float FontSize { get; set; } = 1;

    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = Color.Black;

    public float OutlineWidth { get; set; }

    public float Softness { get; set; }

    public BoxAlignment Alignment { get; set; } = BoxAlignment.MiddleCenter;

    /// <summary>Wrap width in world units; 0 = no wrapping.</summary>
    public float Width { get; set; }

    public float PreferredWidth
    {
        get
        {
            Rebuild();
            return _layout.PreferredWidth;
        }
    }

    /// <summary>The laid-out box in the world (zero size for empty text).</summary>
    public override Bounds Bounds
    {
        get
        {
            Rebuild();
            var (width, height) = BoxSize();
            var m = SceneObject.LocalToWorld;
            var a = Vector3.Transform(new Vector3(-width / 2, height / 2, 0), m);
            var b = Vector3.Transform(new Vector3(width / 2, height / 2, 0), m);
            var c = Vector3.Transform(new Vector3(width / 2, -height / 2, 0), m);
            var d = Vector3.Transform(new Vector3(-width / 2, -height / 2, 0), m);
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    public override void Emit(DrawList list, in CameraView view)
    {
        Rebuild();
        var m = SceneObject.LocalToWorld;
        var (width, height) = BoxSize();
        var origin = new Vector2(-width / 2, height / 2);
        var oc = OutlineColor;
        var outline = new Vector4(oc.R, oc.G, oc.B, oc.A);
        var outlineWidth = Math.Clamp(OutlineWidth, 0, 1);
        var softness = Math.Clamp(Softness, 0, 1);
        foreach (ref readonly var g in _layout.Glyphs)
        {
            var x0 = origin.X + g.TopLeft.X;
            var yTop = origin.Y + g.TopLeft.Y;
            var x1 = x0 + g.Size.X;
            var yBottom = yTop - g.Size.Y;
            if (!view.TryProject(Vector3.Transform(new Vector3(x0, yTop, 0), m), out var p0)
                || !view.TryProject(Vector3.Transform(new Vector3(x1, yTop, 0), m), out var p1)
                || !view.TryProject(Vector3.Transform(new Vector3(x1, yBottom, 0), m), out var p2)
                || !view.TryProject(Vector3.Transform(new Vector3(x0, yBottom, 0), m), out var p3))
            {
                continue;
            }

            list.AddGlyph(g.Atlas, p0, p1, p2, p3, g.Uv, g.Color, outline, outlineWidth, softness, g.DistanceRange);
        }
    }

    private (float Width, float Height) BoxSize() => (Width > 0 ? Width : _layout.PreferredWidth, _layout.PreferredHeight);

    private void Rebuild()
    {
        var c = Color;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        if (!_dirty && _layout.Font == Font && _layout.FontSize == FontSize && _layout.Color == color && _layout.Align == Alignment && _builtWidth == Width)
        {
            return;
        }

        _builtWidth = Width;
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
