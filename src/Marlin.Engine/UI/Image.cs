/*
 * Turns a rectangle, a texture region and a tinted colour into quads or triangles on a
 * UIDrawContext, for sprites and for raw textures. Image.Populate settles texture, uv and colour
 * once, then passes them to Sliced or Filled (which may go on to Radial); the other cases end in
 * one quad after an optional aspect fit. Rectangle y runs bottom-up while texture v runs top-down,
 * so an Image uv vector holds left, top, right, bottom and each path pairs the top v with the
 * upper edge. Both classes read their properties afresh on each Populate.
 */
using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Only a part (fill amount) is drawn, cut by the fill method.</summary>
    Filled = 2,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A pie sweep around the centre.</summary>
    Radial360 = 2,
}

/// <summary>Draws a sprite (or a plain colour without one) in its rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1 of the image drawn when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN and both infinities become 0, so even positive infinity empties the image; finite
        // values are clamped, 1.7 to 1. Filled and Radial rely on this range.
        set => _fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0, 0f, 1f);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Simple images keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            Rect.SetSize(new Vector2(s.Width, s.Height));
        }
    }

    public override void Populate(UIDrawContext context)
    {
        context.UseNode(SceneObject);
        var r = Rect.LocalRect;
        var color = context.Tint(EffectiveColor);
        var sprite = Sprite;
        // Without a sprite the white texture is drawn over the full uv range, which leaves just
        // the colour.
        var texture = sprite?.Texture ?? Texture.White;
        // Must run before the switch, since the paths below draw with whatever texture is chosen
        // here.
        if (texture.IsReleased)
        {
            texture = Texture.Placeholder;
        }

        var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        float x0 = r.XMin, y0 = r.YMin, x1 = r.XMax, y1 = r.YMax;
        switch (Type)
        {
            // A sliced image with no sprite, or with a borderless one, matches no case and drops
            // to the plain quad below, where PreserveAspect applies as well.
            case ImageType.Sliced when sprite is { HasBorder: true }:
                Sliced(context, texture, sprite, r, uv, color);
                return;
            case ImageType.Filled:
                Filled(context, texture, r, uv, color);
                return;
        }

        // The positive sizes guard the divisions below; an empty rectangle skips the fit and keeps
        // its own edges.
        if (PreserveAspect && sprite is { Width: > 0, Height: > 0 } && r.Width > 0 && r.Height > 0)
        {
            var aspect = sprite.Width / sprite.Height;
            if (r.Width / r.Height > aspect)
            {
                // The rectangle is wider than the sprite, so height is kept and the spare width is
                // split by the pivot. A 50x50 sprite in a 200x100 rectangle with pivot x 0.5 gets
                // w = 100, and x0 moves right by 50.
                var w = r.Height * aspect;
                x0 += (r.Width - w) * Rect.Pivot.X;
                x1 = x0 + w;
            }
            else
            {
                var h = r.Width / aspect;
                y0 += (r.Height - h) * Rect.Pivot.Y;
                y1 = y0 + h;
            }
        }

        context.Quad(texture, x0, y0, x1, y1, uv.X, uv.Y, uv.Z, uv.W, color);
    }

    private static void Sliced(UIDrawContext context, Texture texture, Sprite sprite, Rect r, Vector4 uv, Vector4 color)
    {
        var b = sprite.Border; // left, bottom, right, top
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        // Borders wider than the rectangle shrink in proportion.
        if (left + right > r.Width && left + right > 0)
        {
            // With left 30 and right 30 in a width of 40, k is 2/3 and both become 20: the middle
            // column gets zero width and the corners don't overlap.
            var k = r.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > r.Height && bottom + top > 0)
        {
            var k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        // The texture is cut at the unshrunk borders in b, so a squeezed corner still shows all of
        // its art, only smaller.
        Span<float> us = [uv.X, uv.X + (b.X / tw), uv.Z - (b.Z / tw), uv.Z];
        // v runs top-down in the texture; ys run bottom-up.
        Span<float> vs = [uv.W, uv.W - (b.Y / th), uv.Y + (b.W / th), uv.Y];
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                // Row iy lies between ys[iy] and ys[iy + 1], so its upper v is vs[iy + 1]; Quad
                // takes the upper v before the lower one.
                context.Quad(texture, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy + 1], us[ix + 1], vs[iy], color);
            }
        }
    }

    /// <summary>
    /// Cuts the rectangle and the uv range by the same fraction, so the sprite is cropped rather
    /// than squeezed. PreserveAspect plays no part here.
    /// </summary>
    private void Filled(UIDrawContext context, Texture texture, Rect r, Vector4 uv, Vector4 color)
    {
        var amount = _fillAmount;
        if (amount <= 0)
        {
            return;
        }

        float x0 = r.XMin, y0 = r.YMin, x1 = r.XMax, y1 = r.YMax;
        float u0 = uv.X, vTop = uv.Y, u1 = uv.Z, vBottom = uv.W;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    // The right edge stays put. At amount 0.25 a 200 wide rectangle keeps its last
                    // 50 units and the last quarter of the u range. Any origin other than 1 fills
                    // from the left.
                    x0 = x1 - (r.Width * amount);
                    u0 = u1 - ((u1 - u0) * amount);
                }
                else
                {
                    x1 = x0 + (r.Width * amount);
                    u1 = u0 + ((u1 - u0) * amount);
                }

                context.Quad(texture, x0, y0, x1, y1, u0, vTop, u1, vBottom, color);
                return;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    y0 = y1 - (r.Height * amount);
                    // Filling from the top keeps vTop and pulls the lower v up; the other branch
                    // does the reverse.
                    vBottom = vTop + ((vBottom - vTop) * amount);
                }
                else
                {
                    y1 = y0 + (r.Height * amount);
                    vTop = vBottom - ((vBottom - vTop) * amount);
                }

                context.Quad(texture, x0, y0, x1, y1, u0, vTop, u1, vBottom, color);
                return;
            default:
                Radial(context, texture, r, uv, color, amount);
                return;
        }
    }

    /// <summary>
    /// Draws the pie as triangles that share the centre, walking the rectangle's edge from the
    /// start angle. Angles grow counter-clockwise from the right, as y points up, so a clockwise
    /// fill has a negative sweep.
    /// </summary>
    private void Radial(UIDrawContext context, Texture texture, Rect r, Vector4 uv, Vector4 color, float amount)
    {
        // The mask wraps any origin into 0..3, so 4 acts like 0 and starts at the bottom.
        var start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        var sweep = 360f * amount * (FillClockwise ? -1 : 1);
        var center = r.Center;
        var previous = Boundary(r, start);
        var done = 0f;
        var total = MathF.Abs(sweep);
        while (done < total)
        {
            // Step to the next multiple of 45 degrees so each triangle spans one straight edge piece.
            var angle = start + (MathF.Sign(sweep) * done);
            // Corners sit at odd multiples of 45 in Boundary's angles, so stopping at each
            // multiple keeps a triangle from cutting one off. Amount 0.3 clockwise from 270 sweeps
            // 108 degrees: points at 225, 180 and 162.
            var next = MathF.Sign(sweep) > 0 ? (MathF.Floor(angle / 45f) + 1) * 45f : (MathF.Ceiling(angle / 45f) - 1) * 45f;
            var step = Math.Min(MathF.Abs(next - angle), total - done);
            // Rounding can leave the angle a hair short of a multiple; without this fallback the
            // loop would creep on in tiny steps.
            if (step <= 0.0001f)
            {
                step = Math.Min(45f, total - done);
            }

            done += step;
            var point = Boundary(r, start + (MathF.Sign(sweep) * done));
            context.Triangle(texture, center, previous, point, Uv(r, uv, center), Uv(r, uv, previous), Uv(r, uv, point), color);
            previous = point;
        }
    }

    /// <summary>
    /// Maps an angle to the rectangle's edge by way of a square, so 45 degrees is the upper right
    /// corner whatever the aspect ratio. The scale can't be zero, as sine and cosine never vanish
    /// together.
    /// </summary>
    private static Vector2 Boundary(Rect r, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var scale = Math.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        d /= scale; // onto the square [-1, 1]^2
        return new Vector2(r.X + ((d.X + 1) * 0.5f * r.Width), r.Y + ((d.Y + 1) * 0.5f * r.Height));
    }

    /// <summary>
    /// Gives the uv at a point by its share of width and height; y is flipped, so the bottom edge
    /// yields uv.W. A side of zero length uses share 0 and avoids the division.
    /// </summary>
    private static Vector2 Uv(Rect r, Vector4 uv, Vector2 p)
    {
        var fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        var fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new Vector2(uv.X + ((uv.Z - uv.X) * fx), uv.W - ((uv.W - uv.Y) * fy));
    }
}

/// <summary>Draws a texture with a uv rectangle (x, y, width, height in 0..1, y from the top).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>A render texture shown in place of <see cref="Texture"/> while it is alive (its current GPU colour every frame).</summary>
    public RenderTexture? RenderTexture { get; set; }

    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    public void SetNativeSize()
    {
        if (RenderTexture is { IsAlive: true } rt)
        {
            // Sizes to the visible part: a 256x128 texture with a uv width of 0.5 and height of 1
            // gives 128x128. With neither texture set, the size is left alone.
            Rect.SetSize(new Vector2(rt.Width * UvRect.Z, rt.Height * UvRect.W));
        }
        else if (Texture is { } t)
        {
            Rect.SetSize(new Vector2(t.Width * UvRect.Z, t.Height * UvRect.W));
        }
    }

    public override void Populate(UIDrawContext context)
    {
        context.UseNode(SceneObject);
        var r = Rect.LocalRect;
        var texture = RenderTexture is { IsAlive: true } rt ? rt.ColorTexture : Texture ?? Rendering.Texture.White;
        if (texture.IsReleased)
        {
            texture = Rendering.Texture.Placeholder;
        }

        var uv = UvRect;
        // UvRect stores a size, not a far edge, so the right and lower uv edges are sums.
        context.Quad(texture, r.XMin, r.YMin, r.XMax, r.YMax, uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W, context.Tint(EffectiveColor));
    }
}
