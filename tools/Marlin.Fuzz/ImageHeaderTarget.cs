/*
 * Run gives the same bytes to the dispatcher and then to each format's reader, with a new stream
 * each time so that each starts at position 0. The dispatcher's answer alone decides between
 * accepted and refused; the other calls matter only for what they may throw.
 */
using System.Buffers.Binary;
using Marlin.Engine.Assets;
using Utils;

namespace Marlin.Fuzz;

/// <summary>The image header readers: PNG chunks, JPEG segments, GIF and BMP headers, through the dispatcher and each reader alone.</summary>
public sealed class ImageHeaderTarget : IFuzzTarget
{
    /// <summary>
    /// Written whole or cut to the low 16 bits, where -4 becomes 0xFFFC and int.MinValue becomes 0.
    /// </summary>
    private static readonly int[] Lengths = [-1, -4, -12, int.MinValue, int.MaxValue, 0, 1, 2, 7, 8, 13, 0xFFFF];

    public IEnumerable<byte[]> Seeds()
    {
        yield return PngEncoder.Encode(3, 2, new byte[24]);
        yield return JpegEncoder.Encode(9, 5, new byte[9 * 5 * 4]);
        var gif = new byte[40];
        "GIF89a"u8.CopyTo(gif);
        // Low bytes of little-endian fields: width 100 and height 50.
        gif[6] = 100;
        gif[8] = 50;
        yield return gif;
        var bmp = new byte[54];
        "BM"u8.CopyTo(bmp);
        bmp[18] = 40;
        bmp[22] = 30;
        yield return bmp;
    }

    public bool Run(byte[] input)
    {
        var size = ImageHelper.GetImageSize(new MemoryStream(input, writable: false));
        _ = ImageHelper.GetPngSize(new MemoryStream(input, writable: false), out _);
        _ = ImageHelper.GetJpegSize(new MemoryStream(input, writable: false), out _);
        _ = ImageHelper.GetGifSize(new MemoryStream(input, writable: false), out _);
        _ = ImageHelper.GetBmpSize(new MemoryStream(input, writable: false), out _);
        // Null does not match this pattern, as it is a refusal.
        if (size is { Width: <= 0 })
        {
            throw new InvalidOperationException($"a size with width {size.Value.Width} was reported");
        }

        return size is not null;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        // Null makes the Mutator fall back to byte mutations.
        if (input.Length < 12)
        {
            return null;
        }

        // Overwrite what may be a chunk or segment length with a boundary value.
        var copy = (byte[])input.Clone();
        // At most Length - 5, so a four-byte write fits.
        var at = random.Next(copy.Length - 4);
        var value = Lengths[random.Next(Lengths.Length)];
        if (random.Next(2) == 0)
        {
            BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at), value);
        }
        else
        {
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at), (ushort)value);
        }

        return copy;
    }
}
