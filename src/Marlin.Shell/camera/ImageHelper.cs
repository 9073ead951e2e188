using Marlin.Engine;
using MarlinEngine;

namespace Utils;

/// <summary>Pixel size of an image.</summary>
public struct Size
{
    public int Width;
    public int Height;

    public Size(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public override readonly string ToString() => $"{Width}x{Height}";
}

/// <summary>
/// Pixel sizes of PNG, JPEG (baseline), GIF and BMP files read from their headers, without decoding.
/// Every reader stops at the end of the data: chunk and segment lengths are checked against what is
/// left, and a length that would move backwards ends the search.
/// </summary>
public static class ImageHelper
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The size of the image file at <paramref name="file"/>, or null. A relative path is taken from
    /// the data folder; an absolute one must lie in the data or the package folder.
    /// </summary>
    public static Size? GetImageSize(string file)
    {
        if (!PhotoPaths.TryReadable(file, out var full, out var problem))
        {
            EngineLog.Error($"GetImageSize: refused path \"{file}\" ({problem})");
            return null;
        }

        try
        {
            using var stream = new System.IO.FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            return GetImageSize(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"GetImageSize: {file} cannot be read ({ex.Message})");
            return null;
        }
    }

    /// <summary>The size of the image the stream holds at its position, or null. The stream must seek.</summary>
    public static Size? GetImageSize(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanRead)
        {
            return null;
        }

        Span<byte> head = stackalloc byte[2];
        if (!ReadFully(stream, head))
        {
            return null;
        }

        stream.Seek(-2, SeekOrigin.Current);
        Size size;
        var ok = ((head[0] << 8) | head[1]) switch
        {
            0x424D => GetBmpSize(stream, out size),
            0x4749 => GetGifSize(stream, out size),
            0x8950 => GetPngSize(stream, out size),
            0xFFD8 => GetJpegSize(stream, out size),
            _ => Fail(out size),
        };
        return ok ? size : null;
    }

    /// <summary>Reads markers after the start of image; only a baseline start of frame gives a size.</summary>
    public static bool GetJpegSize(Stream stream, out Size size)
    {
        ArgumentNullException.ThrowIfNull(stream);
        size = default;
        Span<byte> marker = stackalloc byte[2];
        Span<byte> frame = stackalloc byte[5];
        while (ReadFully(stream, marker) && marker[0] == 0xFF)
        {
            var code = marker[1];
            if (code == 0xD9 || code == 0xDA)
            {
                return false;
            }

            if (code == 0xC0)
            {
                var length = ReadSegmentLength(stream);
                if (length < 7 || !Within(stream, length - 2) || !ReadFully(stream, frame))
                {
                    return false;
                }

                size = new Size((frame[3] << 8) | frame[4], (frame[1] << 8) | frame[2]);
                return size.Width > 0;
            }

            if (code == 0xC4 || code == 0xDB || code == 0xDD || (code >= 0xE0 && code <= 0xEE))
            {
                var length = ReadSegmentLength(stream);
                if (length < 2 || !Skip(stream, length - 2))
                {
                    return false;
                }
            }
        }

        return false;
    }

    /// <summary>Walks the chunks after the signature to the image header.</summary>
    public static bool GetPngSize(Stream stream, out Size size)
    {
        ArgumentNullException.ThrowIfNull(stream);
        size = default;
        Span<byte> buffer = stackalloc byte[8];
        if (!ReadFully(stream, buffer) || !buffer.SequenceEqual(PngSignature))
        {
            return false;
        }

        while (ReadFully(stream, buffer))
        {
            var length = Bytes2Int(buffer, 0);
            if (length < 0)
            {
                // A chunk length is at most 2^31 - 1; a negative one would send the walk backwards forever.
                return false;
            }

            if (buffer[4] == 'I' && buffer[5] == 'H' && buffer[6] == 'D' && buffer[7] == 'R')
            {
                if (length < 8 || !Within(stream, (long)length + 4) || !ReadFully(stream, buffer))
                {
                    return false;
                }

                size = new Size(Bytes2Int(buffer, 0), Bytes2Int(buffer, 4));
                return size.Width > 0;
            }

            if (!Skip(stream, (long)length + 4))
            {
                return false;
            }
        }

        return false;
    }

    public static bool GetGifSize(Stream stream, out Size size)
    {
        ArgumentNullException.ThrowIfNull(stream);
        size = default;
        Span<byte> header = stackalloc byte[32];
        if (!ReadFully(stream, header) || header[0] != 'G' || header[1] != 'I' || header[2] != 'F')
        {
            return false;
        }

        size = new Size(header[6] | (header[7] << 8), header[8] | (header[9] << 8));
        return size.Width > 0;
    }

    /// <summary>A top-down bitmap stores a negative height; its size is reported positive.</summary>
    public static bool GetBmpSize(Stream stream, out Size size)
    {
        ArgumentNullException.ThrowIfNull(stream);
        size = default;
        Span<byte> header = stackalloc byte[32];
        if (!ReadFully(stream, header) || header[0] != 'B' || header[1] != 'M')
        {
            return false;
        }

        var width = BitConverter.ToInt32(LittleEndian(header.Slice(18, 4)));
        var height = BitConverter.ToInt32(LittleEndian(header.Slice(22, 4)));
        size = new Size(width, height == int.MinValue ? int.MaxValue : Math.Abs(height));
        return width > 0;
    }

    /// <summary>The big-endian 32-bit integer at <paramref name="offset"/>.</summary>
    public static int Bytes2Int(byte[] bytes, int offset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Bytes2Int(bytes.AsSpan(), offset);
    }

    internal static int Bytes2Int(ReadOnlySpan<byte> bytes, int offset)
    {
        if (offset < 0 || offset > bytes.Length - 4)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"offset {offset} leaves no 4 bytes in {bytes.Length}");
        }

        return (bytes[offset] << 24) | (bytes[offset + 1] << 16) | (bytes[offset + 2] << 8) | bytes[offset + 3];
    }

    private static Span<byte> LittleEndian(Span<byte> four)
    {
        if (!BitConverter.IsLittleEndian)
        {
            four.Reverse();
        }

        return four;
    }

    private static int ReadSegmentLength(Stream stream)
    {
        Span<byte> two = stackalloc byte[2];
        return ReadFully(stream, two) ? (two[0] << 8) | two[1] : -1;
    }

    // True when at least `count` bytes are left after the position.
    private static bool Within(Stream stream, long count) => count >= 0 && count <= stream.Length - stream.Position;

    private static bool Skip(Stream stream, long count)
    {
        if (!Within(stream, count))
        {
            return false;
        }

        stream.Seek(count, SeekOrigin.Current);
        return true;
    }

    private static bool ReadFully(Stream stream, Span<byte> into) => stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;

    private static bool Fail(out Size size)
    {
        size = default;
        return false;
    }
}
