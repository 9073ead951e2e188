/*
 * Builds a PNG in memory from RGBA pixels. Encode tries five filters on each row, keeps the one
 * with the lowest score, and stores its number followed by the filtered bytes. The whole buffer is
 * then compressed as one zlib stream, and Chunk wraps the header, that data and the end marker in
 * order, each with its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Marlin.Engine.Assets;

/// <summary>
/// Writes RGBA pixels as a PNG (8-bit RGBA, no interlace, filter chosen per row). The same
/// pixels always give the same bytes, so built atlas pages are deterministic.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes for {width}x{height} RGBA", nameof(rgba));
        }

        var stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        // Stays all zero for the first row, which has no row above it. Afterwards it holds the
        // unfiltered previous row, since the filters predict from original pixels.
        var prev = new byte[stride];
        var candidate = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var best = 0;
            long bestScore = long.MaxValue;
            for (var filter = 0; filter < 5; filter++)
            {
                Filter(filter, row, prev, candidate);
                long score = 0;
                foreach (var b in candidate)
                {
                    // Scores each byte by its distance from zero as a signed value, so 255 counts
                    // as 1. A low sum suggests data that compresses well.
                    score += b < 128 ? b : 256 - b;
                }

                // The strict comparison lets the lowest filter number win a tie.
                if (score < bestScore)
                {
                    bestScore = score;
                    best = filter;
                }
            }

            var at = y * (stride + 1);
            raw[at] = (byte)best;
            // Filters again because candidate now holds the output of the last filter tried, not
            // necessarily the best.
            Filter(best, row, prev, raw.AsSpan(at + 1, stride));
            row.CopyTo(prev);
        }

        var compressed = new MemoryStream();
        // The zlib stream must be disposed before compressed is read, since that writes its final
        // bytes; leaveOpen keeps Length readable afterwards.
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            z.Write(raw);
        }

        var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        Chunk(output, "IHDR", header);
        // GetBuffer can return more than was written, hence the slice to Length.
        Chunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> into)
    {
        for (var i = 0; i < row.Length; i++)
        {
            // a is the same channel one pixel to the left, b the byte above and c the one above a;
            // left neighbours count as 0 in the first pixel. The casts wrap modulo 256, so 3 - 5
            // is stored as 254.
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prev[i];
            int c = i >= 4 ? prev[i - 4] : 0;
            into[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] - a),
                2 => (byte)(row[i] - b),
                3 => (byte)(row[i] - ((a + b) >> 1)),
                _ => (byte)(row[i] - Paeth(a, b, c)),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        head[4] = (byte)type[0];
        head[5] = (byte)type[1];
        head[6] = (byte)type[2];
        head[7] = (byte)type[3];
        output.Write(head);
        output.Write(data);
        // The checksum covers the type and the data but not the length, so it starts at head[4].
        var crc = Crc32.Append(Crc32.Compute(head[4..]), data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }
}
