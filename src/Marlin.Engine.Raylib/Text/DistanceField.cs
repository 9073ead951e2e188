namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// Turns a glyph's coverage bitmap, rasterised at <see cref="Oversample"/> times the atlas
/// resolution, into a signed-distance cell: exact Euclidean distances on the fine grid
/// (separable squared-distance transform), sampled at each coarse pixel's centre.
/// </summary>
internal static class DistanceField
{
    /// <summary>Fine-grid pixels per atlas pixel.</summary>
    public const int Oversample = 4;

    private const float Far = 1e20f;

    /// <summary>
    /// Builds a (w + 2·pad) × (h + 2·pad) cell, w and h the coverage size over
    /// <see cref="Oversample"/> rounded up. 128 is the outline, values rise inside; one unit of
    /// <paramref name="range"/> atlas pixels spans the full 0..255.
    /// </summary>
    public static unsafe byte[] Build(byte* coverage, int fineWidth, int fineHeight, int pad, float range, out int width, out int height)
    {
        width = ((fineWidth + Oversample - 1) / Oversample) + (2 * pad);
        height = ((fineHeight + Oversample - 1) / Oversample) + (2 * pad);
        var fw = width * Oversample;
        var fh = height * Oversample;
        var inside = new bool[fw * fh];
        var offset = pad * Oversample;
        for (var y = 0; y < fineHeight; y++)
        {
            for (var x = 0; x < fineWidth; x++)
            {
                inside[((y + offset) * fw) + x + offset] = coverage[(y * fineWidth) + x] >= 128;
            }
        }

        var toInside = Transform(inside, fw, fh, true);
        var toOutside = Transform(inside, fw, fh, false);
        var result = new byte[width * height];
        var scale = 255f / range;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The coarse pixel's centre falls between the four middle fine pixels.
                var sum = 0f;
                for (var dy = 1; dy <= 2; dy++)
                {
                    for (var dx = 1; dx <= 2; dx++)
                    {
                        var i = (((y * Oversample) + dy) * fw) + (x * Oversample) + dx;
                        // Distance from a pixel centre to the edge is half a pixel less than to the nearest other-side centre.
                        sum += inside[i] ? -(MathF.Sqrt(toOutside[i]) - 0.5f) : MathF.Sqrt(toInside[i]) - 0.5f;
                    }
                }

                var distance = sum / 4f / Oversample;
                result[(y * width) + x] = (byte)Math.Clamp(128f - (distance * scale), 0f, 255f);
            }
        }

        return result;
    }

    /// <summary>Squared distance of every pixel to the nearest pixel whose inside flag is <paramref name="target"/>.</summary>
    private static float[] Transform(bool[] inside, int w, int h, bool target)
    {
        var grid = new float[w * h];
        for (var i = 0; i < grid.Length; i++)
        {
            grid[i] = inside[i] == target ? 0f : Far;
        }

        var n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                f[y] = grid[(y * w) + x];
            }

            Pass(f, h, d, v, z);
            for (var y = 0; y < h; y++)
            {
                grid[(y * w) + x] = d[y];
            }
        }

        for (var y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Pass(f, w, d, v, z);
            Array.Copy(d, 0, grid, y * w, w);
        }

        return grid;
    }

    // One-dimensional squared-distance transform by the lower envelope of parabolas.
    private static void Pass(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Intersect(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersect(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            var dq = q - v[k];
            d[q] = (dq * dq) + f[v[k]];
        }
    }

    private static float Intersect(float[] f, int q, int p) => ((f[q] + (q * (float)q)) - (f[p] + (p * (float)p))) / (2f * (q - p));
}
