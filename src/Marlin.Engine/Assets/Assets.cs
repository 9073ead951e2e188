using System.Numerics;
using System.Text.Json;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Assets;

/// <summary>One sprite of an atlas: its page, region in page pixels (x, y from the top-left, width, height), nine-slice border and pivot.</summary>
public readonly record struct AtlasSpriteInfo(string Name, int Page, Vector4 Region, Vector4 Border, Vector2 Pivot);

/// <summary>
/// A sprite atlas: page textures and sprite regions. <see cref="GetSprite"/> makes a new sprite
/// each time (callers cache); destroying the atlas destroys its pages.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, int> _byName;
    private readonly AtlasSpriteInfo[] _sprites;
    private readonly Texture[] _pages;

    public SpriteAtlas(string name, string tag, Texture[] pages, AtlasSpriteInfo[] sprites)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(sprites);
        Tag = tag;
        _pages = pages;
        _sprites = sprites;
        _byName = new Dictionary<string, int>(sprites.Length, StringComparer.Ordinal);
        for (var i = 0; i < sprites.Length; i++)
        {
            _byName.TryAdd(sprites[i].Name, i);
        }
    }

    /// <summary>The atlas tag sprites refer to (late atlas requests name it).</summary>
    public string Tag { get; }

    public int SpriteCount => _sprites.Length;

    public int PageCount => _pages.Length;

    public Texture GetPage(int index) => _pages[index];

    public AtlasSpriteInfo GetSpriteInfo(int index) => _sprites[index];

    public bool ContainsSprite(string name) => _byName.ContainsKey(name);

    /// <summary>A new sprite of that name (exact name), or null when the atlas has none or was destroyed.</summary>
    public Sprite? GetSprite(string name)
    {
        if (!IsAlive || name is null || !_byName.TryGetValue(name, out var index))
        {
            return null;
        }

        var info = _sprites[index];
        return new Sprite(_pages[info.Page], info.Region, info.Border, info.Pivot, info.Name);
    }

    /// <summary>Fills <paramref name="into"/> with a new sprite of every entry; returns the count.</summary>
    public int GetSprites(Sprite[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = Math.Min(into.Length, _sprites.Length);
        for (var i = 0; i < n; i++)
        {
            var info = _sprites[i];
            into[i] = new Sprite(_pages[info.Page], info.Region, info.Border, info.Pivot, info.Name);
        }

        return n;
    }

    protected override void OnObjectDestroyed()
    {
        foreach (var page in _pages)
        {
            DestroyNow(page);
        }
    }
}

/// <summary>A text asset: the payload's bytes and their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Text;
}

/// <summary>
/// An asset described by its index data only (tile, render texture, video clip, sprite set,
/// style sheet, and kinds later subsystems give meaning to). <see cref="Data"/> is the index
/// entry's "data" object; <see cref="Payload"/> the payload bytes when the entry names one.
/// </summary>
public class DescribedAsset : EngineObject
{
    public DescribedAsset(string name, string kind, JsonElement data, byte[]? payload)
        : base(name)
    {
        Kind = kind;
        Data = data;
        Payload = payload;
    }

    public string Kind { get; }

    public JsonElement Data { get; }

    public byte[]? Payload { get; }

    /// <summary>A text member of <see cref="Data"/>, or <paramref name="fallback"/>.</summary>
    public string? GetString(string member, string? fallback = null) =>
        Data.ValueKind == JsonValueKind.Object && Data.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    /// <summary>A number member of <see cref="Data"/>, or <paramref name="fallback"/>.</summary>
    public double GetNumber(string member, double fallback = 0) =>
        Data.ValueKind == JsonValueKind.Object && Data.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;
}

/// <summary>A tile of a tile map: a sprite reference and a colour, as described.</summary>
public sealed class TileAsset(string name, JsonElement data) : DescribedAsset(name, AssetKind.Tile, data, null);

/// <summary>A render texture's description (size, format); rendering makes the target.</summary>
public sealed class RenderTextureAsset(string name, JsonElement data) : DescribedAsset(name, AssetKind.RenderTexture, data, null)
{
    public int Width => (int)GetNumber("width", 256);

    public int Height => (int)GetNumber("height", 256);
}

/// <summary>A video clip's description (file, length); playback comes with video.</summary>
public sealed class VideoClipAsset(string name, JsonElement data, byte[]? payload) : DescribedAsset(name, AssetKind.VideoClip, data, payload);

/// <summary>A sprite set for inline sprites in text: an atlas reference and glyph names.</summary>
public sealed class SpriteSetAsset(string name, JsonElement data) : DescribedAsset(name, AssetKind.SpriteSet, data, null);

/// <summary>A text style sheet: named styles with opening and closing markup.</summary>
public sealed class StyleSheetAsset(string name, JsonElement data) : DescribedAsset(name, AssetKind.StyleSheet, data, null);

/// <summary>
/// A font asset: the font file's bytes with its SDF settings ("data"). It serves as a font
/// through the backend's loader (<see cref="IFontLoader.LoadBytes"/>); without one (headless) it
/// measures and draws as the built-in font.
/// </summary>
public sealed class FontAsset : DescribedAsset, IFontSource
{
    private IFontSource? _source;

    public FontAsset(string name, JsonElement data, byte[] fontBytes)
        : base(name, AssetKind.Font, data, fontBytes)
    {
        FontBytes = fontBytes;
    }

    public byte[] FontBytes { get; }

    /// <summary>The face index in a font collection ("face" in the settings).</summary>
    public int Face => (int)GetNumber("face", 0);

    /// <summary>The font that serves this asset: the loaded SDF font, else the built-in one.</summary>
    public IFontSource Source
    {
        get
        {
            if (_source is null)
            {
                IFontSource? loaded = null;
                try
                {
                    loaded = FrameLoop.Services.Fonts?.LoadBytes(FontBytes, Name, Face);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"font asset {Name}", ex);
                }

                _source = loaded ?? BuiltinFont.Instance;
            }

            return _source;
        }
    }

    float IFontSource.PixelSize => Source.PixelSize;

    float IFontSource.LineHeight => Source.LineHeight;

    float IFontSource.Ascent => Source.Ascent;

    float IFontSource.Descent => Source.Descent;

    float IFontSource.DistanceRange => Source.DistanceRange;

    IReadOnlyList<IFontSource> IFontSource.Fallbacks => Source.Fallbacks;

    bool IFontSource.HasGlyph(int codePoint) => Source.HasGlyph(codePoint);

    bool IFontSource.TryGetGlyph(int codePoint, out GlyphMetrics glyph) => Source.TryGetGlyph(codePoint, out glyph);
}

/// <summary>A scene stored in a bundle: a template whose roots become the scene's roots.</summary>
public sealed class SceneAsset : EngineObject
{
    public SceneAsset(string name, Template template)
        : base(name)
    {
        Template = template;
    }

    public Template Template { get; }
}

/// <summary>
/// The manifest of all bundles: each bundle's dependencies, direct and indirect, in a fixed order
/// (dependencies before dependants), its direct dependencies, and its content hash.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly Dictionary<string, Entry> _bundles;
    private readonly string[] _names;

    public AssetBundleManifest(string name, IEnumerable<(string Bundle, string Hash, string[] Direct, string[] All)> bundles)
        : base(name)
    {
        _bundles = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var (bundle, hash, direct, all) in bundles)
        {
            if (_bundles.TryAdd(bundle, new Entry(hash, direct, all)))
            {
                names.Add(bundle);
            }
        }

        _names = [.. names];
    }

    public int Count => _names.Length;

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    public bool Contains(string bundle) => _bundles.ContainsKey(bundle);

    /// <summary>All dependencies, direct and indirect, dependencies first; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle) => _bundles.TryGetValue(bundle, out var e) ? (string[])e.All.Clone() : [];

    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var e) ? (string[])e.Direct.Clone() : [];

    /// <summary>The content hash (lower-case MD5 of the bundle file); empty when unknown.</summary>
    public string GetAssetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var e) ? e.Hash : string.Empty;

    private sealed record Entry(string Hash, string[] Direct, string[] All);
}
