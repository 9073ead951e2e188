/*
 * Reads the JSON build description into BundleDescription objects, checking it on the way. Read
 * wraps ReadChecked, which takes the bundles in file order and passes their assets to ReadAsset
 * and their atlas to ReadAtlas; Text, SourceFile and Expand hold the checks those two share.
 * Sources must exist inside the content folder, but their contents are not read here. The first
 * problem found throws, so a caller gets the complete list or an exception.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlin.Engine;
using Marlin.Engine.Assets;

namespace Marlin.Content.Bundles;

/// <summary>One asset of the build description.</summary>
internal sealed class AssetDescription
{
    /// <summary>
    /// Unique within its bundle without regard to case, and also different from the name of the
    /// bundle's atlas.
    /// </summary>
    public required string Name { get; init; }

    /// <summary>
    /// A kind AssetKind knows, or that of the sound bank or skeleton packer; the reader refuses the
    /// atlas and manifest kinds.
    /// </summary>
    public required string Kind { get; init; }

    /// <summary>Source file relative to the content folder, or null for description-only kinds.</summary>
    public string? Source { get; init; }

    /// <summary>
    /// Full path of Source, already checked to exist when the description was read; null when
    /// Source is null.
    /// </summary>
    public string? SourcePath { get; init; }

    public JsonObject? Data { get; init; }

    /// <summary>Per-kind members copied into the index (sprite rect, border, pivot).</summary>
    public JsonObject Extra { get; init; } = [];

    /// <summary>A sprite's atlas tag link ("atlas"), making the atlas's bundle a dependency.</summary>
    public string? AtlasLink { get; init; }
}

/// <summary>The atlas of a bundle: sprite sources packed into pages.</summary>
internal sealed class AtlasDescription
{
    public required string Tag { get; init; }

    public required string Name { get; init; }

    /// <summary>Sprite name → source path (full), in name order.</summary>
    public required SortedDictionary<string, (string Source, string Path)> Sprites { get; init; }

    /// <summary>
    /// Upper limit for a page's width and height, which the reader keeps within 16..8192. A page
    /// that is not full may come out smaller.
    /// </summary>
    public int PageSize { get; init; } = 2048;

    /// <summary>
    /// Gap in pixels between neighbouring sprites and along the page edges.
    /// </summary>
    public int Padding { get; init; } = 2;

    /// <summary>Sprite name → border and pivot settings.</summary>
    public Dictionary<string, JsonObject> SpriteSettings { get; init; } = new(StringComparer.Ordinal);

    public required string DescriptionPath { get; init; }
}

internal sealed class BundleDescription
{
    public required string Name { get; init; }

    public List<AssetDescription> Assets { get; } = [];

    /// <summary>
    /// Null when the bundle describes no atlas.
    /// </summary>
    public AtlasDescription? Atlas { get; set; }
}

/// <summary>Reads the build description (format in docs/formats.md).</summary>
internal static class BuildDescription
{
    /// <summary>
    /// Consulted only when an asset gives no "kind". A .json file counts as a template here, so
    /// JSON of another kind has to say so.
    /// </summary>
    private static readonly Dictionary<string, string> KindsByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".json"] = AssetKind.Template,
        [".txt"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".csv"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".ttc"] = AssetKind.Font,
    };

    /// <summary>
    /// Kinds that may leave out "source"; they can still give one.
    /// </summary>
    private static readonly HashSet<string> Sourceless = [AssetKind.SpriteSet, AssetKind.StyleSheet, AssetKind.Tile, AssetKind.RenderTexture, AssetKind.VideoClip];

    /// <summary>
    /// Reading a member as the wrong type, such as a pageSize written as text, throws one of the
    /// two types caught here. Converting them makes the message name the description.
    /// </summary>
    public static List<BundleDescription> Read(string path, string content)
    {
        try
        {
            return ReadChecked(path, content);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new BundleBuildException(path, "a member has the wrong kind of value: " + ex.Message);
        }
    }

    private static List<BundleDescription> ReadChecked(string path, string content)
    {
        if (!File.Exists(path))
        {
            throw new BundleBuildException(path, "the build description does not exist");
        }

        JsonNode? root;
        try
        {
            // Comments and trailing commas are accepted on top of strict JSON.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new BundleBuildException(path, "not valid JSON: " + ex.Message);
        }

        if (root is not JsonObject top || top["bundles"] is not JsonArray list)
        {
            throw new BundleBuildException(path, "the build description needs a \"bundles\" array");
        }

        var bundles = new List<BundleDescription>();
        // Starts with the manifest's name, so the duplicate check below also keeps a bundle from
        // taking it.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { BundleBuilder.ManifestBundle };
        foreach (var node in list)
        {
            if (node is not JsonObject b || b["name"]?.GetValueKind() != JsonValueKind.String)
            {
                throw new BundleBuildException(path, "every bundle needs a \"name\"");
            }

            var name = b["name"]!.GetValue<string>();
            var problem = Folders.EntryPathProblem(name);
            // "UI/icons.asset" fails for its capitals, "ui/icons" for its ending and "a,b.asset"
            // for its comma. The path check runs first so that its reason can be added to the
            // message.
            if (problem != null || !name.EndsWith(".asset", StringComparison.Ordinal) || name != name.ToLowerInvariant() || name.Contains(',', StringComparison.Ordinal))
            {
                throw new BundleBuildException(path, $"bundle name \"{name}\" must be a lower-case relative path ending in .asset without commas{(problem != null ? " (" + problem + ")" : string.Empty)}");
            }

            if (!names.Add(name))
            {
                throw new BundleBuildException(path, $"bundle {name} is described twice (or is the manifest's name)");
            }

            var described = new BundleDescription { Name = name };
            var assetNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // A bundle without an "assets" array has no assets, which is allowed.
            foreach (var a in b["assets"] as JsonArray ?? [])
            {
                var asset = ReadAsset(a as JsonObject ?? throw new BundleBuildException(path, $"bundle {name}: an asset must be an object"), path, content, name);
                if (!assetNames.Add(asset.Name))
                {
                    throw new BundleBuildException(asset.Source ?? path, $"asset name {asset.Name} occurs twice in bundle {name} (names match without regard to case)");
                }

                described.Assets.Add(asset);
            }

            if (b["atlas"] is JsonObject atlas)
            {
                described.Atlas = ReadAtlas(atlas, path, content, name);
                // Assets and atlas share one set of names, so this comes after all assets have
                // been added.
                if (!assetNames.Add(described.Atlas.Name))
                {
                    throw new BundleBuildException(path, $"bundle {name}: the atlas name {described.Atlas.Name} is also an asset's name");
                }
            }

            bundles.Add(described);
        }

        return bundles;
    }

    private static AssetDescription ReadAsset(JsonObject a, string path, string content, string bundle)
    {
        var source = Text(a, "source", path);
        string? full = null;
        if (source != null)
        {
            full = SourceFile(source, path, content);
        }

        // An explicit "kind" wins over the extension. Case is ignored, so "hero.PNG" is a texture,
        // while "hit.wav" is not in the table and leads to the error below.
        var kind = Text(a, "kind", path) ?? (source != null && KindsByExtension.TryGetValue(Path.GetExtension(source), out var k) ? k : null);
        if (kind == null)
        {
            throw new BundleBuildException(source ?? path, $"bundle {bundle}: the asset's kind cannot be told from its file name; give \"kind\"");
        }

        // The two packer kinds are accepted by name in addition to those AssetKind knows.
        if ((!AssetKind.IsKnown(kind) && kind != SoundBankPacker.Kind && kind != SkeletonPacker.Kind) || kind == AssetKind.Atlas || kind == AssetKind.Manifest)
        {
            throw new BundleBuildException(source ?? path, $"bundle {bundle}: unknown kind \"{kind}\" (atlases are described with \"atlas\", the manifest is written by the builder)");
        }

        if (source == null && !Sourceless.Contains(kind))
        {
            throw new BundleBuildException(path, $"bundle {bundle}: a {kind} asset needs a \"source\"");
        }

        // An explicit name keeps its case, while one taken from the file is lowered:
        // "icons/Hero.png" becomes "hero".
        var name = Text(a, "name", path) ?? Path.GetFileNameWithoutExtension(source!).ToLowerInvariant();
        var extra = new JsonObject();
        foreach (var member in new[] { "rect", "border", "pivot" })
        {
            if (a[member] is { } value)
            {
                // A JSON node can have only one parent, so putting the original into another
                // object would throw; hence the clone.
                extra[member] = value.DeepClone();
            }
        }

        // A missing member and a JSON null both mean no data. The copy is independent of the
        // parsed document.
        var data = a["data"] switch
        {
            null => null,
            JsonObject o => (JsonObject)o.DeepClone(),
            _ => throw new BundleBuildException(source ?? path, $"bundle {bundle}: \"data\" of {name} must be an object"),
        };
        // The atlas tag is taken as written; whether any bundle has an atlas with that tag is not
        // checked here.
        return new AssetDescription { Name = name, Kind = kind, Source = source, SourcePath = full, Data = data, Extra = extra, AtlasLink = Text(a, "atlas", path) };
    }

    private static AtlasDescription ReadAtlas(JsonObject atlas, string path, string content, string bundle)
    {
        var tag = Text(atlas, "tag", path) ?? throw new BundleBuildException(path, $"bundle {bundle}: the atlas needs a \"tag\"");
        // Ordinal order makes the result independent of the order of the patterns. Case counts
        // here, unlike in asset names, so "Hero" and "hero" are two sprites.
        var sprites = new SortedDictionary<string, (string, string)>(StringComparer.Ordinal);
        foreach (var node in atlas["sprites"] as JsonArray ?? throw new BundleBuildException(path, $"bundle {bundle}: the atlas needs a \"sprites\" array of files or folder patterns (\"icons/*.png\")"))
        {
            var pattern = node?.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : throw new BundleBuildException(path, $"bundle {bundle}: atlas sprites are file names or patterns");
            foreach (var (relative, full) in Expand(pattern, path, content))
            {
                // The folder and extension are dropped, so "a/star.png" and "b/star.jpg" clash.
                // The same file matched by two patterns clashes as well.
                var spriteName = Path.GetFileNameWithoutExtension(relative);
                if (sprites.TryGetValue(spriteName, out var other))
                {
                    throw new BundleBuildException(relative, $"sprite name {spriteName} of atlas {tag} also comes from {other.Item1}");
                }

                sprites[spriteName] = (relative, full);
            }
        }

        var settings = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        // Runs after all patterns are expanded, because each entry must name a sprite that was
        // found; a misspelt name is thus reported instead of being ignored.
        if (atlas["settings"] is JsonObject perSprite)
        {
            foreach (var (spriteName, value) in perSprite)
            {
                if (!sprites.ContainsKey(spriteName))
                {
                    throw new BundleBuildException(path, $"bundle {bundle}: settings name the sprite {spriteName}, which the atlas does not have (missing sprite)");
                }

                settings[spriteName] = value as JsonObject ?? throw new BundleBuildException(path, $"bundle {bundle}: settings of {spriteName} must be an object");
            }
        }

        var pageSize = atlas["pageSize"]?.GetValue<int>() ?? 2048;
        // The lower bound equals the smallest page side AtlasPacker starts from.
        if (pageSize is < 16 or > 8192)
        {
            throw new BundleBuildException(path, $"bundle {bundle}: pageSize {pageSize} is outside 16..8192");
        }

        return new AtlasDescription
        {
            Tag = tag,
            Name = Text(atlas, "name", path) ?? tag,
            Sprites = sprites,
            PageSize = pageSize,
            Padding = atlas["padding"]?.GetValue<int>() ?? 2,
            SpriteSettings = settings,
            DescriptionPath = path,
        };
    }

    /// <summary>
    /// Being an iterator, this does nothing, not even its checks, until it is enumerated; the loop
    /// in ReadAtlas does that at once.
    /// </summary>
    private static IEnumerable<(string Relative, string Full)> Expand(string pattern, string path, string content)
    {
        var star = pattern.IndexOf('*', StringComparison.Ordinal);
        // Without a star the pattern is a single file and gets the same checks as an asset's
        // source.
        if (star < 0)
        {
            yield return (pattern, SourceFile(pattern, path, content));
            yield break;
        }

        var folderPart = pattern[..pattern.LastIndexOf('/', star)];
        var filePattern = pattern[(folderPart.Length + 1)..];
        var problem = Folders.EntryPathProblem(folderPart);
        if (problem != null || !Folders.TryResolveInside(content, folderPart, out var folder))
        {
            throw new BundleBuildException(path, $"pattern {pattern} leaves the content folder ({problem ?? "outside"})");
        }

        if (!Directory.Exists(folder))
        {
            throw new BundleBuildException(pattern, "the folder of this pattern does not exist (missing sprite)");
        }

        // Searches only the folder itself, not its subfolders. GetFiles promises no order, so the
        // names are sorted to give the same sequence on every machine.
        var files = Directory.GetFiles(folder, filePattern).Select(f => folderPart + "/" + Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            throw new BundleBuildException(pattern, "no file matches this pattern (missing sprite)");
        }

        foreach (var f in files)
        {
            // The first path is relative with forward slashes, for names and messages; the second
            // is the resolved one used to open the file.
            yield return (f, Path.Combine(folder, Path.GetFileName(f)));
        }
    }

    /// <summary>
    /// Checks the form of the path, then that it stays inside the content folder, then that the
    /// file exists. The first two failures name the description as the place to correct, the last
    /// names the source itself.
    /// </summary>
    private static string SourceFile(string source, string path, string content)
    {
        var problem = Folders.EntryPathProblem(source);
        if (problem != null || !Folders.TryResolveInside(content, source, out var full))
        {
            throw new BundleBuildException(path, $"source {source} must be a relative path inside the content folder ({problem ?? "it leaves the folder"})");
        }

        if (!File.Exists(full))
        {
            throw new BundleBuildException(source, "the source file does not exist");
        }

        return full;
    }

    /// <summary>
    /// A missing member or a JSON null gives null, which lets callers choose a default or an error
    /// with ??. Empty text is an error, so "name": "" does not fall back to the file name.
    /// </summary>
    private static string? Text(JsonObject o, string member, string path)
    {
        if (o[member] is not { } node)
        {
            return null;
        }

        if (node.GetValueKind() != JsonValueKind.String || node.GetValue<string>() is not { Length: > 0 } text)
        {
            throw new BundleBuildException(path, $"\"{member}\" must be non-empty text");
        }

        return text;
    }
}
