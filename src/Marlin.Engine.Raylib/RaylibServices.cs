using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;

namespace Marlin.Engine.Raylib;

/// <summary>The desktop backend's services, with a window and without one.</summary>
public static class RaylibServices
{
    /// <summary>
    /// Image decoding and font loading, both on the CPU with no window: for headless runs
    /// (<c>new NullBackend(RaylibServices.Headless())</c>), tests and tools.
    /// </summary>
    public static BackendServices Headless(int emPixels = FontOptions.DefaultEmPixels) => new()
    {
        Images = ImageDecoder.Instance,
        Fonts = new SdfFontLoader(emPixels),
    };

    /// <summary>The headless set plus the window's texture uploads and the system clipboard.</summary>
    public static BackendServices Windowed(TextureUploader uploader, int emPixels = FontOptions.DefaultEmPixels) => Headless(emPixels) with
    {
        Textures = uploader,
        Clipboard = SystemClipboard.Instance,
    };
}

/// <summary>The system clipboard, reachable while a window is open.</summary>
public sealed class SystemClipboard : IClipboard
{
    public static SystemClipboard Instance { get; } = new();

    public string? GetText() => RaylibWindow.IsOpen ? RL.GetClipboardText_() ?? string.Empty : null;

    public void SetText(string text)
    {
        if (RaylibWindow.IsOpen)
        {
            RL.SetClipboardText(text ?? string.Empty);
        }
    }
}
