/*
 * Holds the plan of a bundle build between reading the sources and writing the archives.
 * BundleBuilder fills a PlannedBundle with its assets and perhaps a packed atlas, then calls
 * ResolveReferences once all bundles are planned, because a reference may point to a bundle
 * planned later. That call checks the references and fills Direct, from which Dependencies works
 * out the full dependency lists and finds cycles. Write comes last, since it needs the index data
 * that resolving leaves in ResolvedData. TemplateReferences supplies the references, taken from
 * the JSON of templates and scenes.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlin.Engine;
using Marlin.Engine.Assets;

namespace Marlin.Content.Bundles;

/// <summary>An asset reference found in a template: bundle (empty: its own) and name, with the file it stands in.</summary>
internal readonly record struct AssetReference(string Bundle, string Name, string Source);

/// <summary>
/// An asset on its way through the build: reading sets the bytes, references and skeleton, and
/// resolving adds the index data. Null bytes mean an asset without a source; its index entry then
/// gets no payload or size.
/// </summary>
internal sealed class PlannedAsset(AssetDescription described, byte[]? bytes)
{
    public AssetDescription Described { get; } = described;

    public byte[]? Bytes { get; } = bytes;

    public List<AssetReference> References { get; } = [];

    /// <summary>The atlas tag the asset links to (its description's "atlas", or a skeleton's own).</summary>
    public string? AtlasTag { get; set; } = described.AtlasLink;

    /// <summary>A skeleton asset's data, read to check it.</summary>
    public Kit.Skeleton.SkeletonData? Skeleton { get; set; }

    /// <summary>Index data worked out while resolving (replaces the described data).</summary>
    public JsonObject? ResolvedData { get; set; }
}

/// <summary>One bundle as it will be written.</summary>
internal sealed class PlannedBundle(string name)
{
    /// <summary>
    /// Kept in the order added, which becomes the order of the index entries and of the payload
    /// numbers.
    /// </summary>
    private readonly List<PlannedAsset> _assets = [];
    /// <summary>
    /// Ignores letter case and also holds the atlas's own name, so an atlas can be the target of a
    /// reference.
    /// </summary>
    private readonly HashSet<string> _assetNames = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; } = name;

    public PackedAtlas? Atlas { get; private set; }

    /// <summary>
    /// Other bundles this one refers to, filled by ResolveReferences and never holding its own
    /// name. The ordinal sort fixes the order in which Dependencies visits them, so the dependency
    /// lists do not vary with the order of references in the sources.
    /// </summary>
    public SortedSet<string> Direct { get; } = new(StringComparer.Ordinal);

    public IEnumerable<string> AtlasTags => Atlas != null ? [Atlas.Tag] : [];

    public void Add(PlannedAsset asset)
    {
        _assets.Add(asset);
        _assetNames.Add(asset.Described.Name);
    }

    public void AddAtlas(PackedAtlas atlas)
    {
        Atlas = atlas;
        _assetNames.Add(atlas.Name);
    }

    /// <summary>
    /// Asset and atlas names match in any letter case, but sprite names must match exactly: a
    /// sprite "Ok" is not found as "ok".
    /// </summary>
    public bool Contains(string name) => _assetNames.Contains(name) || (Atlas != null && Atlas.Sprites.Exists(s => s.Name == name));

    /// <summary>
    /// Checks the references against the other plans and throws at the first that has no target. It
    /// needs the names and atlases of all bundles in place, and must run before
    /// Dependencies.Resolve and Write.
    /// </summary>
    public void ResolveReferences(Dictionary<string, PlannedBundle> bundles, Dictionary<string, string> atlasTags)
    {
        foreach (var asset in _assets)
        {
            foreach (var reference in asset.References)
            {
                if (string.IsNullOrEmpty(reference.Bundle) || string.Equals(reference.Bundle, Name, StringComparison.OrdinalIgnoreCase))
                {
                    if (!Contains(reference.Name))
                    {
                        throw new BundleBuildException(reference.Source, $"refers to the asset {reference.Name} of its own bundle {Name}, which holds no such asset (a reference to an asset in no bundle)");
                    }

                    continue;
                }

                if (!bundles.TryGetValue(reference.Bundle, out var target))
                {
                    throw new BundleBuildException(reference.Source, $"refers to {reference.Name} in bundle {reference.Bundle}, which the build description does not have (a reference to an asset in no bundle)");
                }

                if (!target.Contains(reference.Name))
                {
                    throw new BundleBuildException(reference.Source, $"refers to {reference.Name} in bundle {reference.Bundle}, which holds no such asset (a reference to an asset in no bundle)");
                }

                // Takes the target's own spelling, not the reference's. Build's lookup ignores
                // case while Dependencies compares ordinally, so a reference to "UI/Common" must
                // be recorded as "ui/common" if the bundle is named so.
                Direct.Add(target.Name);
            }

            if (asset.AtlasTag is { } tag)
            {
                if (!atlasTags.TryGetValue(tag, out var atlasBundle))
                {
                    throw new BundleBuildException(asset.Described.Source ?? Name, $"links to the atlas {tag}, which no bundle packs");
                }

                // An atlas packed in this same bundle adds no dependency; a bundle listed in its
                // own Direct would be reported as a cycle.
                if (!string.Equals(atlasBundle, Name, StringComparison.OrdinalIgnoreCase))
                {
                    Direct.Add(atlasBundle);
                }

                if (asset.Skeleton is { } skeleton)
                {
                    // The atlas is not null here, because Build takes the tags from bundles that
                    // have one. Link throws when the atlas lacks an image the skeleton shows.
                    var data = SkeletonPacker.Link(skeleton, asset.Described.Source!, bundles[atlasBundle].Atlas!, bundles[atlasBundle].Name);
                    // TryAdd lets the linked "atlas" and "atlasBundle" win over described members
                    // of the same name. The values are cloned because a JSON node can have one
                    // parent only.
                    foreach (var (member, value) in asset.Described.Data ?? [])
                    {
                        data.TryAdd(member, value?.DeepClone());
                    }

                    asset.ResolvedData = data;
                }
            }
        }
    }

    public byte[] Write()
    {
        var writer = new BundleBuilder.ArchiveWriter();
        var n = 0;
        foreach (var asset in _assets)
        {
            var described = asset.Described;
            var entry = new JsonObject { ["name"] = described.Name, ["kind"] = described.Kind };
            if (asset.Bytes != null)
            {
                // The number counts assets with bytes, from zero, so the third one may be
                // payload/002-icon.png. It keeps files of the same name from different folders
                // apart.
                var payload = $"payload/{n++:D3}-{Path.GetFileName(described.Source)}";
                var stored = described.Kind is AssetKind.Texture or AssetKind.Sprite;
                writer.Add(payload, asset.Bytes, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry["payload"] = payload;
                entry["size"] = asset.Bytes.Length;
            }

            // Runs after the standard members are set, so an extra member of the same name
            // replaces them; "data" is set later and wins over an extra one.
            foreach (var (member, value) in described.Extra)
            {
                entry[member] = value!.DeepClone();
            }

            if ((asset.ResolvedData ?? described.Data) is { } data)
            {
                entry["data"] = data.DeepClone();
            }

            writer.Index.Add(entry);
        }

        if (Atlas != null)
        {
            var pages = new JsonArray();
            for (var i = 0; i < Atlas.Pages.Count; i++)
            {
                var page = $"atlas/{Atlas.Tag}_{i}.png";
                // PNG data is already compressed, so the pages are stored without a second pass.
                writer.Add(page, Atlas.Pages[i], CompressionLevel.NoCompression);
                pages.Add(page);
            }

            var sprites = new JsonArray();
            foreach (var s in Atlas.Sprites)
            {
                sprites.Add(new JsonObject
                {
                    ["name"] = s.Name,
                    ["page"] = s.Page,
                    ["rect"] = new JsonArray(s.X, s.Y, s.Width, s.Height),
                    ["border"] = new JsonArray(s.Border[0], s.Border[1], s.Border[2], s.Border[3]),
                    ["pivot"] = new JsonArray(s.Pivot[0], s.Pivot[1]),
                });
            }

            writer.Index.Add(new JsonObject { ["name"] = Atlas.Name, ["kind"] = AssetKind.Atlas, ["tag"] = Atlas.Tag, ["pages"] = pages, ["sprites"] = sprites });
        }

        return writer.Finish();
    }
}

/// <summary>The asset references of a template file: every object with an "asset" text member.</summary>
internal static class TemplateReferences
{
    /// <summary>
    /// Walks the whole document before disposing it. The references hold strings of their own, so
    /// the list stays usable afterwards.
    /// </summary>
    public static List<AssetReference> Find(byte[] json, string source)
    {
        using var doc = BundleBuilder.ParseJson(json, source);
        var list = new List<AssetReference>();
        Walk(doc.RootElement, source, list);
        return list;
    }

    private static void Walk(JsonElement e, string source, List<AssetReference> list)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                {
                    // A missing or non-text "bundle" becomes empty, which ResolveReferences reads
                    // as the asset's own bundle. So {"asset": "Button"} looks in the same bundle,
                    // and {"bundle": "ui/common", "asset": "Button"} in ui/common.
                    var bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : string.Empty;
                    list.Add(new AssetReference(bundle, asset.GetString()!, source));
                }

                // Goes on into the members even when the object was itself a reference, since
                // further references may be nested in it.
                foreach (var p in e.EnumerateObject())
                {
                    Walk(p.Value, source, list);
                }

                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                {
                    Walk(x, source, list);
                }

                break;
        }
    }
}

/// <summary>Dependency closure in a fixed order (dependencies first); a cycle is an error naming it.</summary>
internal static class Dependencies
{
    /// <summary>
    /// Starts a fresh walk for each bundle, so its list holds just what it reaches. If A refers to
    /// B and C, and B to C, the walk from A finishes C, then B, then A; with A removed, the result
    /// is C, B.
    /// </summary>
    public static Dictionary<string, string[]> Resolve(List<PlannedBundle> bundles, string description)
    {
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            var order = new List<string>();
            var state = new Dictionary<string, int>(StringComparer.Ordinal);
            var path = new List<string>();
            Visit(bundle.Name, byName, state, order, path, description);
            order.Remove(bundle.Name);
            result[bundle.Name] = [.. order];
        }

        return result;
    }

    /// <summary>
    /// Depth-first walk. A name absent from state is unvisited, 1 means it is on the current path,
    /// and 2 means it and its dependencies are already in order.
    /// </summary>
    private static void Visit(string name, Dictionary<string, PlannedBundle> byName, Dictionary<string, int> state, List<string> order, List<string> path, string description)
    {
        if (state.TryGetValue(name, out var s))
        {
            if (s == 1)
            {
                // Cuts off the part of the path that leads into the cycle: with path A, B, C and C
                // referring to B, the message reads "B -> C -> B".
                var start = path.IndexOf(name);
                throw new BundleBuildException(description, "dependency cycle: " + string.Join(" -> ", path.Skip(start).Append(name)));
            }

            return;
        }

        state[name] = 1;
        path.Add(name);
        foreach (var dependency in byName[name].Direct)
        {
            Visit(dependency, byName, state, order, path, description);
        }

        path.RemoveAt(path.Count - 1);
        state[name] = 2;
        // Added after its dependencies have been visited, which is what puts dependencies first.
        order.Add(name);
    }
}
