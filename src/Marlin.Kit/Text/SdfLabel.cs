using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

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
