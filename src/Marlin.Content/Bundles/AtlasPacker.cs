/*
 * Packs the sprite images of one atlas into PNG pages and records where each one landed. Pack
 * decodes and checks the images, sorts them, assigns positions shelf by shelf, then sizes and
 * draws the pages and finally lists the sprites by name. Placement is finished before drawing
 * starts, because a page's size depends on the sprites it received. An unreadable or oversized
 * image ends the pack with an exception, without a partial atlas.
 */
using System.Text.Json.Nodes;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;

namespace Marlin.Content.Bundles;

/// <summary>A sprite placed on an atlas page.</summary>
internal sealed record PackedSprite(string Name, int Page, int X, int Y, int Width, int Height, float[] Border, float[] Pivot);

/// <summary>
/// PackedSprite.Page is an index into Pages, so the two lists belong together and Pages must keep
/// its order.
/// </summary>
internal sealed class PackedAtlas
{
    public required string Tag { get; init; }

    public required string Name { get; init; }

    public List<byte[]> Pages { get; } = [];

    /// <summary>
    /// In ordinal name order, not in the order of placement.
    /// </summary>
    public List<PackedSprite> Sprites { get; } = [];
}

/// <summary>Shelf packing of sprite images into pages (tallest first, then by name): deterministic.</summary>
internal static class AtlasPacker
{
    public static PackedAtlas Pack(AtlasDescription described, string content, IImageDecoder images)
    {
        _ = content;
        var decoded = new List<(string Name, string Source, int W, int H, byte[] Rgba)>();
        foreach (var (name, (source, path)) in described.Sprites)
        {
            var bytes = File.ReadAllBytes(path);
            if (!images.TryDecode(bytes, out var w, out var h, out var rgba) || w <= 0 || h <= 0)
            {
                throw new BundleBuildException(source, "not a readable PNG or JPEG image");
            }

            // An image must fit an empty page with padding on both sides: with a page of 2048 and
            // padding 2, at most 2044. The placement loop relies on this, as it does not test
            // again after opening a page.
            if (w + (2 * described.Padding) > described.PageSize || h + (2 * described.Padding) > described.PageSize)
            {
                throw new BundleBuildException(source, $"the image is {w}x{h}, larger than the atlas page of {described.PageSize}");
            }

            decoded.Add((name, source, w, h, rgba));
        }

        // With the tallest first, the first sprite of a shelf sets its height. Names are unique
        // within an atlas, so the last key settles all ties and the input order does not matter.
        var order = decoded.OrderByDescending(d => d.H).ThenByDescending(d => d.W).ThenBy(d => d.Name, StringComparer.Ordinal).ToList();
        var atlas = new PackedAtlas { Tag = described.Tag, Name = described.Name };
        var placed = new List<(int Page, int X, int Y, (string Name, string Source, int W, int H, byte[] Rgba) Sprite)>();
        // x and y are the next free corner, and shelf is the height of the tallest sprite on the
        // current shelf.
        int page = 0, x = described.Padding, y = described.Padding, shelf = 0;
        // Extent filled on each page so far, including the padding to the right and below.
        var used = new List<(int W, int H)> { (0, 0) };
        foreach (var d in order)
        {
            // Page 64, padding 2, two sprites 30 wide: the first sits at x = 2 and moves x to 34;
            // 34 + 30 + 2 is 66, so the second starts a new shelf.
            if (x + d.W + described.Padding > described.PageSize)
            {
                x = described.Padding;
                y += shelf + described.Padding;
                shelf = 0;
            }

            // Tested after the shelf change, since only a new shelf can run past the bottom: later
            // sprites are no taller than the shelf they join.
            if (y + d.H + described.Padding > described.PageSize)
            {
                page++;
                used.Add((0, 0));
                x = described.Padding;
                y = described.Padding;
                shelf = 0;
            }

            placed.Add((page, x, y, d));
            used[page] = (Math.Max(used[page].W, x + d.W + described.Padding), Math.Max(used[page].H, y + d.H + described.Padding));
            x += d.W + described.Padding;
            shelf = Math.Max(shelf, d.H);
        }

        // Runs at least once, so an atlas without sprites still gets one blank page.
        for (var p = 0; p <= page; p++)
        {
            var width = PowerOfTwo(used[p].W, described.PageSize);
            var height = PowerOfTwo(used[p].H, described.PageSize);
            var pixels = new byte[width * height * 4];
            foreach (var (pg, px, py, d) in placed)
            {
                if (pg != p)
                {
                    continue;
                }

                for (var row = 0; row < d.H; row++)
                {
                    // Source rows are d.W pixels long but page rows are width pixels, so each row
                    // is copied separately. On a page 64 wide, a sprite at (2, 2) starts at byte
                    // (2 * 64 + 2) * 4 = 520. Untouched pixels stay transparent.
                    d.Rgba.AsSpan(row * d.W * 4, d.W * 4).CopyTo(pixels.AsSpan((((py + row) * width) + px) * 4));
                }
            }

            atlas.Pages.Add(PngEncoder.Encode(width, height, pixels));
        }

        foreach (var (pg, px, py, d) in placed.OrderBy(t => t.Sprite.Name, StringComparer.Ordinal))
        {
            described.SpriteSettings.TryGetValue(d.Name, out var settings);
            atlas.Sprites.Add(new PackedSprite(d.Name, pg, px, py, d.W, d.H, Floats(settings?["border"], 4, d.Source), Floats(settings?["pivot"], 2, d.Source, 0.5f)));
        }

        return atlas;
    }

    /// <summary>
    /// Doubles from 16 until the extent fits, capped at max: 100 gives 128. If max is 3000, an
    /// extent of 2500 gives 3000, so the result need not be a power of two.
    /// </summary>
    private static int PowerOfTwo(int used, int max)
    {
        var size = 16;
        while (size < used && size < max)
        {
            size *= 2;
        }

        return Math.Min(size, max);
    }

    /// <summary>
    /// A missing setting becomes n copies of the fallback: a border of zeros, or a pivot of 0.5,
    /// 0.5. An array of another length is refused, naming the sprite's source.
    /// </summary>
    private static float[] Floats(JsonNode? node, int n, string source, float fallback = 0)
    {
        if (node == null)
        {
            return Enumerable.Repeat(fallback, n).ToArray();
        }

        if (node is not JsonArray a || a.Count != n)
        {
            throw new BundleBuildException(source, $"sprite settings need arrays of {n} numbers");
        }

        return a.Select(v => v!.GetValue<float>()).ToArray();
    }
}
