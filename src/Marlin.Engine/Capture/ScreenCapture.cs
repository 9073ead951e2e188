using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>Reads the frame just drawn (before it is presented) into CPU pixels; supplied by a backend with a window.</summary>
public interface IScreenReader
{
    /// <summary>
    /// Copies the drawn frame, RGBA rows top to bottom, into <paramref name="rgba"/> when its size is
    /// <paramref name="width"/> × <paramref name="height"/>; false when there is no frame to read.
    /// </summary>
    bool TryRead(int width, int height, Span<byte> rgba);
}

/// <summary>
/// Screen capture into CPU-side textures. Read at the end of a frame (after drawing, before the
/// frame is presented: yield <see cref="Wait.EndOfFrame"/> first). Without a screen reader (headless)
/// the image is opaque black and a warning is logged once.
/// </summary>
public static class ScreenCapture
{
    private static bool _warned;

    /// <summary>A screen-sized opaque texture that keeps its pixels, ready for <see cref="ReadScreen"/>.</summary>
    public static Texture NewScreenTexture(string name = "screen")
    {
        var texture = new Texture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), TextureFormat.Rgba32, null, name) { KeepPixels = true };
        Opaque(texture.EditPixels());
        return texture;
    }

    /// <summary>
    /// Reads the drawn frame into <paramref name="texture"/> (whole texture, from the top-left corner;
    /// a texture larger than the screen keeps black outside it) and marks it changed.
    /// Returns false when no pixels could be read (the texture is then opaque black).
    /// </summary>
    public static bool ReadScreen(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.EditPixels();
        var ok = false;
        var reader = FrameLoop.Services.ScreenReader;
        if (reader is not null)
        {
            try
            {
                ok = reader.TryRead(texture.Width, texture.Height, pixels);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("screen read", ex);
            }
        }

        if (!ok)
        {
            pixels.Clear();
            Opaque(pixels);
            if (!_warned)
            {
                _warned = true;
                EngineLog.Warning("screen capture: this backend has no screen pixels; the image is black");
            }
        }
        else
        {
            // Captures are opaque RGB images, whatever alpha the frame buffer holds.
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
        }

        texture.MarkChanged();
        return ok;
    }

    private static void Opaque(Span<byte> pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
    }

    internal static void Reset() => _warned = false;
}
