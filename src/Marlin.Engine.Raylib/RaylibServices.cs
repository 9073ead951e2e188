using Marlin.Engine.Audio;
using Marlin.Engine.Raylib.Audio;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;

namespace Marlin.Engine.Raylib;

/// <summary>The desktop backend's services, with a window and without one.</summary>
public static class RaylibServices
{
    /// <summary>
    /// Image decoding, font loading and silent audio timekeeping, all on the CPU with no window: for headless runs
    /// (<c>new NullBackend(RaylibServices.Headless())</c>), tests and tools.
    /// </summary>
    public static BackendServices Headless(int emPixels = FontOptions.DefaultEmPixels) => new()
    {
        Images = ImageDecoder.Instance,
        Fonts = new SdfFontLoader(emPixels),
        Audio = new NullAudioDevice { Decoder = RaylibAudioDevice.DecodeLength },
    };

    /// <summary>The headless set plus the window's texture uploads, the system clipboard, render targets, keeping the display awake and the audio device (silent timekeeping when the machine has none).</summary>
    public static BackendServices Windowed(TextureUploader uploader, int emPixels = FontOptions.DefaultEmPixels) => Headless(emPixels) with
    {
        Textures = uploader,
        Clipboard = SystemClipboard.Instance,
        RenderTargets = Drawing.RaylibRenderTargets.Instance,
        ScreenSleep = ScreenSleep.Instance,
        Audio = (IAudioDevice?)RaylibAudioDevice.Open() ?? new NullAudioDevice { Decoder = RaylibAudioDevice.DecodeLength },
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
