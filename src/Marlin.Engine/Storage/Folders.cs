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

    /// <summary>
    /// Creates the data folder when missing, checks that a file can be written in it (a write
    /// through <see cref="WholeFile"/>, then removed) and returns its path. A folder that cannot be
    /// made or written (read-only, a file in its place, a parent that cannot be made) throws
    /// <see cref="DataFolderException"/> saying which folder and why.
    /// </summary>
    public static string EnsureDataFolder()
    {
        var path = DataPath;
        var probe = Path.Combine(path, ".marlin-write-check");
        try
        {
            Directory.CreateDirectory(path);
            WholeFile.Write(probe, "ok"u8);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException(path, ex);
        }

        return path;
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
    /// Joins a relative path from outside (a server, a version file, Lua) to <paramref name="root"/>;
    /// false when <see cref="EntryPathProblem"/> refuses it or the result would leave the root.
    /// </summary>
    public static bool TryResolveInside(string root, string relative, out string full) => TryResolveInside(root, relative, out full, out _);

    /// <inheritdoc cref="TryResolveInside(string, string, out string)"/>
    /// <param name="problem">Why the path was refused; null when it was not.</param>
    public static bool TryResolveInside(string root, string relative, out string full, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(root);
        full = string.Empty;
        problem = EntryPathProblem(relative);
        if (problem != null)
        {
            return false;
        }

        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!candidate.StartsWith(rootFull, StringComparison.Ordinal))
        {
            problem = "the path leaves its folder";
            return false;
        }

        full = candidate;
        return true;
    }

    /// <summary>
    /// The one rule for entry paths from outside, joined to a folder or an address base: null when
    /// <paramref name="path"/> may be used, else why not. Not empty, not rooted, no drive or scheme
    /// in the first segment, no backslash, no NUL, no ".." segment, also after percent-decoding
    /// (address forms are decoded by their readers: "%2e%2e" would become "..").
    /// </summary>
    public static string? EntryPathProblem(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the path is empty";
        }

        if (path.Contains('\\'))
        {
            return "the path contains a backslash";
        }

        if (path.Contains('\0'))
        {
            return "the path contains a NUL character";
        }

        if (path[0] == '/' || Path.IsPathRooted(path))
        {
            return "the path is rooted";
        }

        var firstSegment = path.AsSpan(0, path.IndexOf('/') is var slash and >= 0 ? slash : path.Length);
        if (firstSegment.Contains(':'))
        {
            return "the path names a drive or scheme";
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment == "..")
            {
                return "the path contains a \"..\" segment";
            }
        }

        if (path.Contains('%'))
        {
            var decoded = Uri.UnescapeDataString(path);
            if (decoded != path && EntryPathProblem(decoded) is { } problem)
            {
                return "percent-decoded, " + problem;
            }
        }

        return null;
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

/// <summary>The data folder cannot be made or written.</summary>
public sealed class DataFolderException(string path, Exception inner)
    : IOException($"the data folder {path} cannot be written ({inner.Message}); choose a writable one with --data-dir or the setting \"folders.data\"", inner)
{
    public string FolderPath { get; } = path;
}
