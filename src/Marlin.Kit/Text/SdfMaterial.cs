using Marlin.Engine;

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
