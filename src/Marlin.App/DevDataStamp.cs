using System.Security.Cryptography;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.App;

/// <summary>
/// Development convenience for the embedded resource server: the package and the sample release
/// are rebuilt with the same version numbers whenever the content changes, so a data folder
/// filled by an earlier build would keep that build's scripts and bundles (the version check sees
/// nothing new). The stamp is a hash of the package's and the release's version lists; when the
/// data folder holds resource files recorded under another stamp, its asset folder is cleared and
/// the launch starts as on a first start. Only with the embedded server (a real deployment keeps
/// its data folder), and <c>update.devServerKeepData</c> switches it off.
/// </summary>
public static class DevDataStamp
{
    public const string KeepKey = "update.devServerKeepData";
    public const string FileName = "dev-build.stamp";

    /// <summary>Hash of every version list under the package's asset folder and the release folder (empty: none); null when neither has one.</summary>
    public static string? Compute(string packageAssets, string releaseRoot)
    {
        var files = new List<string>();
        foreach (var root in new[] { packageAssets, releaseRoot })
        {
            if (root.Length > 0 && Directory.Exists(root))
            {
                files.AddRange(Directory.EnumerateFiles(root, "versions.csv", SearchOption.AllDirectories)
                    .OrderBy(f => Path.GetRelativePath(root, f), StringComparer.Ordinal));
            }
        }

        if (files.Count == 0)
        {
            return null;
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            hash.AppendData(File.ReadAllBytes(f));
            hash.AppendData([0]);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Clears <paramref name="assetsFolder"/> when the stamp stored in <paramref name="dataFolder"/>
    /// differs from <paramref name="stamp"/> (or is missing while the folder has files); then stores
    /// the stamp. Answers whether it cleared anything.
    /// </summary>
    public static bool Apply(string dataFolder, string assetsFolder, string stamp)
    {
        var stampPath = Path.Combine(dataFolder, FileName);
        var stored = File.Exists(stampPath) ? File.ReadAllText(stampPath).Trim() : null;
        var cleared = false;
        if (stored != stamp && Directory.Exists(assetsFolder) && Directory.EnumerateFileSystemEntries(assetsFolder).Any())
        {
            EngineLog.Warning("development build changed since " + assetsFolder + " was filled: its resource files are cleared and copied afresh (" + KeepKey + "=true keeps them)");
            Directory.Delete(assetsFolder, recursive: true);
            cleared = true;
        }

        WholeFile.WriteText(stampPath, stamp);
        return cleared;
    }

    /// <summary>Applies the stamp when the embedded server serves <paramref name="releaseRoot"/> and the setting allows it.</summary>
    public static void ApplyIfEnabled(string releaseRoot)
    {
        if (Settings.GetBool(KeepKey, false) || !Settings.GetBool(EmbeddedServer.EnabledKey, true) || !Directory.Exists(releaseRoot))
        {
            return;
        }

        // A release folder chosen by a setting is the caller's own (tests publish revisions into one
        // between runs); only the release built with the program is part of the build.
        var stamp = Compute(Path.Combine(Folders.PackagePath, "assets"), Settings.Has(EmbeddedServer.ReleaseFolderKey) ? string.Empty : releaseRoot);
        if (stamp == null)
        {
            return;
        }

        try
        {
            Apply(Folders.DataPath, FileUtils.PersistentPathSys, stamp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("development build stamp not applied: " + ex.Message);
        }
    }
}
