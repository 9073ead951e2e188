/*
 * Builds bundle archives in memory from named entries, and defines a tiny image format with its
 * decoder. Entry and Index queue entries and return the builder for chaining, and Build writes
 * them to a zip in the order added. Nothing is checked, so a test can leave out the index or a
 * payload to make a bad bundle.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Tests.Assets;

/// <summary>Writes bundle archives for tests, good or deliberately bad.</summary>
public sealed class BundleBytes
{
    private readonly List<(string Name, byte[] Bytes)> _entries = [];

    public BundleBytes Entry(string name, byte[] bytes)
    {
        _entries.Add((name, bytes));
        return this;
    }

    public BundleBytes Entry(string name, string text) => Entry(name, Encoding.UTF8.GetBytes(text));

    public BundleBytes Index(object index) => Entry("index.json", JsonSerializer.Serialize(index));

    public byte[] Build(CompressionLevel level = CompressionLevel.NoCompression)
    {
        var ms = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so the bytes are complete
        // only after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in _entries)
            {
                var e = zip.CreateEntry(name, level);
                using var s = e.Open();
                s.Write(bytes);
            }
        }

        return ms.ToArray();
    }

    /// <summary>A tiny image format for engine tests: "RAW" + width + height bytes + RGBA.</summary>
    public static byte[] Raw(int w, int h, byte fill = 200)
    {
        // Width and height take one byte each, so neither may exceed 255. An 8 by 4 image takes 5
        // + 8 * 4 * 4 = 133 bytes.
        var b = new byte[5 + (w * h * 4)];
        b[0] = (byte)'R';
        b[1] = (byte)'A';
        b[2] = (byte)'W';
        b[3] = (byte)w;
        b[4] = (byte)h;
        Array.Fill(b, fill, 5, w * h * 4);
        return b;
    }

    public sealed class RawDecoder : IImageDecoder
    {
        public bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
        {
            width = height = 0;
            rgba = [];
            if (encoded.Length < 5 || encoded[0] != 'R' || encoded[1] != 'A' || encoded[2] != 'W')
            {
                return false;
            }

            width = encoded[3];
            height = encoded[4];
            // A length that disagrees with the header is refused; width and height are then
            // already set, but rgba stays empty.
            if (encoded.Length != 5 + (width * height * 4))
            {
                return false;
            }

            rgba = encoded[5..].ToArray();
            return true;
        }
    }
}
