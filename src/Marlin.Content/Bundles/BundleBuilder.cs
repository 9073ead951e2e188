/*
 * Turns a content folder and its build description into zip bundles plus a manifest bundle listing
 * their hashes and dependencies. Build drives it all: it reads and packs the sources into
 * PlannedBundle objects, resolves references between them, orders the dependencies, then writes
 * the files and collects the result. The order matters, as references need all plans, and writing
 * needs the resolved data. ArchiveWriter produces the zip bytes for both kinds of bundle, with
 * sorted entries and a fixed time so that equal input gives equal hashes. Bad input is reported as
 * BundleBuildException, which names the source at fault.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;

namespace Marlin.Content.Bundles;

/// <summary>A bad input of a bundle build, naming the source file (or the build description) it comes from.</summary>
public sealed class BundleBuildException(string source, string message) : Exception($"{source}: {message}")
{
    public string SourceFile { get; } = source;

    /// <summary>
    /// The message without the source prefix that the exception's own Message carries.
    /// </summary>
    public string Detail { get; } = message;
}

/// <summary>One step of a build, for a progress display.</summary>
public readonly record struct BundleBuildProgress(string Stage, string Item, int Done, int Total);

/// <summary>What a build wrote.</summary>
public sealed class BundleBuildResult
{
    /// <summary>Bundle name → file written, "game.asset" included, in name order.</summary>
    public SortedDictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle name → lower-case MD5 of its bytes.</summary>
    public SortedDictionary<string, string> Hashes { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle name → all dependencies, dependencies first.</summary>
    public SortedDictionary<string, string[]> Dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle name → the bundles it refers to itself.</summary>
    public SortedDictionary<string, string[]> DirectDependencies { get; } = new(StringComparer.Ordinal);
}

/// <summary>Options of a bundle build.</summary>
public sealed class BundleBuildOptions
{
    /// <summary>The content folder source paths are relative to.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The build description (docs/formats.md), default CONTENT/bundles.json.</summary>
    public string? Description { get; init; }

    /// <summary>The asset folder bundles are written to (bundle "ui/title.asset" → OUT/ui/title.asset).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Decodes source images (sprites packed into atlases); required when the description has atlases.</summary>
    public IImageDecoder? Images { get; init; }

    /// <summary>
    /// Called in line on the building thread, so a slow handler slows the build. Done and Total
    /// count reading and atlas packing together, then start again for writing.
    /// </summary>
    public Action<BundleBuildProgress>? Progress { get; init; }
}

/// <summary>
/// Builds asset bundles from a content folder and a build description: packs sprites into atlas
/// pages, derives dependencies from template references and sprite-to-atlas links, writes the
/// manifest bundle "game.asset". The same sources give
/// byte-identical bundles.
/// </summary>
public static class BundleBuilder
{
    public const string DefaultDescription = "bundles.json";
    /// <summary>
    /// 1980 is the earliest year a zip time stamp can hold. Without a fixed time, entries would
    /// carry the time of the build and the hashes would change on each run.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Lets templates and scenes carry comments and trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Runs the stages in a fixed order: read and pack, map the atlas tags, resolve references,
    /// order dependencies, write bundles, write the manifest.
    /// </summary>
    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var content = Path.GetFullPath(options.ContentFolder);
        var descriptionPath = options.Description ?? Path.Combine(content, DefaultDescription);
        var bundles = BuildDescription.Read(descriptionPath, content);
        var report = options.Progress ?? (_ => { });

        // Assets of every bundle, read and checked first (so bad input fails before anything is written).
        var total = bundles.Sum(b => b.Assets.Count + (b.Atlas != null ? 1 : 0));
        var done = 0;
        var planned = new List<PlannedBundle>();
        foreach (var bundle in bundles)
        {
            var plan = new PlannedBundle(bundle.Name);
            foreach (var asset in bundle.Assets)
            {
                report(new BundleBuildProgress("read", asset.Source ?? asset.Name, ++done, total));
                plan.Add(ReadAsset(asset, content));
            }

            if (bundle.Atlas != null)
            {
                report(new BundleBuildProgress("pack atlas", bundle.Atlas.Tag, ++done, total));
                // The decoder is asked for when a bundle has an atlas, so a description without
                // atlases builds with Images left null.
                plan.AddAtlas(AtlasPacker.Pack(bundle.Atlas, content, options.Images ?? throw new BundleBuildException(descriptionPath, $"bundle {bundle.Name} has an atlas, and no image decoder was given")));
            }

            planned.Add(plan);
        }

        // Ignores case so that references find their bundle in any spelling. Two bundle names that
        // differ in case alone would make ToDictionary throw.
        var byName = planned.ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        var atlasTags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in planned)
        {
            foreach (var tag in p.AtlasTags)
            {
                // Assets link to an atlas by tag alone, so a tag must lead to one bundle. Tags are
                // compared exactly, letter case included.
                if (!atlasTags.TryAdd(tag, p.Name))
                {
                    throw new BundleBuildException(descriptionPath, $"atlas tag {tag} is in both {atlasTags[tag]} and {p.Name}");
                }
            }
        }

        foreach (var p in planned)
        {
            p.ResolveReferences(byName, atlasTags);
        }

        // A dependency cycle throws here, before the output folder is created.
        var order = Dependencies.Resolve(planned, descriptionPath);
        var result = new BundleBuildResult();
        var output = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(output);
        var written = 0;
        // Name order keeps the progress steps the same whatever the order in the description.
        foreach (var p in planned.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            report(new BundleBuildProgress("write", p.Name, ++written, planned.Count + 1));
            var bytes = p.Write();
            var file = Target(output, p.Name, descriptionPath);
            WriteIfChanged(file, bytes);
            result.Files[p.Name] = file;
            // Hashes the bytes just built, so the result is complete even when the file on disk
            // was already the same and is left alone.
            result.Hashes[p.Name] = Md5(bytes);
            result.Dependencies[p.Name] = order[p.Name];
            result.DirectDependencies[p.Name] = [.. p.Direct];
        }

        // The manifest is the extra step: three bundles report 1 to 3 of 4, and the manifest 4 of
        // 4.
        report(new BundleBuildProgress("write", ManifestBundle, planned.Count + 1, planned.Count + 1));
        // Must come before the manifest's own hash is added: WriteManifest looks up the
        // dependencies of each name in Hashes, and the manifest has none recorded.
        var manifest = WriteManifest(result);
        var manifestFile = Target(output, ManifestBundle, descriptionPath);
        WriteIfChanged(manifestFile, manifest);
        result.Files[ManifestBundle] = manifestFile;
        result.Hashes[ManifestBundle] = Md5(manifest);

        return result;
    }

    public const string ManifestBundle = "game.asset";

    /// <summary>Lower-case hex MD5 of bytes (the version text of a file).</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Gives the full path for a bundle name, or throws if the name is no valid entry path or
    /// resolves outside the output folder. The message falls back to "it leaves the folder" when
    /// the name itself has no problem.
    /// </summary>
    private static string Target(string output, string bundle, string source)
    {
        if (Folders.EntryPathProblem(bundle) != null || !Folders.TryResolveInside(output, bundle, out var full))
        {
            throw new BundleBuildException(source, $"bundle name {bundle} cannot be a file under the output folder ({Folders.EntryPathProblem(bundle) ?? "it leaves the folder"})");
        }

        return full;
    }

    /// <summary>
    /// Leaves an identical file untouched, so its time stamp stays. The length is compared first,
    /// which spares reading a file that must differ.
    /// </summary>
    private static void WriteIfChanged(string file, byte[] bytes)
    {
        if (File.Exists(file) && new FileInfo(file).Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        // A bundle name may hold folders, as in "ui/title.asset", which may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        WholeFile.Write(file, bytes);
    }

    /// <summary>
    /// Hashes is sorted by name, so the list comes out in a stable order. "direct" is in name
    /// order, while "all" keeps the order from Dependencies, dependencies first.
    /// </summary>
    private static byte[] WriteManifest(BundleBuildResult result)
    {
        var list = new JsonArray();
        foreach (var (name, hash) in result.Hashes)
        {
            var direct = new JsonArray();
            foreach (var d in result.DirectDependencies[name])
            {
                direct.Add(d);
            }

            var all = new JsonArray();
            foreach (var d in result.Dependencies[name])
            {
                all.Add(d);
            }

            list.Add(new JsonObject { ["name"] = name, ["hash"] = hash, ["direct"] = direct, ["all"] = all });
        }

        var manifestJson = new JsonObject { ["bundles"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var writer = new ArchiveWriter();
        writer.Add("manifest.json", Encoding.UTF8.GetBytes(manifestJson), CompressionLevel.Optimal);
        writer.Index.Add(new JsonObject { ["name"] = "AssetBundleManifest", ["kind"] = AssetKind.Manifest, ["payload"] = "manifest.json" });
        return writer.Finish();
    }

    /// <summary>
    /// Loads an asset by kind: a sound bank is packed with its clips, any other kind with a source
    /// is read as it is, and one without a source keeps null bytes.
    /// </summary>
    private static PlannedAsset ReadAsset(AssetDescription described, string content)
    {
        byte[]? bytes = null;
        if (described.Kind == SoundBankPacker.Kind)
        {
            bytes = SoundBankPacker.Pack(described.SourcePath!, content);
        }
        else if (described.Source != null)
        {
            bytes = File.ReadAllBytes(described.SourcePath!);
        }

        var planned = new PlannedAsset(described, bytes);
        if (described.Kind == SkeletonPacker.Kind)
        {
            planned.Skeleton = SkeletonPacker.Read(bytes!, described.Source!);
            // The description's atlas link wins; the skeleton file's own is used when the
            // description gives none.
            planned.AtlasTag ??= planned.Skeleton.Atlas;
        }

        if (described.Kind is AssetKind.Template or AssetKind.Scene)
        {
            planned.References.AddRange(TemplateReferences.Find(bytes!, described.Source!));
        }

        _ = content;
        return planned;
    }

    /// <summary>A zip archive with fixed times and entry order: the same input gives the same bytes.</summary>
    internal sealed class ArchiveWriter
    {
        /// <summary>
        /// Held back until Finish, which sorts them, so the order of Add calls does not affect the
        /// archive's entry order.
        /// </summary>
        private readonly List<(string Name, byte[] Bytes, CompressionLevel Level)> _entries = [];

        /// <summary>
        /// Asset entries for the index, kept in the order the caller adds them.
        /// </summary>
        public JsonArray Index { get; } = [];

        public void Add(string entry, byte[] bytes, CompressionLevel level) => _entries.Add((entry, bytes, level));

        /// <summary>
        /// Call it once per writer: it makes Index a child of the index object, and a JSON node
        /// that has a parent cannot be given to a second one.
        /// </summary>
        public byte[] Finish()
        {
            var index = new JsonObject { ["format"] = AssetBundle.FormatVersion, ["assets"] = Index }
                .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            var ms = new MemoryStream();
            // Disposing the archive writes the zip's central directory, so the bytes are taken
            // after this block.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                Write(zip, AssetBundle.IndexEntry, Encoding.UTF8.GetBytes(index), CompressionLevel.Optimal);
                foreach (var (name, bytes, level) in _entries.OrderBy(e => e.Name, StringComparer.Ordinal))
                {
                    Write(zip, name, bytes, level);
                }
            }

            return ms.ToArray();
        }

        private static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
        {
            var entry = zip.CreateEntry(name, level);
            // Has to be set before the entry is opened; in create mode the time cannot change once
            // writing has begun.
            entry.LastWriteTime = FixedTime;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    /// <summary>
    /// The caller disposes the document, and must leave the bytes unchanged until then, because the
    /// document reads from them.
    /// </summary>
    internal static JsonDocument ParseJson(byte[] bytes, string source)
    {
        try
        {
            return JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new BundleBuildException(source, "not valid JSON: " + ex.Message);
        }
    }
}
