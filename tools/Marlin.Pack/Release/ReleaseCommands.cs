/*
 * Defines the commands that list a package, create a signing key and lay out a signed release,
 * plus a folder merge used by script packing. Add wires the options to actions that call
 * ReleaseBuilder and ReleaseSignature, and each action goes through Run, which turns the expected
 * exceptions into a message and an exit code. A key from keygen is what release later reads
 * through --key. The order inside release matters: the key is read first, bundles are built into
 * the asset folder next, and only then is that folder scanned.
 */
using System.CommandLine;
using System.Security.Cryptography;
using MarlinEngine;

namespace Marlin.Pack.Release;

/// <summary>The release commands: <c>versions</c>, <c>keygen</c>, <c>release</c>.</summary>
public static class ReleaseCommands
{
    public static void Add(RootCommand root)
    {
        var assets = new Argument<DirectoryInfo>("assets") { Description = "asset folder (the files of the release, as under package/assets)" };
        var version = new Option<string>("--version") { Description = "version text, for example 1.0.1", Required = true };
        var later = new Option<DirectoryInfo?>("--later") { Description = "folder of files the package leaves out, listed as fetched later in the background" };
        var laterCdn = new Option<string?>("--later-cdn") { Description = "resource server folder the files of --later are fetched from (the release's, e.g. 1_0_1)" };
        var versions = new Command("versions", "write the package's versions.csv for the files of its asset folder") { assets, version, later, laterCdn };
        versions.SetAction(r => Run(() =>
        {
            // Without --later the folder is null, so only the asset folder is scanned and
            // --later-cdn has no effect.
            var file = ReleaseBuilder.WritePackageVersions(r.GetValue(assets)!.FullName, r.GetValue(version)!, r.GetValue(later)?.FullName, r.GetValue(laterCdn));
            Console.WriteLine($"versions.csv {file.Version!.ToVersionString()}: {file.GetFileInfoMap().Count} files");
        }));
        root.Add(versions);

        var keyOut = new Option<FileInfo>("--out") { Description = "private key file to create (PEM); never overwritten", Required = true };
        var publicOut = new Option<FileInfo?>("--public-out") { Description = "also write the public key (base64) to this file" };
        var keygen = new Command("keygen", "create a P-256 signing key; prints the public key for update.publicKey") { keyOut, publicOut };
        keygen.SetAction(r => Run(() =>
        {
            var target = r.GetValue(keyOut)!;
            // Checked before a key pair is made, so the user gets a clear message. WritePrivate
            // refuses an existing file again when it opens the path.
            if (target.Exists)
            {
                throw new InvalidOperationException(target.FullName + " exists; it is not overwritten");
            }

            var (privatePem, publicKey) = ReleaseSignature.CreateKeyPair();
            target.Directory?.Create();
            // The private key is saved before the public one is written or printed, so a failed
            // save never leaves a public key in circulation without its private half.
            WritePrivate(target.FullName, privatePem);
            if (r.GetValue(publicOut) is { } pub)
            {
                pub.Directory?.Create();
                File.WriteAllText(pub.FullName, publicKey + "\n");
            }

            Console.WriteLine(publicKey);
        }));
        root.Add(keygen);

        var releaseAssets = new Argument<DirectoryInfo>("assets") { Description = "asset folder of the new release" };
        var releaseVersion = new Option<string>("--version") { Description = "version of the release, for example 1.0.1", Required = true };
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "release folder the resource server serves (version folders accumulate in it)", Required = true };
        var previous = new Option<FileInfo?>("--previous") { Description = "versions.csv of the previous release (or of the package)" };
        var key = new Option<FileInfo>("--key") { Description = "private key file (PEM, from keygen); read, never copied", Required = true };
        var publicKeyOut = new Option<FileInfo?>("--public-out") { Description = "write the key's public key (base64) to this file" };
        var contentFolder = new Option<DirectoryInfo?>("--content") { Description = "first build the bundles of this content folder (its bundles.json) into the asset folder" };
        var bundlesDescription = new Option<FileInfo?>("--bundles-description") { Description = "build description for --content (default: CONTENT/bundles.json)" };
        var release = new Command("release", "lay out a signed release and report what changed") { releaseAssets, releaseVersion, outFolder, previous, key, publicKeyOut, contentFolder, bundlesDescription };
        release.SetAction(r => Run(() =>
        {
            // Read up front so that a missing key file fails before the bundle build or any change
            // to the release folder.
            var pem = File.ReadAllText(r.GetValue(key)!.FullName);
            if (r.GetValue(contentFolder) is { } content)
            {
                // Writes into the same folder that ReleaseBuilder.Build scans below, so fresh
                // bundles are part of this release. Files already there that the build does not
                // replace are released too.
                var built = Marlin.Content.Bundles.BundleBuilder.Build(new Marlin.Content.Bundles.BundleBuildOptions
                {
                    ContentFolder = content.FullName,
                    OutputFolder = r.GetValue(releaseAssets)!.FullName,
                    Description = r.GetValue(bundlesDescription)?.FullName,
                    Images = Marlin.Engine.Raylib.RaylibServices.Headless().Images,
                });
                Console.WriteLine($"built {built.Files.Count} bundles from {content.FullName}");
            }

            var report = ReleaseBuilder.Build(r.GetValue(releaseAssets)!.FullName, r.GetValue(releaseVersion)!, r.GetValue(outFolder)!.FullName, r.GetValue(previous)?.FullName, pem);
            // Derived from the private key used for signing, so it matches this release's
            // signature; an existing file is overwritten, unlike the private key in keygen.
            if (r.GetValue(publicKeyOut) is { } pub)
            {
                pub.Directory?.Create();
                File.WriteAllText(pub.FullName, ReleaseSignature.PublicKeyOf(pem) + "\n");
            }

            Console.WriteLine(report.Format());
            // The summary gives counts only; this lists the paths behind them, one per line, for
            // example "  changed ui/main.asset". Unchanged files are not listed.
            foreach (var (label, list) in new[] { ("added", report.Added), ("changed", report.Changed), ("removed", report.Removed) })
            {
                foreach (var path in list)
                {
                    Console.WriteLine($"  {label} {path}");
                }
            }
        }));
        root.Add(release);
    }

    /// <summary>A temporary folder holding the source folder's files with each overlay's files over them.</summary>
    public static string MergeFolders(string source, IEnumerable<DirectoryInfo> overlays)
    {
        // The caller owns this folder and must delete it, as the scripts command does once packing
        // ends.
        var merged = Directory.CreateTempSubdirectory("marlin-pack-").FullName;
        // The source goes first and overlays follow in the given order, so the last one wins: if
        // the source and two overlays all hold a.lua, the second overlay's copy remains. Files of
        // all types are copied, not just scripts.
        Copy(source, merged);
        foreach (var overlay in overlays)
        {
            Copy(overlay.FullName, merged);
        }

        return merged;
    }

    private static void Copy(string from, string to)
    {
        // Raised as an IOException, which the scripts command reports as a normal failure with
        // exit code 1.
        if (!Directory.Exists(from))
        {
            throw new IOException("folder not found: " + from);
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolder layout, so "ui/a.lua" replaces only "ui/a.lua"
            // and not an "a.lua" elsewhere.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// CreateNew makes the open itself fail if the file exists, which also covers a file that
    /// appears after the caller's check.
    /// </summary>
    private static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // The mode applies at creation, so the key is never on disk with wider permissions
            // first. Setting this property on Windows throws, hence the platform check.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        // Disposal runs in reverse order: the writer flushes its text before the stream closes.
        using var writer = new StreamWriter(stream);
        writer.Write(pem);
    }

    /// <summary>
    /// Returns 0 when the action finishes and 1 after a listed exception, whose message goes to
    /// standard error. Types outside the filter pass through, so an action that can fail in a new
    /// expected way needs its exception added here.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or CryptographicException or ArgumentException or Marlin.Content.Bundles.BundleBuildException)
        {
            Console.Error.WriteLine("Marlin.Pack: " + ex.Message);
            return 1;
        }
    }
}
