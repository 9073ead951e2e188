using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>The system clipboard as a backend offers it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; null when the system clipboard cannot be reached now (no window).</summary>
    string? GetText();

    /// <summary>Puts text on the system clipboard; ignored when it cannot be reached.</summary>
    void SetText(string text);
}

/// <summary>Keeps the display from blanking or sleeping while the game asks it to.</summary>
public interface IScreenSleep
{
    /// <summary>True: hold the display awake; false: the system's own time-out applies again. Returns whether the system took it.</summary>
    bool KeepAwake(bool awake);
}

/// <summary>
/// What a backend supplies besides its frame: texture upload, image decoding, font loading and the
/// clipboard (the audio device joins with the sound work). One set, handed over by the backend
/// (<see cref="IEngineBackend.Services"/>) and installed by <see cref="FrameLoop.Start"/>; read through
/// <see cref="FrameLoop.Services"/>. A service left null is absent: textures keep their pixels, images
/// decode to the placeholder, fonts do not load, the clipboard stays inside the game.
/// </summary>
public sealed record BackendServices
{
    /// <summary>No service at all (the null backend's default).</summary>
    public static BackendServices None { get; } = new();

    /// <summary>Turns texture pixels into GPU resources; null headless.</summary>
    public ITextureUploader? Textures { get; init; }

    /// <summary>Decodes PNG and JPEG bytes; needs no window.</summary>
    public IImageDecoder? Images { get; init; }

    /// <summary>Loads font files into font sources; needs no window.</summary>
    public IFontLoader? Fonts { get; init; }

    public IClipboard? Clipboard { get; init; }

    /// <summary>GPU render targets for cameras; null keeps render textures as data without pixels.</summary>
    public IRenderTargetDevice? RenderTargets { get; init; }

    /// <summary>Holds the display awake (<see cref="Screen.SleepTimeout"/>); null: the screen follows the system's time-out.</summary>
    public IScreenSleep? ScreenSleep { get; init; }

    /// <summary>Sound output; null plays nothing but keeps each instance's time (<see cref="Audio.NullAudioDevice"/>).</summary>
    public Audio.IAudioDevice? Audio { get; init; }

    /// <summary>Reads the drawn frame into CPU pixels (screen captures); null captures black.</summary>
    public IScreenReader? ScreenReader { get; init; }
}
