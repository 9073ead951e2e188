using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Kit.Skeleton;

/// <summary>
/// Draws a skeleton on a canvas. Skeleton space (y up) is placed with its origin on the rectangle's
/// pivot and scaled by <see cref="SkeletonScale"/>; each frame the animation state advances by the
/// scaled frame time and poses the skeleton. Images are atlas region names, resolved through
/// <see cref="Atlas"/> or <see cref="ImageResolver"/> and cached; a name neither knows draws nothing.
/// </summary>
public sealed class SkeletonGraphic : Graphic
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

    /// <summary>Images nobody resolves draw as flat rectangles in the part's colour (sketches, tests) instead of nothing.</summary>
    public bool FlatImages
    {
        get => _images.FlatImages;
        set => _images.FlatImages = value;
    }

    /// <summary>Rectangle units per skeleton unit.</summary>
    public float SkeletonScale { get; set; } = 1;

    /// <summary>When false, the pose is kept (no time passes).</summary>
    public bool Animating { get; set; } = true;

    /// <summary>Hit tests use the parts' rectangles instead of the graphic's rectangle.</summary>
    public bool HitTestParts { get; set; } = true;

    /// <summary>Advances and applies the animation by <paramref name="delta"/> seconds (the frame update does this).</summary>
    public void Advance(float delta)
    {
        if (AnimationState is { } state && Skeleton is { } skeleton)
        {
            state.Update(delta);
            state.Apply(skeleton);
        }
    }

    /// <summary>A screen point (pixels, y up) in skeleton space; false when the graphic cannot be inverted.</summary>
    public bool ScreenToSkeleton(Vector2 screenPoint, out Vector2 point)
    {
        point = default;
        if (!Matrix4x4.Invert(SceneObject.LocalToWorld, out var inv) || SkeletonScale == 0 || !float.IsFinite(SkeletonScale))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        point = new Vector2(local.X, local.Y) / SkeletonScale;
        return true;
    }

    /// <summary>
    /// Where a world ray meets the graphic's plane, in skeleton space; false when it runs parallel
    /// to the plane or points away from it, or the graphic cannot be inverted. There is no distance limit.
    /// </summary>
    public bool RayToSkeleton(in Ray ray, out Vector2 point)
    {
        point = default;
        if (!Matrix4x4.Invert(SceneObject.LocalToWorld, out var inv) || SkeletonScale == 0 || !float.IsFinite(SkeletonScale))
        {
            return false;
        }

        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            return false;
        }

        var t = -o.Z / d.Z;
        if (!(t >= 0) || !float.IsFinite(t))
        {
            return false;
        }

        var hit = o + (d * t);
        point = new Vector2(hit.X, hit.Y) / SkeletonScale;
        return true;
    }

    /// <summary>Parts under a screen point, front to back, up to <paramref name="results"/>.Length; returns the count.</summary>
    public int HitParts(Vector2 screenPoint, Span<int> results)
    {
        if (Skeleton is not { } skeleton || !ScreenToSkeleton(screenPoint, out var p))
        {
            return 0;
        }

        return skeleton.HitParts(p, results);
    }

    /// <summary>Parts a world ray meets, front to back, up to <paramref name="results"/>.Length; returns the count.</summary>
    public int HitParts(in Ray ray, Span<int> results)
    {
        if (Skeleton is not { } skeleton || !RayToSkeleton(ray, out var p))
        {
            return 0;
        }

        return skeleton.HitParts(p, results);
    }

    public override bool HitTest(Vector2 screenPoint)
    {
        if (!HitTestParts || Skeleton is null)
        {
            return base.HitTest(screenPoint);
        }

        Span<int> one = stackalloc int[1];
        return HitParts(screenPoint, one) > 0;
    }

    public override void Populate(UIDrawContext context)
    {
        if (Skeleton is not { } skeleton)
        {
            return;
        }

        context.UseNode(SceneObject);
        var tint = context.Tint(EffectiveColor);
        var k = SkeletonScale;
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

            var texture = sprite.Texture.IsReleased ? Texture.Placeholder : sprite.Texture;
            skeleton.PartCorners(i, out var tl, out var tr, out var br, out var bl);
            var uv = sprite.Uv;
            context.List.AddQuad(
                texture,
                context.ToWindow(tl.X * k, tl.Y * k),
                context.ToWindow(tr.X * k, tr.Y * k),
                context.ToWindow(br.X * k, br.Y * k),
                context.ToWindow(bl.X * k, bl.Y * k),
                new Vector2(uv.X, uv.Y),
                new Vector2(uv.Z, uv.Y),
                new Vector2(uv.Z, uv.W),
                new Vector2(uv.X, uv.W),
                color);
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
