using Marlin.Engine.Rendering;

namespace MarlinEngine;

/// <summary>
/// Global settings of the SDF text renderer that the launch fills from the font bundle: the
/// default font, the global fallback list, the default sprite set and style sheet. Fonts are
/// handed to the engine's font seam as well, so every label uses them.
/// </summary>
public static class SdfSettings
{
    public static object? DefaultFontAsset { get; private set; }

    public static IReadOnlyList<object> FallbackFontAssets { get; private set; } = [];

    public static object? DefaultSpriteAsset { get; private set; }

    public static object? DefaultStyleSheet { get; private set; }

    public static void SetDefaultFont(object? asset)
    {
        if (asset == null)
        {
            return;
        }

        DefaultFontAsset = asset;
        if (asset is IFontSource font)
        {
            Fonts.Default = font;
        }
    }

    /// <summary>The global fallback list becomes a list holding only <paramref name="asset"/>.</summary>
    public static void SetFallbackFont(object? asset)
    {
        if (asset == null)
        {
            return;
        }

        FallbackFontAssets = [asset];
        if (asset is IFontSource font)
        {
            Fonts.SetFallbacks(font);
        }
    }

    public static void SetDefaultSpriteAsset(object? asset) => DefaultSpriteAsset = asset ?? DefaultSpriteAsset;

    public static void SetDefaultStyleSheet(object? asset) => DefaultStyleSheet = asset ?? DefaultStyleSheet;

    public static void Reset()
    {
        DefaultFontAsset = null;
        FallbackFontAssets = [];
        DefaultSpriteAsset = null;
        DefaultStyleSheet = null;
    }
}
