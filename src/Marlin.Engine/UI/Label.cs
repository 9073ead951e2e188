using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

/// <summary>
/// A text label: text laid out in its rectangle through the font seam, with colour and size tags,
/// wrapping and alignment. The layout is rebuilt only when the text, style or size changes.
/// </summary>
public class Label : Graphic, ILayoutSource
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private IFontSource? _font;
    private float _fontSize = 14;
    private BoxAlignment _alignment = BoxAlignment.UpperLeft;
    private bool _wrap = true;
    private bool _richText = true;
    private float _lineSpacing = 1;
    private bool _dirty = true;
    private Vector2 _builtSize = new(-1, -1);
    private Color _builtColor;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null uses the default font.</summary>
    public IFontSource? Font
    {
        get => _font;
        set
        {
            if (!ReferenceEquals(_font, value))
            {
                _font = value;
                _dirty = true;
            }
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value > 0 && float.IsFinite(value) ? value : 1);
    }

    public BoxAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Width of the text's widest line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            return _layout.PreferredWidth;
        }
    }

    /// <summary>Height of the text as laid out in the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _layout.PreferredHeight;
        }
    }

    /// <summary>The current layout (glyph positions, lines, missing code points).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    Vector2 ILayoutSource.PreferredSize => new(PreferredWidth, PreferredHeight);

    public override void Populate(UIDrawContext context)
    {
        EnsureLayout();
        context.UseNode(SceneObject);
        var r = Rect.LocalRect;
        var origin = new Vector2(r.XMin, r.YMax);
        GetGlyphStyle(out var outlineColor, out var outlineWidth, out var softness);
        outlineColor.W *= context.Alpha;
        var tint = Tint;
        foreach (ref readonly var g in _layout.Glyphs)
        {
            var c = AdjustGlyphColor(g.Color);
            context.Glyph(g, origin, new Vector4(c.X * tint.R, c.Y * tint.G, c.Z * tint.B, c.W * tint.A * context.Alpha), outlineColor, outlineWidth, softness);
        }
    }

    /// <summary>Outline and softness of the glyphs; the plain label has none.</summary>
    protected virtual void GetGlyphStyle(out Vector4 outlineColor, out float outlineWidth, out float softness)
    {
        outlineColor = Vector4.Zero;
        outlineWidth = 0;
        softness = 0;
    }

    /// <summary>Final say on a glyph's colour (after colour tags, before tint and alpha).</summary>
    protected virtual Vector4 AdjustGlyphColor(Vector4 color) => color;

    /// <summary>Called after each rebuild of the layout.</summary>
    protected virtual void OnLayoutBuilt(TextLayout layout)
    {
    }

    /// <summary>Forces a rebuild on next use (a font gained glyphs, a fallback was added).</summary>
    public void MarkDirty() => _dirty = true;

    private void EnsureLayout()
    {
        var size = Rect.Size;
        var color = Color;
        if (!_dirty && size == _builtSize && color == _builtColor)
        {
            return;
        }

        _layout.Font = _font;
        _layout.FontSize = _fontSize;
        _layout.Align = _alignment;
        _layout.Wrap = _wrap;
        _layout.RichText = _richText;
        _layout.LineSpacing = _lineSpacing;
        _layout.Color = new Vector4(color.R, color.G, color.B, color.A);
        _layout.Build(_text, size.X, size.Y);
        _builtSize = size;
        _builtColor = color;
        _dirty = false;
        OnLayoutBuilt(_layout);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }
}
