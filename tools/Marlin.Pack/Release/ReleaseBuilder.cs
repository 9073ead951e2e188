/*
 * Lists asset folders as version files and lays out signed releases that store only what earlier
 * version folders cannot supply. Scan turns a folder into entries of path, MD5 and size, and both
 * public writers start from it. WritePackageVersions saves the list inside the package's asset
 * folder. Build compares the list with a previous version file, points each entry at the folder
 * that holds its bytes, copies files where needed, and then writes the version file and its
 * signature. Scan leaves cdnDir empty; the callers fill it in where a file is to be fetched from
 * the server.
 */
using System.Security.Cryptography;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Pack.Release;

/// <summary>What a release changed against the previous one.</summary>
public sealed record ReleaseReport(string Version, string Folder, IReadOnlyList<string> Added, IReadOnlyList<string> Changed, IReadOnlyList<string> Removed, int Unchanged, ulong DownloadBytes)
{
    /// <summary>
    /// 1048576 is 1024 * 1024, so 1572864 bytes show as 1.50 MB.
    /// </summary>
    public string Format() =>
        $"release {Version} in {Folder}: {Added.Count} added, {Changed.Count} changed, {Removed.Count} removed, {Unchanged} unchanged; "
        + $"a player of the previous release downloads {DownloadBytes} bytes ({DownloadBytes / 1048576.0:F2} MB)";
}

/// <summary>
/// Lays out a release as the resource server serves it: "&lt;version folder&gt;/versions.csv" (and
/// ".sig"), each new or changed file at "&lt;version folder&gt;/&lt;path&gt;" (its cdnDir), unchanged
/// files keep the folder of the release that brought them. Version texts are MD5s.
/// </summary>
public static class ReleaseBuilder
{
    /// <summary>
    /// Scan skips this name and both writers use it, so a version file written into a scanned
    /// folder does not list itself on the next run.
    /// </summary>
    public const string VersionFileName = "versions.csv";

    /// <summary>The entries of every file under <paramref name="assetsFolder"/> (version file and signatures left out).</summary>
    public static List<VersionFile.FileInfo> Scan(string assetsFolder, int isload)
    {
        var root = Path.GetFullPath(assetsFolder);
        if (!Directory.Exists(root))
        {
            throw new IOException("asset folder not found: " + root);
        }

        var list = new List<VersionFile.FileInfo>();
        // Ordinal sorting makes the entry order independent of the file system and the machine's
        // culture.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/');
            // The version file is skipped only at the root: "sub/versions.csv" is listed as a
            // normal asset. Signatures and temporary files are skipped at any depth.
            if (path == VersionFileName || path.EndsWith(ReleaseSignature.SignatureSuffix, StringComparison.Ordinal) || path.EndsWith(WholeFile.TempSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            if (Folders.EntryPathProblem(path) != null)
            {
                throw new InvalidOperationException("file name cannot be an entry path: " + path);
            }

            var length = new System.IO.FileInfo(file).Length;
            // Entries hold the size as a uint, so 4294967295 bytes is the largest that the cast
            // below keeps intact.
            if (length > uint.MaxValue)
            {
                throw new InvalidOperationException(path + " is larger than 4 GiB");
            }

            string md5;
            using (var stream = File.OpenRead(file))
            {
                // This lower-case hex hash is the entry's version text; Build detects changed
                // content by comparing it.
                md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            }

            list.Add(new VersionFile.FileInfo(path, md5, (uint)length, isload, 0, string.Empty));
        }

        return list;
    }

    /// <summary>
    /// Writes the package's version file for the files of its asset folder (all shipped: isload 1),
    /// plus the files of <paramref name="laterFolder"/>, which the package leaves out: they are
    /// fetched later in the background (isload 2) from the resource server's folder <paramref name="laterCdnDir"/>.
    /// </summary>
    public static VersionFile WritePackageVersions(string assetsFolder, string version, string? laterFolder = null, string? laterCdnDir = null)
    {
        var entries = Scan(assetsFolder, 1);
        if (laterFolder != null)
        {
            // A later file has no copy in the package, so its entry is useless without a valid
            // server folder. The check runs only when a later folder is given.
            if (string.IsNullOrEmpty(laterCdnDir) || Folders.EntryPathProblem(laterCdnDir) is { } problem)
            {
                throw new InvalidOperationException("files fetched later need the resource server's folder (--later-cdn)");
            }

            var shipped = new HashSet<string>(entries.ConvertAll(e => e.Path), StringComparer.Ordinal);
            foreach (var later in Scan(laterFolder, 2))
            {
                // Add returns false for a path already listed, which stops one path from having
                // two entries with different sources.
                if (!shipped.Add(later.Path))
                {
                    throw new InvalidOperationException(later.Path + " is both in the package and fetched later");
                }

                later.cdnDir = laterCdnDir;
                entries.Add(later);
            }
        }

        var file = VersionFile.Create(Versions.FromString(version), entries);
        file.Write(Path.Combine(assetsFolder, VersionFileName));
        return file;
    }

    /// <summary>Builds the release of <paramref name="assetsFolder"/> as <paramref name="version"/> under <paramref name="outFolder"/>.</summary>
    public static ReleaseReport Build(string assetsFolder, string version, string outFolder, string? previousVersionFile, string privateKeyPem)
    {
        var header = Versions.FromString(version);
        var suffix = header.GetAppVersionSuffix();
        var outRoot = Path.GetFullPath(outFolder);
        var folder = Path.Combine(outRoot, suffix);
        var previous = previousVersionFile != null
            ? VersionFile.FromFile(previousVersionFile) ?? throw new IOException("previous version file not found: " + previousVersionFile)
            : null;
        // An unreadable previous file must stop the release; treated as empty, it would make every
        // file look added.
        if (previous != null && (previous.Version == null || previous.FormatError != null))
        {
            throw new InvalidOperationException("previous version file is not readable: " + (previous.FormatError ?? "no header"));
        }

        var current = Scan(assetsFolder, 0);
        var added = new List<string>();
        var changed = new List<string>();
        var unchanged = 0;
        ulong download = 0;
        foreach (var entry in current)
        {
            var before = previous?.GetFileInfo(entry.Path);
            var same = before != null && string.Equals(before.Version, entry.Version, StringComparison.OrdinalIgnoreCase);
            // An old copy is reused only if the content matches, the previous entry names a server
            // folder, and the file still exists under the output root. Entries shipped in a
            // package have an empty cdnDir, so their files are copied into this release even when
            // unchanged.
            if (same && before!.cdnDir.Length > 0 && File.Exists(Path.Combine(outRoot, before.cdnDir, entry.Path)))
            {
                entry.cdnDir = before.cdnDir;
                unchanged++;
                continue;
            }

            entry.cdnDir = suffix;
            CopyWhole(Path.Combine(assetsFolder, entry.Path), Path.Combine(folder, entry.Path));
            // The same content that had to be copied still counts as unchanged and adds nothing to
            // the download. With a 10-byte file added, a 20-byte one changed and a 30-byte one
            // merely copied, the total is 30.
            if (same)
            {
                unchanged++;
            }
            else
            {
                (before == null ? added : changed).Add(entry.Path);
                download += entry.Size;
            }
        }

        var removed = new List<string>();
        if (previous != null)
        {
            // Removed paths are those in the previous map that the new scan lacks; without a
            // previous file the list stays empty.
            var names = new HashSet<string>(current.ConvertAll(e => e.Path), StringComparer.Ordinal);
            foreach (var path in previous.GetFileInfoMap().Keys)
            {
                if (!names.Contains(path))
                {
                    removed.Add(path);
                }
            }
        }

        var versionFile = VersionFile.Create(header, current);
        // Serialised once into memory so that the signature covers exactly the bytes written
        // below.
        using var buffer = new MemoryStream();
        versionFile.Write(buffer);
        var bytes = buffer.ToArray();
        var signature = ReleaseSignature.Sign(bytes, privateKeyPem);
        // Needed when every file was reused, since then no copy has created the version folder.
        // The version file is written after the assets it refers to, and only once signing has
        // succeeded.
        Directory.CreateDirectory(folder);
        WholeFile.Write(Path.Combine(folder, VersionFileName), bytes);
        WholeFile.WriteText(Path.Combine(folder, VersionFileName + ReleaseSignature.SignatureSuffix), signature);
        return new ReleaseReport(header.ToString(), folder, added, changed, removed, unchanged, download);
    }

    private static void CopyWhole(string from, string to) => WholeFile.Copy(from, to);
}
