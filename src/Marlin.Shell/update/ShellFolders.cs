namespace MarlinEngine;

/// <summary>The engine's package and data folders as the hot update reads them.</summary>
internal static class ShellFolders
{
    public static string PackagePath => Path.Combine(AppContext.BaseDirectory, "package");

    public static string DataPath => Path.Combine(Path.GetTempPath(), "marlin-data");
}
