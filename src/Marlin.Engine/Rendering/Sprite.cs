using System.Numerics;

namespace Marlin.Engine.Rendering;

/// <summary>
/// A region of a texture drawn by images: the region in texture pixels (x, y from the top-left,
/// width, height), nine-slice borders in pixels (left, bottom, right, top) and a pivot (0..1).
/// An engine object: a destroyed sprite answers not alive.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, string name = "")
        : this(texture, new Vector4(0, 0, texture.Width, texture.Height), Vector4.Zero, new Vector2(0.5f, 0.5f), name)
    {
    }

    public Sprite(Texture texture, Vector4 region, Vector4 border, Vector2 pivot, string name = "")
        : base(name.Length == 0 ? texture?.Name : name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Region = region;
        Border = border;
        Pivot = pivot;
    }

    public Texture Texture { get; }

    /// <summary>Texture pixels: x, y (top-left), width, height.</summary>
    public Vector4 Region { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float Width => Region.Z;

    public float Height => Region.W;

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The region as texture coordinates: u0, v0 (top), u1, v1 (bottom).</summary>
    public Vector4 Uv => new(Region.X / Texture.Width, Region.Y / Texture.Height, (Region.X + Region.Z) / Texture.Width, (Region.Y + Region.W) / Texture.Height);

    public override string ToString() => Name;
}
