/*
 * Opens asset bundles from zip bytes, checks them in full, and builds engine objects from them on
 * demand. Opening runs through LoadFromMemory, whose Read returns index entries and raw payloads;
 * the bundle then joins the static list of open bundles, which name lookup and scene loading
 * search. Asking for an asset goes through Materialize, which returns the cached live object or
 * has Create build one according to the entry's kind. Kinds outside the built-in set come from a
 * shared, locked registry, and must be registered before an asset of that kind is loaded.
 * Templates and scenes keep a lookup back into their bundle, so their references cause further
 * loads there.
 */
using System.IO.Compression;
using System.Text.Json;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Assets;

/// <summary>The asset kinds a bundle index names; later subsystems add theirs with <see cref="Register"/>.</summary>
public static class AssetKind
{
    public const string Texture = "texture";
    public const string Atlas = "atlas";
    public const string Sprite = "sprite";
    public const string Text = "text";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Font = "font";
    public const string SpriteSet = "spriteset";
    public const string StyleSheet = "stylesheet";
    public const string Tile = "tile";
    public const string RenderTexture = "rendertexture";
    public const string VideoClip = "videoclip";
    public const string Manifest = "manifest";

    /// <summary>
    /// Each of these has its own case in AssetBundle.Create. A new built-in kind needs an entry
    /// here and a case there; without the case it falls to the factory lookup, where Register would
    /// have refused it.
    /// </summary>
    private static readonly string[] BuiltIn = [Texture, Atlas, Sprite, Text, Template, Scene, Font, SpriteSet, StyleSheet, Tile, RenderTexture, VideoClip, Manifest];
    /// <summary>
    /// Also serves as the lock object for its own reads and writes. Keys are ordinal, so kinds that
    /// differ only in case are different kinds.
    /// </summary>
    private static readonly Dictionary<string, Func<string, JsonElement, byte[]?, EngineObject>> Added = new(StringComparer.Ordinal);

    /// <summary>Every kind a bundle may hold.</summary>
    public static IEnumerable<string> All
    {
        get
        {
            lock (Added)
            {
                // Copies the keys while the lock is held, so a caller can enumerate the result
                // without the lock while another thread registers a kind.
                return [.. BuiltIn, .. Added.Keys];
            }
        }
    }

    public static bool IsKnown(string kind)
    {
        // The built-in array does not change after start-up, so it is searched outside the lock.
        if (Array.IndexOf(BuiltIn, kind) >= 0)
        {
            return true;
        }

        lock (Added)
        {
            return Added.ContainsKey(kind);
        }
    }

    /// <summary>
    /// Adds a kind (audio bank, skeleton, ...): <paramref name="create"/> makes the asset from its
    /// name, the index entry's "data" and the payload bytes (null when the entry names none).
    /// </summary>
    public static void Register(string kind, Func<string, JsonElement, byte[]?, EngineObject> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(create);
        // Create reaches a factory only after its built-in cases, so a factory for one of those
        // names would never run; refusing it here makes that visible to the caller.
        if (Array.IndexOf(BuiltIn, kind) >= 0)
        {
            throw new ArgumentException($"\"{kind}\" is a built-in kind", nameof(kind));
        }

        lock (Added)
        {
            // A second registration of the same kind replaces the first. Assets already built and
            // cached by a bundle stay as they are.
            Added[kind] = create;
        }
    }

    internal static Func<string, JsonElement, byte[]?, EngineObject>? Factory(string kind)
    {
        lock (Added)
        {
            // Gives null for a kind nobody registered. The asset then loads as null and is not
            // cached, so registering the kind later lets the next load succeed.
            return Added.GetValueOrDefault(kind);
        }
    }
}

/// <summary>Limits the reader applies to a bundle before it trusts it (docs/formats.md).</summary>
public static class AssetBundleLimits
{
    /// <summary>Largest bundle file: 512 MiB.</summary>
    public static long MaxFileBytes { get; set; } = 512L << 20;

    /// <summary>Most entries in one archive.</summary>
    public static int MaxEntries { get; set; } = 20_000;

    /// <summary>Largest sum of the expanded entries: 1 GiB.</summary>
    public static long MaxExpandedBytes { get; set; } = 1L << 30;

    /// <summary>Largest "index.json": 16 MiB.</summary>
    public static int MaxIndexBytes { get; set; } = 16 << 20;

    /// <summary>Largest expansion of one entry relative to its stored size (a zip bomb guard), for entries above 1 MiB.</summary>
    public static int MaxRatio { get; set; } = 1000;
}

/// <summary>A bundle that cannot be opened: "not a valid asset bundle" with its name and the reason.</summary>
public sealed class InvalidAssetBundleException(string bundle, string reason)
    : Exception($"{bundle} is not a valid asset bundle: {reason}")
{
    public string Bundle { get; } = bundle;

    /// <summary>
    /// Kept apart from the message so that Validate can return the reason without a bundle name in
    /// front.
    /// </summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// An open asset bundle: a zip archive holding "index.json" and the payloads it names, read
/// and checked whole when opened (so its file may be replaced afterwards). Asset names match
/// without regard to case. Loaded assets are engine objects kept per bundle: loading a name
/// again gives the same object while it lives. Open bundles serve their scenes to
/// <see cref="Scenes"/>.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string IndexEntry = "index.json";
    public const int FormatVersion = 1;

    private static readonly List<AssetBundle> OpenList = [];
    /// <summary>
    /// Applies to index.json and to manifests. Deeper nesting raises JsonException, which makes the
    /// bundle invalid in the first case and is logged as an unreadable asset in the second.
    /// </summary>
    private static readonly JsonDocumentOptions IndexOptions = new() { MaxDepth = 32 };

    private readonly Dictionary<string, BundleAssetEntry> _entries;
    /// <summary>
    /// Keyed by the full entry name inside the archive, with case significant, unlike the asset
    /// names in _entries.
    /// </summary>
    private readonly Dictionary<string, byte[]> _payloads;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Sprites handed out from atlases, kept apart from _loaded because their names are not index
    /// entries.
    /// </summary>
    private readonly Dictionary<string, Sprite> _subSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the index order, which a dictionary does not promise; LoadAllAssets and the atlas
    /// search depend on it.
    /// </summary>
    private readonly string[] _names;

    private AssetBundle(string name, List<BundleAssetEntry> entries, Dictionary<string, byte[]> payloads)
        : base(name)
    {
        _payloads = payloads;
        _entries = new Dictionary<string, BundleAssetEntry>(entries.Count, StringComparer.OrdinalIgnoreCase);
        var names = new string[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            _entries[entries[i].Name] = entries[i];
            names[i] = entries[i].Name;
        }

        _names = names;
        // The cast makes the sum a long, so payloads totalling over 2 GiB do not overflow. Read
        // has already removed index.json, so its bytes are not counted.
        ByteCount = payloads.Values.Sum(p => (long)p.Length);
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> Open => OpenList;

    /// <summary>Expanded bytes held in memory.</summary>
    public long ByteCount { get; }

    public int AssetCount => _names.Length;

    /// <summary>True when the bundle holds scenes only (a scene bundle).</summary>
    public bool IsStreamedSceneAssetBundle => _names.Length > 0 && _entries.Values.All(e => e.Kind == AssetKind.Scene);

    /// <summary>The open bundle of that name (case-insensitive), or null.</summary>
    public static AssetBundle? FindOpen(string name)
    {
        foreach (var bundle in OpenList)
        {
            if (string.Equals(bundle.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return bundle;
            }
        }

        return null;
    }

    /// <summary>Reads a bundle file whole and opens it; throws <see cref="InvalidAssetBundleException"/>.</summary>
    public static AssetBundle LoadFromFile(string name, string path)
    {
        byte[] bytes;
        try
        {
            // The size is checked before reading, so an oversized file is not pulled into memory.
            // A missing file skips the check and fails in ReadAllBytes, and that error is reported
            // as an invalid bundle as well.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > AssetBundleLimits.MaxFileBytes)
            {
                throw new InvalidAssetBundleException(name, $"file of {info.Length} bytes exceeds the limit of {AssetBundleLimits.MaxFileBytes} bytes");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidAssetBundleException(name, "cannot be read: " + ex.Message);
        }

        return LoadFromMemory(name, bytes);
    }

    /// <summary>Checks and opens a bundle from its bytes; throws <see cref="InvalidAssetBundleException"/> and then registers nothing.</summary>
    public static AssetBundle LoadFromMemory(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        // Checked before the costly Read. Since FindOpen ignores case, "UI" cannot be opened while
        // "ui" is open.
        if (FindOpen(name) != null)
        {
            throw new InvalidOperationException($"bundle {name} is already open");
        }

        // Everything that can reject the bytes happens here, before the bundle object exists or
        // joins OpenList.
        var (entries, payloads) = Read(name, bytes);
        var bundle = new AssetBundle(name, entries, payloads);
        OpenList.Add(bundle);
        return bundle;
    }

    /// <summary>Checks a bundle's bytes without opening it: null when valid, else the reason (fuzzing, tools).</summary>
    public static string? Validate(byte[] bytes)
    {
        try
        {
            // Runs the same checks as opening and drops the result. The name given here goes into
            // the exception's message but not into Reason.
            Read("bundle", bytes);
            return null;
        }
        catch (InvalidAssetBundleException ex)
        {
            return ex.Reason;
        }
    }

    /// <summary>
    /// A copy, because changes by the caller would otherwise reach the array that loading iterates
    /// over.
    /// </summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string name) => name != null && _entries.ContainsKey(name);

    /// <summary>The kind of an asset, or null when the bundle has none of that name.</summary>
    public string? GetKind(string name) => name != null && _entries.TryGetValue(name, out var e) ? e.Kind : null;

    /// <summary>The names of the scenes the bundle holds.</summary>
    public string[] GetAllScenePaths() => [.. _names.Where(n => _entries[n].Kind == AssetKind.Scene)];

    /// <summary>
    /// The asset of that name when it is a <paramref name="type"/> (<c>object</c> takes any kind);
    /// else null. A sprite asked by the name of a sprite of an atlas in this bundle is that sprite.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAlive || name is null)
        {
            return null;
        }

        // An index entry takes precedence over an atlas sprite of the same name. If the entry is
        // of another type the answer is null, with no fallback to the atlases, though the asset
        // has by then been built and cached.
        if (_entries.TryGetValue(name, out var entry))
        {
            var asset = Materialize(entry);
            return asset != null && type.IsInstanceOfType(asset) ? asset : null;
        }

        // True for Sprite and its base types, so a request for EngineObject also searches the
        // atlases, while a request for Texture does not.
        return type.IsAssignableFrom(typeof(Sprite)) ? AtlasSprite(name) : null;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset that is a <paramref name="type"/>, in index order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<EngineObject>();
        // The type is tested on the built object, so this builds every asset in the bundle
        // whatever type is asked for. Assets that cannot be read are left out, and sprites inside
        // atlases are not listed separately.
        foreach (var name in _names)
        {
            if (LoadAsset(name, type) is { } asset)
            {
                list.Add(asset);
            }
        }

        return [.. list];
    }

    /// <summary>An asset load that is done from the next frame on (the engine's asynchronous load).</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type type) => new(this, name, type);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
        {
            return;
        }

        // Comes first so that FindOpen and PrepareScene no longer find the bundle while its assets
        // are being destroyed.
        OpenList.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var sprite in _subSprites.Values)
            {
                DestroyNow(sprite);
            }

            foreach (var asset in _loaded.Values)
            {
                DestroyNow(asset);
            }
        }

        // With the flag false the loaded objects live on and the bundle merely forgets them;
        // opening the same file again then builds separate objects.
        _loaded.Clear();
        _subSprites.Clear();
        DestroyNow(this);
    }

    /// <summary>
    /// Covers a bundle destroyed without going through Unload. After Unload the entry is already
    /// gone and Remove does nothing.
    /// </summary>
    protected override void OnObjectDestroyed() => OpenList.Remove(this);

    /// <summary>Closes every open bundle, keeping loaded objects (tests, engine reset).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Iterates over a copy because Unload removes the bundle from OpenList, and changing a
        // list during foreach throws. The flag is passed on, so loaded objects are kept only when
        // it is false.
        foreach (var bundle in OpenList.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>Forgets every open bundle without destroy notices (engine reset).</summary>
    internal static void Reset() => OpenList.Clear();

    /// <summary>The builder of a scene held by an open bundle, or null (scene source of <see cref="Scenes"/>).</summary>
    internal static Action<Scene>? PrepareScene(string name)
    {
        // When several open bundles hold the scene name, the one opened first wins; if its scene
        // cannot be read this throws and does not try the next.
        foreach (var bundle in OpenList)
        {
            if (bundle._entries.TryGetValue(name, out var entry) && entry.Kind == AssetKind.Scene)
            {
                // The template is parsed now, so a broken scene fails here and not later when the
                // returned builder runs.
                if (bundle.Materialize(entry) is not SceneAsset scene)
                {
                    throw new InvalidOperationException($"scene {name} of bundle {bundle.Name} cannot be read");
                }

                var template = scene.Template;
                return _ => template.InstantiateAll();
            }
        }

        return null;
    }

    private Sprite? AtlasSprite(string name)
    {
        // A destroyed sprite counts as absent, and the search below replaces it.
        if (_subSprites.TryGetValue(name, out var cached) && cached.IsAlive)
        {
            return cached;
        }

        foreach (var entryName in _names)
        {
            var entry = _entries[entryName];
            // Atlases are built in index order until one holds the name, so the first request for
            // a sprite can decode the pages of several atlases. An atlas that cannot be read is
            // passed over.
            if (entry.Kind != AssetKind.Atlas || Materialize(entry) is not SpriteAtlas atlas || !atlas.ContainsSprite(name))
            {
                continue;
            }

            var sprite = atlas.GetSprite(name);
            if (sprite != null)
            {
                _subSprites[name] = sprite;
            }

            return sprite;
        }

        return null;
    }

    private EngineObject? Materialize(BundleAssetEntry entry)
    {
        // Destroyed objects stay in the dictionary but fail the IsAlive test, so the next load
        // builds a new one and overwrites them.
        if (_loaded.TryGetValue(entry.Name, out var existing) && existing.IsAlive)
        {
            return existing;
        }

        EngineObject? made;
        try
        {
            // The listed exception types mean bad content and become a log line and a null asset;
            // any other type reaches the caller.
            made = Create(entry);
        }
        catch (Exception ex) when (ex is TemplateException or JsonException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"asset {entry.Name} of bundle {Name} cannot be read: {ex.Message}");
            made = null;
        }

        // Failures are not cached, so each further request tries again and logs again.
        if (made != null)
        {
            _loaded[entry.Name] = made;
        }

        return made;
    }

    private EngineObject? Create(BundleAssetEntry e)
    {
        // Relies on the index reader having matched payload names to archive entries. A missing
        // key raises KeyNotFoundException, which Materialize does not catch.
        var payload = e.Payload != null ? _payloads[e.Payload] : null;
        switch (e.Kind)
        {
            case AssetKind.Texture:
                return DecodeTexture(payload!, e.Name, e.Data);
            case AssetKind.Sprite:
            {
                // Each sprite entry decodes its own texture, even when two entries name the same
                // payload.
                var texture = DecodeTexture(payload!, e.Name, e.Data);
                // A region is x, y, width, height; without one the sprite covers the whole image.
                var region = e.Region ?? new System.Numerics.Vector4(0, 0, texture.Width, texture.Height);
                return new Sprite(texture, region, e.Border, e.Pivot, e.Name);
            }

            case AssetKind.Atlas:
            {
                var pages = new Texture[e.Pages!.Length];
                for (var i = 0; i < pages.Length; i++)
                {
                    pages[i] = DecodeTexture(_payloads[e.Pages[i]], e.Name + " page " + i, e.Data);
                }

                foreach (var s in e.Sprites!)
                {
                    var page = pages[s.Page];
                    // Z and W are width and height: a region at x 100 that is 40 wide ends at 140
                    // and draws a warning on a page 128 wide. The atlas is still built with that
                    // sprite in it.
                    if (s.Region.X + s.Region.Z > page.Width || s.Region.Y + s.Region.W > page.Height)
                    {
                        EngineLog.Warning($"atlas {e.Name} of bundle {Name}: sprite {s.Name} reaches past its {page.Width}x{page.Height} page");
                    }
                }

                return new SpriteAtlas(e.Name, e.Tag ?? e.Name, pages, e.Sprites);
            }

            case AssetKind.Text:
                return new TextAsset(e.Name, payload!);
            case AssetKind.Template:
            {
                var template = Template.Parse(Utf8(payload!), Name + ":" + e.Name);
                template.Name = e.Name;
                // Makes asset references that name no bundle resolve within this one. It is set
                // after Parse, so it serves lookups made later.
                template.Lookup = new OwnBundleLookup(this);
                return template;
            }

            case AssetKind.Scene:
            {
                var template = Template.Parse(Utf8(payload!), Name + ":" + e.Name);
                template.Lookup = new OwnBundleLookup(this);
                return new SceneAsset(e.Name, template);
            }
            case AssetKind.Font:
                return new FontAsset(e.Name, e.Data, payload!);
            case AssetKind.SpriteSet:
                return new SpriteSetAsset(e.Name, e.Data);
            case AssetKind.StyleSheet:
                return new StyleSheetAsset(e.Name, e.Data);
            case AssetKind.Tile:
                return new TileAsset(e.Name, e.Data);
            case AssetKind.RenderTexture:
                return new RenderTextureAsset(e.Name, e.Data);
            case AssetKind.VideoClip:
                // Unlike the kinds above that require a payload, this one passes on null when the
                // entry names none.
                return new VideoClipAsset(e.Name, e.Data, payload);
            case AssetKind.Manifest:
                return ReadManifest(e.Name, payload!);
            default:
                return AssetKind.Factory(e.Kind)?.Invoke(e.Name, e.Data, payload);
        }
    }

    private static Texture DecodeTexture(byte[] bytes, string name, JsonElement data)
    {
        var texture = Texture.FromEncoded(bytes, name);
        // The placeholder is a shared object. Letting it through would cache it under this asset's
        // name, change its filter for everybody, and destroy it on a full unload.
        if (ReferenceEquals(texture, Texture.Placeholder))
        {
            throw new InvalidDataException("its image cannot be decoded");
        }

        // The ValueKind test must come first, since TryGetProperty throws on anything but an
        // object. Only "point", in any case, changes the filter; other values leave the texture's
        // own setting.
        if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("filter", out var f) && f.ValueKind == JsonValueKind.String
            && string.Equals(f.GetString(), "point", StringComparison.OrdinalIgnoreCase))
        {
            texture.Filter = TextureFilter.Point;
        }

        return texture;
    }

    private static string Utf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // Drops a UTF-8 byte order mark. GetString would keep it as a leading U+FEFF character in
        // front of the template text.
        if (span.StartsWith((byte[])[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }

    private AssetBundleManifest ReadManifest(string assetName, byte[] payload)
    {
        using var doc = JsonDocument.Parse(payload, IndexOptions);
        if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("manifest has no \"bundles\" array");
        }

        var rows = new List<(string, string, string[], string[])>();
        // Names are collected in full before dependencies are checked, because a bundle may depend
        // on one listed after it.
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in list.EnumerateArray())
        {
            var name = b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new InvalidDataException("manifest entry without a name");
            var hash = b.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : string.Empty;
            rows.Add((name, hash, Strings(b, "direct"), Strings(b, "all")));
            known.Add(name);
        }

        foreach (var (name, _, direct, all) in rows)
        {
            foreach (var dep in direct.Concat(all))
            {
                if (!known.Contains(dep))
                {
                    // An unlisted dependency is only logged and its row is kept. One that appears
                    // in both "direct" and "all" is logged twice.
                    EngineLog.Error($"manifest {Name}: bundle {name} depends on {dep}, which the manifest does not list");
                }
            }
        }

        return new AssetBundleManifest(assetName, rows);
    }

    /// <summary>
    /// Lenient by design of its checks: a missing or non-array member gives an empty array, and
    /// elements that are not non-empty strings are dropped, so ["a", "", 3] gives just "a".
    /// </summary>
    private static string[] Strings(JsonElement e, string member)
    {
        if (!e.TryGetProperty(member, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        var list = new List<string>();
        foreach (var x in a.EnumerateArray())
        {
            if (x.ValueKind == JsonValueKind.String && x.GetString() is { Length: > 0 } s)
            {
                list.Add(s);
            }
        }

        return [.. list];
    }

    private static (List<BundleAssetEntry>, Dictionary<string, byte[]>) Read(string name, byte[] bytes)
    {
        // Builds the exception without throwing it; the callers write "throw Bad(...)", which lets
        // the compiler see that the path ends.
        InvalidAssetBundleException Bad(string reason) => new(name, reason);
        if (bytes.LongLength > AssetBundleLimits.MaxFileBytes)
        {
            throw Bad($"file of {bytes.LongLength} bytes exceeds the limit of {AssetBundleLimits.MaxFileBytes} bytes");
        }

        var payloads = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > AssetBundleLimits.MaxEntries)
            {
                throw Bad($"{zip.Entries.Count} entries exceed the limit of {AssetBundleLimits.MaxEntries}");
            }

            long total = 0;
            foreach (var entry in zip.Entries)
            {
                // Directory entries carry no payload, though they do count towards MaxEntries
                // above.
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                // Reserves the name with an empty array before expanding anything, so a duplicate
                // is refused early. It also makes Count non-zero, which the catch below uses to
                // tell a damaged archive from something that is no zip at all.
                if (!payloads.TryAdd(entry.FullName, []))
                {
                    throw Bad($"entry {entry.FullName} appears twice");
                }

                var length = entry.Length;
                // Keeps the stated length within what a byte array can hold, so the later cast to
                // int loses nothing.
                if (length < 0 || length > int.MaxValue - 64)
                {
                    throw Bad($"entry {entry.FullName} states {length} bytes");
                }

                // Summed from stated lengths before the entry is expanded, so the entry that
                // crosses the limit is never allocated.
                total += length;
                if (total > AssetBundleLimits.MaxExpandedBytes)
                {
                    throw Bad($"expands beyond the limit of {AssetBundleLimits.MaxExpandedBytes} bytes");
                }

                // For example, 3 MiB stored in 2,000 bytes is 3,145,728 / 2,000 = 1,572 times and
                // is refused at a limit of 1,000. Max(1, ...) avoids dividing by zero for a stored
                // size of 0.
                if (length > 1 << 20 && length / Math.Max(1, entry.CompressedLength) > AssetBundleLimits.MaxRatio)
                {
                    throw Bad($"entry {entry.FullName} expands {length / Math.Max(1, entry.CompressedLength)} times, beyond the limit of {AssetBundleLimits.MaxRatio}");
                }

                payloads[entry.FullName] = ReadEntry(entry, (int)length, Bad);
            }
        }
        catch (InvalidDataException ex)
        {
            throw Bad(payloads.Count == 0 ? "not a zip archive (" + ex.Message + ")" : "damaged archive (" + ex.Message + ")");
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ArgumentException)
        {
            throw Bad("damaged archive (" + ex.Message + ")");
        }

        if (!payloads.TryGetValue(IndexEntry, out var indexBytes))
        {
            throw Bad("it has no index.json");
        }

        if (indexBytes.Length > AssetBundleLimits.MaxIndexBytes)
        {
            throw Bad($"index.json of {indexBytes.Length} bytes exceeds the limit of {AssetBundleLimits.MaxIndexBytes} bytes");
        }

        List<BundleAssetEntry> entries;
        try
        {
            using var doc = JsonDocument.Parse(indexBytes, IndexOptions);
            // The entries outlive doc, which is disposed at the end of this block, so any
            // JsonElement they carry must be a clone.
            entries = BundleIndex.Read(doc.RootElement, payloads);
        }
        catch (JsonException ex)
        {
            throw Bad("broken index: " + ex.Message);
        }
        catch (BundleIndexException ex)
        {
            throw Bad("broken index: " + ex.Message);
        }

        // Removed only after the index has been read, so that the bundle does not hold its bytes
        // for its lifetime.
        payloads.Remove(IndexEntry);
        return (entries, payloads);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, int length, Func<string, InvalidAssetBundleException> bad)
    {
        // Skips zeroing the array, which is sound because the loop below either fills all of it or
        // throws.
        var buffer = GC.AllocateUninitializedArray<byte>(length);
        using var stream = entry.Open();
        var read = 0;
        // A single Read may return fewer bytes than asked for, so it repeats until the buffer is
        // full.
        while (read < length)
        {
            var n = stream.Read(buffer, read, length - read);
            if (n == 0)
            {
                throw bad($"entry {entry.FullName} holds {read} bytes, {length} stated");
            }

            read += n;
        }

        // Tries to read one byte past the stated end: an entry that states 10 bytes but expands to
        // 12 fills the buffer and is then refused here.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
        {
            throw bad($"entry {entry.FullName} expands beyond its stated {length} bytes");
        }

        if (Crc32.Compute(buffer) != entry.Crc32)
        {
            throw bad($"entry {entry.FullName} fails its CRC");
        }

        return buffer;
    }
}

/// <summary>Asset references of a bundle's templates: no bundle (or its own name) means this bundle; others go to <see cref="Template.AssetLookup"/>.</summary>
internal sealed class OwnBundleLookup(AssetBundle bundle) : IAssetLookup
{
    public object? Find(string bundleName, string name, Type wanted)
    {
        if (string.IsNullOrEmpty(bundleName) || string.Equals(bundleName, bundle.Name, StringComparison.OrdinalIgnoreCase))
        {
            // Goes straight to the owning bundle and not through the open list. Once that bundle
            // is no longer alive, LoadAsset answers null.
            return bundle.LoadAsset(name, wanted);
        }

        return Template.AssetLookup?.Find(bundleName, name, wanted);
    }
}

/// <summary>An asset load from an open bundle, done from the frame after it was asked on.</summary>
public sealed class AssetLoadRequest : IAwaitable
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;
    private readonly int _frame;
    private EngineObject? _asset;
    /// <summary>
    /// Needed beside _asset because null is also a valid result, and must not cause another load.
    /// </summary>
    private bool _taken;

    internal AssetLoadRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        _frame = Clock.FrameCount;
    }

    /// <summary>
    /// A request made in frame 10 is not done during frame 10 and is done from frame 11 on. Nothing
    /// loads in the background meanwhile.
    /// </summary>
    public bool IsDone => Clock.FrameCount > _frame;

    /// <summary>The asset, or null when absent or of another kind; null until done.</summary>
    public EngineObject? Asset
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }

            if (!_taken)
            {
                // The load runs synchronously on the first read after the request is done, and the
                // result is then fixed: if the bundle was unloaded in between, Asset stays null.
                _taken = true;
                _asset = _bundle.LoadAsset(_name, _type);
            }

            return _asset;
        }
    }
}
