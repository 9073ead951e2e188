using System.Security.Cryptography;

namespace MarlinEngine;

/// <summary>
/// Checks of received and stored files against their version-file entry: the size always, the
/// MD5 when the entry's version text is 32 hex digits (as the release tool writes it).
/// </summary>
public static class FileCheck
{
    /// <summary>True when the version text is an MD5 in hex (either case).</summary>
    public static bool IsMd5Version(string? version)
    {
        if (version is not { Length: 32 })
        {
            return false;
        }

        foreach (var c in version)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Null when <paramref name="bytes"/> match the entry, else what is wrong.</summary>
    public static string? Problem(VersionFile.FileInfo entry, ReadOnlySpan<byte> bytes)
    {
        if ((ulong)bytes.Length != entry.Size)
        {
            return $"{entry.Path}: received {bytes.Length} bytes, the version file lists {entry.Size}";
        }

        if (IsMd5Version(entry.Version))
        {
            Span<byte> digest = stackalloc byte[16];
            MD5.HashData(bytes, digest);
            var hex = Convert.ToHexStringLower(digest);
            if (!string.Equals(hex, entry.Version, StringComparison.OrdinalIgnoreCase))
            {
                return $"{entry.Path}: MD5 {hex} does not match the version file's {entry.Version}";
            }
        }

        return null;
    }

    /// <summary>Null when the file on disk matches the entry (size, and MD5 when listed), else what is wrong.</summary>
    public static string? FileProblem(VersionFile.FileInfo entry, string path)
    {
        var info = new System.IO.FileInfo(path);
        if (!info.Exists)
        {
            return $"{entry.Path}: {path} is missing";
        }

        if ((ulong)info.Length != entry.Size)
        {
            return $"{entry.Path}: {path} has {info.Length} bytes, the version file lists {entry.Size}";
        }

        if (IsMd5Version(entry.Version))
        {
            var hex = EncryptUtils.Md5File(path);
            if (!string.Equals(hex, entry.Version, StringComparison.OrdinalIgnoreCase))
            {
                return $"{entry.Path}: MD5 {hex} does not match the version file's {entry.Version}";
            }
        }

        return null;
    }
}
