namespace Marlin.App;

/// <summary>What the command line asked the desktop program to do.</summary>
public sealed record AppOptions
{
    /// <summary>No window: nothing is drawn and frames run on the virtual clock.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames (0: run until quit or the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>PNG file that receives the last frame shown before the program quits.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Named scene to open instead of the boot scene (see <see cref="AppScenes"/>).</summary>
    public string? Scene { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Marlin";

    public string? PackageDir { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Extra JSON settings file merged over the package folder's.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>key=value overrides from --set.</summary>
    public IReadOnlyList<string> Set { get; init; } = [];

    public string? LogLevel { get; init; }
}
