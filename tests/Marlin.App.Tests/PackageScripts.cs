using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>A test's own script archive in a copy of the package, with the package's versions.csv kept true to it.</summary>
internal static class PackageScripts
{
    /// <summary>The embedded resource server announces the package's own version: nothing is fetched.</summary>
    public const string NothingNewer = "update.devServerVersion=1.0.0";

    public static void Replace(string packageDir, byte[] archive)
    {
        var assets = Path.Combine(packageDir, "assets");
        File.WriteAllBytes(Path.Combine(assets, ScriptArchive.FileName), archive);
        var versions = VersionFile.FromFile(Path.Combine(assets, "versions.csv"))!;
        var entry = versions.GetFileInfo(ScriptArchive.FileName)!;
        entry.Version = EngineUtils.GetMd5(archive);
        entry.Size = (uint)archive.Length;
        versions.Write(Path.Combine(assets, "versions.csv"));
    }
}
