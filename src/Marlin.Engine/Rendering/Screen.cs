namespace Marlin.Engine;

/// <summary>
/// The drawing surface as the engine sees it: size in pixels and density. The backend sets it
/// (the window's size); headless runs keep the default or whatever a test sets.
/// Screen coordinates throughout the engine are pixels with the origin at the bottom-left corner
/// and y growing upwards.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch, 96 on a desktop without better knowledge.</summary>
    public static float Dpi { get; set; } = 96;

    /// <summary>Bumped on every size change, so layouts can notice it cheaply.</summary>
    public static int SizeVersion { get; private set; }

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width != Width || height != Height)
        {
            Width = width;
            Height = height;
            SizeVersion++;
        }
    }

    public static void Reset()
    {
        SetSize(DefaultWidth, DefaultHeight);
        Dpi = 96;
    }
}
