/*
 * Turns encoded image bytes into tightly packed RGBA pixels in managed memory. LoadFile reads a
 * file and passes its bytes to TryDecode, which asks Sniff for the format from the leading bytes,
 * lets the native library decode, then copies the result out. Failure to recognise or decode gives
 * false, which LoadFile turns into a logged error and the placeholder texture.
 */
using Marlin.Engine.Rendering;
using Raylib_cs;

namespace Marlin.Engine.Raylib.Textures;

/// <summary>Decodes PNG and JPEG bytes to RGBA pixels on the CPU; needs no window.</summary>
public sealed class ImageDecoder : IImageDecoder
{
    public static ImageDecoder Instance { get; } = new();

    public unsafe bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        NativeLog.Quiet();
        // Empty or unrecognised input stops here, before any native call.
        var kind = Sniff(encoded);
        if (kind == null)
        {
            return false;
        }

        Image image;
        fixed (byte* data = encoded)
        {
            fixed (byte* ext = kind)
            {
                image = RL.LoadImageFromMemory((sbyte*)ext, data, encoded.Length);
            }
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }

        try
        {
            // Converting by ref replaces the native pixels, so the copy below can count on four
            // bytes per pixel.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            width = image.Width;
            height = image.Height;
            // A 2x3 image takes 2 * 3 * 4 = 24 bytes.
            rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally
        {
            // Runs after the copy, or if a step above throws; the caller's array is managed and
            // outlives the native image.
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Reads an image file into a texture. A missing or unreadable file logs an error naming it
    /// and gives <see cref="Texture.Placeholder"/>.
    /// </summary>
    public static Texture LoadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"texture file not found: {path}; showing a placeholder");
            return Texture.Placeholder;
        }

        if (Instance.TryDecode(bytes, out var width, out var height, out var rgba))
        {
            return new Texture(width, height, TextureFormat.Rgba32, rgba, Path.GetFileName(path));
        }

        EngineLog.Error($"texture file {path}: not a readable PNG or JPEG image; showing a placeholder");
        return Texture.Placeholder;
    }

    // Null-terminated file-type hints for the native decoder.
    private static byte[]? Sniff(ReadOnlySpan<byte> b)
    {
        // The length test goes first, so short input falls through to null instead of indexing
        // past the end.
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            return ".png\0"u8.ToArray();
        }

        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            return ".jpg\0"u8.ToArray();
        }

        return null;
    }
}
