using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - (Size * 0.5f);

    public Vector3 Max => Center + (Size * 0.5f);

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}

/// <summary>
/// Something cameras draw: it is drawn by a camera whose culling mask holds its object's layer,
/// ordered by material render queue, then sorting order, then distance. Subclasses emit quads.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _instance;

    /// <summary>The material shared with other renderers (null: the engine default).</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get => _instance ??= _shared is null ? new Material() : new Material(_shared);
        set => _instance = value;
    }

    /// <summary>True once this renderer has its own material instance.</summary>
    public bool HasMaterialInstance => _instance is not null;

    /// <summary>The render queue of the material in use (<see cref="Material.DefaultRenderQueue"/> without one).</summary>
    public int RenderQueue => SharedMaterial?.RenderQueue ?? Material.DefaultRenderQueue;

    /// <summary>Order among renderers of the same queue; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>World-space bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Adds this renderer's quads to <paramref name="list"/>, projecting world points with <paramref name="view"/>.</summary>
    public abstract void Emit(DrawList list, in CameraView view);
}

/// <summary>A flat textured quad in the world, centred on its object, facing the camera's forward axis.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public override Bounds Bounds
    {
        get
        {
            var s = SceneObject.LossyScale;
            return new Bounds(SceneObject.Position, new Vector3(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y), 0));
        }
    }

    public override void Emit(DrawList list, in CameraView view)
    {
        var o = SceneObject;
        var hx = Size.X * 0.5f;
        var hy = Size.Y * 0.5f;
        var m = o.LocalToWorld;
        if (!view.TryProject(Vector3.Transform(new Vector3(-hx, hy, 0), m), out var p0)
            || !view.TryProject(Vector3.Transform(new Vector3(hx, hy, 0), m), out var p1)
            || !view.TryProject(Vector3.Transform(new Vector3(hx, -hy, 0), m), out var p2)
            || !view.TryProject(Vector3.Transform(new Vector3(-hx, -hy, 0), m), out var p3))
        {
            return;
        }

        var c = Color;
        list.AddQuad(Texture ?? Texture.White, p0, p1, p2, p3, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector4(c.R, c.G, c.B, c.A));
    }
}
