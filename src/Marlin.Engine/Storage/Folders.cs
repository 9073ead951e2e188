namespace Marlin.Engine;

/// <summary>
/// The package folder (read-only, shipped next to the program) and the data folder
/// (writable, per user), each as a path and as a "file://" address. Paths have no trailing separator.
/// </summary>
public static class Folders
{
    private static string? _package;
    private static string? _data;

    /// <summary>"package" next to the program.</summary>
    public static string DefaultPackagePath => Path.Combine(AppContext.BaseDirectory, "package").TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>"Marlin" in the user's local application data folder.</summary>
    public static string DefaultDataPath
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
            {
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            return Path.Combine(root, "Marlin");
        }
    }

    public static string PackagePath => _package ??= DefaultPackagePath;

    public static string DataPath => _data ??= DefaultDataPath;

    /// <summary>The package folder as a "file://" address.</summary>
    public static string PackageUrl => ToFileUrl(PackagePath);

    /// <summary>The data folder as a "file://" address.</summary>
    public static string DataUrl => ToFileUrl(DataPath);

    public static void SetPackagePath(string path) => _package = Normalize(path);

    /// <summary>Sets the data folder; the preferences of the previous folder are saved and dropped.</summary>
    public static void SetDataPath(string path)
    {
        var normalized = Normalize(path);
        if (_data == normalized)
        {
            return;
        }

        Preferences.Unload();
        _data = normalized;
    }

    /// <summary>Creates the data folder when missing and returns its path.</summary>
    public static string EnsureDataFolder()
    {
        Directory.CreateDirectory(DataPath);
        return DataPath;
    }

    /// <summary>"file://" followed by the full path ("file:///home/...").</summary>
    public static string ToFileUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        return full.StartsWith('/') ? "file://" + full : "file:///" + full;
    }

    /// <summary>The path of a "file://" address, or the text itself when it is not one.</summary>
    public static string FromFileUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        var rest = url["file://".Length..];
        return rest.Length > 2 && rest[0] == '/' && rest[2] == ':' ? rest[1..] : rest;
    }

    /// <summary>
    /// Joins a relative path from outside (a server, a version file, Lua) to <paramref name="root"/>
    /// and returns false when the result would leave the root (absolute paths, "..").
    /// </summary>
    public static bool TryResolveInside(string root, string relative, out string full)
    {
        ArgumentNullException.ThrowIfNull(root);
        full = string.Empty;
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!candidate.StartsWith(rootFull, StringComparison.Ordinal))
        {
            return false;
        }

        full = candidate;
        return true;
    }

    internal static void Reset()
    {
        _package = null;
        _data = null;
    }

    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(FromFileUrl(path));
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar) : full;
    }
}
