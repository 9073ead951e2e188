using System.Globalization;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// The three places a resource file comes from (package asset folder, data asset folder, remote
/// asset base) and the rules that turn an entry path into a full path or address.
/// </summary>
public static class FileUtils
{
    public static string assetsName = "assets";

    public static string? s_remoteAssetUrl;

    /// <summary>Set whenever <see cref="RemoteAssetUrl"/> is assigned.</summary>
    public static bool s_remoteAssetUrlDirty = true;

    static FileUtils() => ResetPath();

    /// <summary>Package asset folder, address form.</summary>
    public static string NativePath { get; private set; } = string.Empty;

    /// <summary>Package asset folder, path form.</summary>
    public static string NativePathSys { get; private set; } = string.Empty;

    /// <summary>Data asset folder, path form.</summary>
    public static string PersistentPathSys { get; private set; } = string.Empty;

    /// <summary>Data asset folder, address form ("file://" + path form).</summary>
    public static string PersistentPath { get; private set; } = string.Empty;

    /// <summary>Remote asset base announced by the version endpoint; none until set.</summary>
    public static string? RemoteAssetUrl
    {
        get => s_remoteAssetUrl;
        set
        {
            s_remoteAssetUrl = value;
            s_remoteAssetUrlDirty = true;
        }
    }

    /// <summary>Recomputes the folder values from the engine's package and data folders.</summary>
    public static void ResetPath() => ResetPath(Folders.PackagePath, Folders.DataPath);

    /// <summary>Recomputes the folder values from the given package and data folders.</summary>
    public static void ResetPath(string packageFolder, string dataFolder)
    {
        NativePath = packageFolder.TrimEnd('/') + "/" + assetsName + "/";
        NativePathSys = NativePath;
        PersistentPathSys = dataFolder.TrimEnd('/') + "/" + assetsName + "/";
        PersistentPath = "file://" + PersistentPathSys;
    }

    public static string? ToNativePath(string path) => Join(NativePath, path, nameof(ToNativePath));

    public static string? ToNativePathSys(string path) => Join(NativePathSys, path, nameof(ToNativePathSys));

    public static string? ToPersistentPath(string path) => Join(PersistentPath, path, nameof(ToPersistentPath));

    public static string? ToPersistentPathSys(string path) => Join(PersistentPathSys, path, nameof(ToPersistentPathSys));

    /// <summary>
    /// The address of <paramref name="path"/> under the remote asset base ("" gives the base itself): base + path for an HTTP
    /// base, otherwise a "file://" address of the local folder the base names.
    /// </summary>
    public static string? ToRemoteAssetUrl(string path)
    {
        if (!IsSafeJoin(path, nameof(ToRemoteAssetUrl)))
        {
            return null;
        }

        var remote = RemoteAssetUrl;
        if (remote is null)
        {
            EngineLog.Error("FileUtils.ToRemoteAssetUrl - the remote asset base is not set; entry: " + path);
            return null;
        }

        if (remote.Contains("http", StringComparison.Ordinal))
        {
            return remote + path;
        }

        // An absolute POSIX folder already supplies the slash of the empty host.
        return remote.StartsWith('/')
            ? "file://" + remote + path
            : string.Format(CultureInfo.InvariantCulture, "file:///{0}{1}", remote, path);
    }

    public static string LocalizePath(string path) => string.Empty;

    /// <summary>Creates the folder part of <paramref name="filePath"/> with its missing parents.</summary>
    public static void CreateDirectoryForFile(string filePath)
    {
        var folder = System.IO.Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>Creates the data asset folder when it does not exist.</summary>
    public static void CreateAssetsPath() => CreateDirectory(PersistentPathSys);

    /// <summary>
    /// Copies the source stream into <paramref name="desPath"/> in chunks of
    /// <paramref name="bufferSize"/> bytes and closes the source. The copy goes to a temporary
    /// file next to the destination, flushed, then renamed over it: the destination is replaced
    /// whole, never overwritten in place.
    /// </summary>
    public static bool CopyTo(Stream sourceStream, string desPath, int bufferSize)
    {
        using (sourceStream)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
            WholeFile.Write(desPath, file =>
            {
                if (!sourceStream.CanSeek || sourceStream.Length - sourceStream.Position > bufferSize)
                {
                    var buffer = new byte[bufferSize];
                    int read;
                    while ((read = sourceStream.ReadAtLeast(buffer, bufferSize, throwOnEndOfStream: false)) > 0)
                    {
                        file.Write(buffer, 0, read);
                    }
                }
                else
                {
                    var buffer = new byte[sourceStream.Length - sourceStream.Position];
                    sourceStream.ReadExactly(buffer);
                    file.Write(buffer);
                }
            });
        }

        return true;
    }

    /// <summary>Copies the file at <paramref name="sourcePath"/>; a missing source raises an error.</summary>
    public static bool CopyTo(string sourcePath, string desPath, int bufferSize)
    {
        if (!File.Exists(sourcePath))
        {
            throw new FileNotFoundException(string.Format(CultureInfo.InvariantCulture, "UpdateMgr.CopyTo() - source path not found: {0}.", sourcePath), sourcePath);
        }

        return CopyTo(new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096), desPath, bufferSize);
    }

    /// <summary>
    /// True when an entry path from outside (a version file, a server) stays inside the folder it
    /// is joined to, by the engine's one entry-path rule (<see cref="Folders.EntryPathProblem"/>);
    /// callers check every entry's path (and folder) with it before building a file path or
    /// address. The joins above apply it to whatever they are given except "". A refused path is
    /// logged with the operation and the entry.
    /// </summary>
    public static bool IsSafeEntryPath(string? path, string operation)
    {
        var reason = Folders.EntryPathProblem(path);
        if (reason is null)
        {
            return true;
        }

        EngineLog.Error($"FileUtils.{operation} - refused entry path \"{path}\": {reason}");
        return false;
    }

    /// <summary>A join accepts "" (the folder or base itself) and otherwise what an entry path may be.</summary>
    private static bool IsSafeJoin(string? path, string operation) => path is { Length: 0 } || IsSafeEntryPath(path, operation);

    private static string? Join(string folder, string path, string operation) =>
        IsSafeJoin(path, operation) ? folder + path : null;
}
