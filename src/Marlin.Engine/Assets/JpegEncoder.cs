/*
 * Turns RGBA pixels into a JPEG byte array, one 8x8 block at a time. Encode scales the two
 * quantisation tables, has WriteHeaders store them with the Huffman tables, then for each tile
 * converts the pixels to Y, Cb and Cr and passes the three blocks to EncodeBlock in that order.
 * EncodeBlock transforms, quantises and Huffman-codes a block through the shared BitWriter and
 * returns its DC value, which the caller hands back for the next block of the same component. The
 * headers must describe exactly the tables and component order used by the pixel data, so change
 * both together.
 */
namespace Marlin.Engine.Assets;

/// <summary>
/// Writes RGBA pixels as a baseline JPEG (JFIF, 8-bit YCbCr, no chroma subsampling, the standard
/// Huffman tables, quantisation scaled by quality). Alpha is dropped. The same pixels and quality
/// always give the same bytes.
/// </summary>
public static class JpegEncoder
{
    public const int DefaultQuality = 75;

    // Natural (row-major) index of the k-th coefficient in zig-zag order.
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Held in row-major order, like ZigZag's values, and used as the base that ScaleTable adjusts.
    /// WriteHeaders reorders the scaled copy when writing it, while EncodeBlock indexes it
    /// directly.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long, and the matching values array lists the
    /// symbols in code order. The counts must add up to the length of that array: here 1 + 5 + six
    /// ones = 12, the size of DcValues.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Static fields initialise in textual order, so these tables must stay below the byte arrays
    /// they read; above them, the constructor would receive null.
    /// </summary>
    private static readonly Huffman DcLuma = new(DcLumaBits, DcValues);
    private static readonly Huffman DcChroma = new(DcChromaBits, DcValues);
    private static readonly Huffman AcLuma = new(AcLumaBits, AcLumaValues);
    private static readonly Huffman AcChroma = new(AcChromaBits, AcChromaValues);

    // cos((2x + 1) u pi / 16) scaled by c(u) / 2: one pass of the separable 8-point DCT.
    private static readonly float[] Basis = MakeBasis();

    /// <param name="quality">1 (smallest) to 100 (best); values outside are clamped.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, int quality = DefaultQuality)
    {
        // The cast to long keeps the size product from wrapping. The 65535 limit exists because
        // the frame header stores each side in two bytes. Once this passes, width * height * 4
        // equals a span length, so the later int index arithmetic fits.
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes for {width}x{height} RGBA (each side 1..65535)", nameof(rgba));
        }

        quality = Math.Clamp(quality, 1, 100);
        var lumaQ = ScaleTable(LumaQuant, quality);
        var chromaQ = ScaleTable(ChromaQuant, quality);
        // The capacity is only an estimate of a quarter byte per pixel plus room for headers; the
        // stream grows when the image needs more.
        var output = new MemoryStream((width * height / 4) + 1024);
        WriteHeaders(output, width, height, lumaQ, chromaQ);

        // A mutable struct that holds bits not yet written, so it is passed by ref; a copy would
        // lose pending bits between blocks.
        var bits = new BitWriter(output);
        Span<float> y = stackalloc float[64];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        Span<float> work = stackalloc float[64];
        // Each component keeps its own previous DC value, starting at 0, because only the
        // difference from the preceding block of that component is stored.
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (var by = 0; by < height; by += 8)
        {
            for (var bx = 0; bx < width; bx += 8)
            {
                for (var row = 0; row < 8; row++)
                {
                    // Tiles that overhang the bottom or right edge repeat the last row or column.
                    // With width 10, the second tile covers columns 8 to 15, and columns 10 to 15
                    // all read column 9.
                    var sy = Math.Min(by + row, height - 1);
                    for (var col = 0; col < 8; col++)
                    {
                        var sx = Math.Min(bx + col, width - 1);
                        var i = ((sy * width) + sx) * 4;
                        float r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                        var k = (row * 8) + col;
                        // Subtracting 128 centres luma on zero, so white becomes 127 and black
                        // -128. The chroma formulas are already centred, so they take no offset.
                        y[k] = (0.299f * r) + (0.587f * g) + (0.114f * b) - 128f;
                        cb[k] = (-0.168736f * r) - (0.331264f * g) + (0.5f * b);
                        cr[k] = (0.5f * r) - (0.418688f * g) - (0.081312f * b);
                    }
                }

                dcY = EncodeBlock(ref bits, y, work, lumaQ, dcY, DcLuma, AcLuma);
                dcCb = EncodeBlock(ref bits, cb, work, chromaQ, dcCb, DcChroma, AcChroma);
                dcCr = EncodeBlock(ref bits, cr, work, chromaQ, dcCr, DcChroma, AcChroma);
            }
        }

        bits.Flush();
        // The end marker goes straight to the stream, after the flush, because BitWriter would
        // insert a zero after its 0xFF.
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    /// <summary>
    /// Turns quality into a percentage applied to each entry, with + 50 for rounding. Quality 75
    /// gives 50, so 16 becomes (800 + 50) / 100 = 8; quality 100 gives 0, and the clamp lifts every
    /// entry to 1, which avoids division by zero in EncodeBlock. The upper clamp keeps entries
    /// within one byte. Quality must be at least 1, as it is a divisor.
    /// </summary>
    private static byte[] ScaleTable(byte[] table, int quality)
    {
        var scale = quality < 50 ? 5000 / quality : 200 - (quality * 2);
        var result = new byte[64];
        for (var i = 0; i < 64; i++)
        {
            result[i] = (byte)Math.Clamp(((table[i] * scale) + 50) / 100, 1, 255);
        }

        return result;
    }

    private static void WriteHeaders(Stream s, int width, int height, byte[] lumaQ, byte[] chromaQ)
    {
        s.Write([0xFF, 0xD8]);
        s.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // The length 132 covers its own two bytes and two tables of one id byte plus 64 entries.
        s.Write([0xFF, 0xDB, 0, 132]);
        s.WriteByte(0);
        for (var k = 0; k < 64; k++)
        {
            s.WriteByte(lumaQ[ZigZag[k]]);
        }

        s.WriteByte(1);
        for (var k = 0; k < 64; k++)
        {
            s.WriteByte(chromaQ[ZigZag[k]]);
        }

        // Height precedes width, high byte first. The three components then follow as id, sampling
        // and quantisation table: component 1 uses table 0, components 2 and 3 use table 1.
        s.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        // Two length bytes, four tables of one id byte plus 16 counts, then the symbols. DcValues
        // is added twice because both DC tables write it: 2 + 68 + 12 + 12 + 162 + 162 = 418.
        var length = 2 + (17 * 4) + DcValues.Length + DcValues.Length + AcLumaValues.Length + AcChromaValues.Length;
        s.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length]);
        WriteTable(s, 0x00, DcLumaBits, DcValues);
        WriteTable(s, 0x10, AcLumaBits, AcLumaValues);
        WriteTable(s, 0x01, DcChromaBits, DcValues);
        WriteTable(s, 0x11, AcChromaBits, AcChromaValues);
        s.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    private static void WriteTable(Stream s, byte id, byte[] bits, byte[] values)
    {
        s.WriteByte(id);
        s.Write(bits);
        s.Write(values);
    }

    /// <summary>
    /// Overwrites block with its DCT coefficients and uses work as scratch, so the caller must
    /// refill block before each call. Returns the quantised DC, not the difference, to serve as
    /// previousDc next time.
    /// </summary>
    private static int EncodeBlock(ref BitWriter bits, Span<float> block, Span<float> work, byte[] quant, int previousDc, Huffman dc, Huffman ac)
    {
        // Rows, then columns.
        for (var row = 0; row < 8; row++)
        {
            for (var u = 0; u < 8; u++)
            {
                var sum = 0f;
                for (var x = 0; x < 8; x++)
                {
                    sum += block[(row * 8) + x] * Basis[(u * 8) + x];
                }

                work[(row * 8) + u] = sum;
            }
        }

        for (var col = 0; col < 8; col++)
        {
            for (var v = 0; v < 8; v++)
            {
                var sum = 0f;
                for (var y = 0; y < 8; y++)
                {
                    sum += work[(y * 8) + col] * Basis[(v * 8) + y];
                }

                block[(v * 8) + col] = sum;
            }
        }

        // q is in zig-zag order while block and quant are row-major, so q[2] comes from index 8.
        // This order gathers the high frequencies, often zero, into long runs.
        Span<int> q = stackalloc int[64];
        for (var k = 0; k < 64; k++)
        {
            var n = ZigZag[k];
            q[k] = (int)MathF.Round(block[n] / quant[n], MidpointRounding.AwayFromZero);
        }

        var diff = q[0] - previousDc;
        var size = Category(diff);
        bits.Write(dc.Codes[size], dc.Lengths[size]);
        if (size > 0)
        {
            bits.Write(Amplitude(diff, size), size);
        }

        var zeros = 0;
        for (var k = 1; k < 64; k++)
        {
            if (q[k] == 0)
            {
                zeros++;
                continue;
            }

            // A symbol has only four bits for the run, so each full 16 zeros gets its own 0xF0
            // code. With 20 zeros before -3, one 0xF0 is written, 4 remain, and the symbol is (4
            // << 4) | 2 = 0x42.
            while (zeros >= 16)
            {
                bits.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                zeros -= 16;
            }

            size = Category(q[k]);
            var symbol = (zeros << 4) | size;
            bits.Write(ac.Codes[symbol], ac.Lengths[symbol]);
            bits.Write(Amplitude(q[k], size), size);
            zeros = 0;
        }

        // Zeros still pending here reach the end of the block, so one end-of-block code replaces
        // them. If q[63] is nonzero, the block is already full and no such code is written.
        if (zeros > 0)
        {
            bits.Write(ac.Codes[0], ac.Lengths[0]);
        }

        return q[0];
    }

    /// <summary>
    /// Counts the bits needed for the magnitude: 0 gives 0, -3 gives 2 and 5 gives 3.
    /// </summary>
    private static int Category(int value)
    {
        var a = Math.Abs(value);
        var size = 0;
        while (a > 0)
        {
            size++;
            a >>= 1;
        }

        return size;
    }

    /// <summary>
    /// Positive values keep their low bits; negative ones are lowered by one first, so their top
    /// bit is 0 and a decoder can tell the sign. With size 2, 3 gives binary 11 and -3 gives 00.
    /// </summary>
    private static int Amplitude(int value, int size) => (value < 0 ? value - 1 : value) & ((1 << size) - 1);

    private static float[] MakeBasis()
    {
        var basis = new float[64];
        for (var u = 0; u < 8; u++)
        {
            var c = u == 0 ? 1f / MathF.Sqrt(2f) : 1f;
            for (var x = 0; x < 8; x++)
            {
                basis[(u * 8) + x] = c / 2f * MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16f);
            }
        }

        return basis;
    }

    private sealed class Huffman
    {
        public readonly ushort[] Codes = new ushort[256];
        public readonly byte[] Lengths = new byte[256];

        /// <summary>
        /// Assigns consecutive codes within a length and appends a zero bit when moving to the
        /// next. For DcLumaBits, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets
        /// 1110. Both arrays are indexed by symbol.
        /// </summary>
        public Huffman(byte[] bits, byte[] values)
        {
            var code = 0;
            var v = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var i = 0; i < bits[length - 1]; i++)
                {
                    Codes[values[v]] = (ushort)code;
                    Lengths[values[v]] = (byte)length;
                    code++;
                    v++;
                }

                code <<= 1;
            }
        }
    }

    private struct BitWriter(Stream output)
    {
        private uint _buffer;
        private int _count;

        /// <summary>
        /// Appends the low length bits of code, highest first, and emits whole bytes. Fewer than 8
        /// bits stay pending between calls, so a 16-bit code needs at most 23 bits of the buffer.
        /// </summary>
        public void Write(int code, int length)
        {
            _buffer = (_buffer << length) | ((uint)code & ((1u << length) - 1));
            _count += length;
            while (_count >= 8)
            {
                var b = (byte)(_buffer >> (_count - 8));
                output.WriteByte(b);
                // A zero must follow each 0xFF in the pixel data, or a decoder would take it for
                // the start of a marker.
                if (b == 0xFF)
                {
                    output.WriteByte(0);
                }

                _count -= 8;
            }

            _buffer &= (1u << _count) - 1;
        }

        public void Flush()
        {
            if (_count > 0)
            {
                // Pads the last byte with ones: with 3 bits pending, it writes five. Going through
                // Write keeps the zero after a resulting 0xFF.
                Write((1 << (8 - _count)) - 1, 8 - _count);
            }
        }
    }
}
