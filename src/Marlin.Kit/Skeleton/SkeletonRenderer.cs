using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;

namespace Marlin.Kit.Skeleton;

/// <summary>
/// Draws a skeleton in the world through the cameras. Skeleton space (y up) sits on the object's
/// x/y plane, its origin on the object, scaled by <see cref="SkeletonScale"/> world units per
/// skeleton unit; the parts keep their draw order inside the renderer, and the renderer sorts
/// among the others by queue, sorting order and depth. Each frame the animation state advances
/// by the frame time and poses the skeleton; images resolve as on <see cref="SkeletonGraphic"/>.
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    private readonly SkeletonImages _images = new();
    private SkeletonData? _data;

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            Skeleton = value is null ? null : new Skeleton(value);
            AnimationState = value is null ? null : new AnimationState(value);
        }
    }

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public SpriteAtlas? Atlas
    {
        get => _images.Atlas;
        set => _images.Atlas = value;
    }

    /// <summary>Resolves image names the atlas does not know (or without an atlas).</summary>
    public Func<string, Sprite?>? ImageResolver
    {
        get => _images.Resolver;
        set => _images.Resolver = value;
    }

    /// <summary>Images nobody resolves draw as flat rectangles in the part's colour instead of nothing.</summary>
    public bool FlatImages
    {
        get => _images.FlatImages;
        set => _images.FlatImages = value;
    }

    /// <summary>World units per skeleton unit (100 skeleton units a world unit by default).</summary>
    public float SkeletonScale { get; set; } = 0.01f;

    /// <summary>Multiplies every part's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When false, the pose is kept (no time passes).</summary>
    public bool Animating { get; set; } = true;

    /// <summary>Skeleton space to world space.</summary>
    public Matrix4x4 SkeletonToWorld => Matrix4x4.CreateScale(SkeletonScale, SkeletonScale, 1) * SceneObject.LocalToWorld;

    /// <summary>The box of the visible parts as posed now, in the world (the object's position with no size without a skeleton).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (Skeleton is not { } skeleton)
            {
                return new Bounds(SceneObject.Position, Vector3.Zero);
            }

            // The parts' box in skeleton space, then its four corners in the world.
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (var i = 0; i < skeleton.Parts.Length; i++)
            {
                if (skeleton.Parts[i].Image is null)
                {
                    continue;
                }

                skeleton.PartCorners(i, out var tl, out var tr, out var br, out var bl);
                min = Vector2.Min(Vector2.Min(min, tl), Vector2.Min(Vector2.Min(tr, br), bl));
                max = Vector2.Max(Vector2.Max(max, tl), Vector2.Max(Vector2.Max(tr, br), bl));
            }

            if (min.X > max.X)
            {
                return new Bounds(SceneObject.Position, Vector3.Zero);
            }

            var m = SkeletonToWorld;
            var a = Vector3.Transform(new Vector3(min, 0), m);
            var b = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            var c = Vector3.Transform(new Vector3(max, 0), m);
            var d = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    /// <summary>Advances and applies the animation by <paramref name="delta"/> seconds (the frame update does this).</summary>
    public void Advance(float delta)
    {
        if (AnimationState is { } state && Skeleton is { } skeleton)
        {
            state.Update(delta);
            state.Apply(skeleton);
        }
    }

    /// <summary>A world point in skeleton space (projected along the object's z); false when the transform cannot be inverted.</summary>
    public bool WorldToSkeleton(Vector3 world, out Vector2 point)
    {
        point = default;
        if (!Matrix4x4.Invert(SkeletonToWorld, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(world, inverse);
        point = new Vector2(local.X, local.Y);
        return float.IsFinite(point.X) && float.IsFinite(point.Y);
    }

    /// <summary>Parts under a world point, front to back, up to <paramref name="results"/>.Length; returns the count.</summary>
    public int HitParts(Vector3 world, Span<int> results) =>
        Skeleton is { } skeleton && WorldToSkeleton(world, out var p) ? skeleton.HitParts(p, results) : 0;

    public override void Emit(DrawList list, in CameraView view)
    {
        if (Skeleton is not { } skeleton)
        {
            return;
        }

        // Skeleton space straight to clip space: one transform a corner.
        var m = SkeletonToWorld * view.WorldToClip;
        var c = Color;
        var tint = new Vector4(c.R, c.G, c.B, c.A);
        for (var i = 0; i < skeleton.Parts.Length; i++)
        {
            ref readonly var look = ref skeleton.Parts[i];
            if (look.Image is not { } image)
            {
                continue;
            }

            var color = look.Color * tint;
            if (color.W <= 0 || _images.Resolve(i, image) is not { } sprite)
            {
                continue;
            }

            skeleton.PartCorners(i, out var tl, out var tr, out var br, out var bl);
            if (!view.TryProject(new Vector3(tl, 0), m, out var p0)
                || !view.TryProject(new Vector3(tr, 0), m, out var p1)
                || !view.TryProject(new Vector3(br, 0), m, out var p2)
                || !view.TryProject(new Vector3(bl, 0), m, out var p3))
            {
                continue;
            }

            var texture = sprite.Texture.IsReleased ? Texture.Placeholder : sprite.Texture;
            var uv = sprite.Uv;
            list.AddQuad(texture, p0, p1, p2, p3, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W), color);
        }
    }

    protected override void OnUpdate()
    {
        if (Animating)
        {
            Advance(Clock.DeltaTime);
        }
    }
}
