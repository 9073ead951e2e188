using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Where captures may be written and image files read when a script names the path.</summary>
internal static class PhotoPaths
{
    /// <summary>A relative path from the data folder, or an absolute one inside it.</summary>
    public static bool TryWritable(string? path, out string full, out string? problem) => TryInside(path, [Folders.DataPath], out full, out problem);

    /// <summary>As <see cref="TryWritable"/>, and absolute paths inside the package folder too.</summary>
    public static bool TryReadable(string? path, out string full, out string? problem) => TryInside(path, [Folders.DataPath, Folders.PackagePath], out full, out problem);

    /// <summary>A file-name part made of the product name: characters a file name cannot hold become "_".</summary>
    public static string NamePart(string text)
    {
        var chars = text.ToCharArray();
        var invalid = Path.GetInvalidFileNameChars();
        for (var i = 0; i < chars.Length; i++)
        {
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] == '\\' || chars[i] == ':')
            {
                chars[i] = '_';
            }
        }

        var name = new string(chars).Trim('.', ' ');
        return name.Length == 0 ? "Marlin" : name;
    }

    private static bool TryInside(string? path, string[] roots, out string full, out string? problem)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path))
        {
            problem = "the path is empty";
            return false;
        }

        if (!Path.IsPathRooted(path))
        {
            return Folders.TryResolveInside(roots[0], path, out full, out problem);
        }

        string candidate;
        try
        {
            candidate = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = ex.Message;
            return false;
        }

        foreach (var root in roots)
        {
            var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            if (candidate.StartsWith(prefix, StringComparison.Ordinal))
            {
                full = candidate;
                problem = null;
                return true;
            }
        }

        problem = roots.Length == 1 ? "the path is outside the data folder" : "the path is outside the data and package folders";
        return false;
    }
}
