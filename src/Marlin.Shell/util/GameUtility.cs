using System.Globalization;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>
/// File and platform helpers for scripts. Every path is relative to the data folder and stays
/// inside it (reads and listings fall back to the package folder); a refused path is logged and
/// gives the neutral result. Writes are whole-file; a rename or copy replaces its destination in
/// one step, so a failure leaves the old destination in place.
/// </summary>
public static class GameUtility
{
    /// <summary>Setting that fixes <see cref="GetInternet"/> (0, 1 or 2); "auto" (the default) asks the system.</summary>
    public const string ReachabilitySetting = "platform.internetReachability";

    private static string? _badReachability;

    /// <summary>A reachability fixed by the program (tests); null: the setting, then the system.</summary>
    public static int? InternetReachability { get; set; }

    public static string FormatToForwardSlashPath(string path) => (path ?? string.Empty).Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => (path ?? string.Empty).Replace('/', '\\');

    /// <summary>"Assets/..." for a full path inside the data folder; none otherwise.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToForwardSlashPath(full_path);
        var data = FormatToForwardSlashPath(Folders.DataPath);
        return path.StartsWith(data, StringComparison.Ordinal) ? "Assets" + path[data.Length..] : null;
    }

    public static string GetFileExtension(string path) => string.IsNullOrEmpty(path) ? string.Empty : Path.GetExtension(path).ToLowerInvariant();

    /// <summary>Files under the folder (all levels), as paths relative to the data (or package) folder; none for an empty or refused path.</summary>
    public static List<string>? GetSpecifyFilesInFolder(string path, List<string>? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path) || ReadPath(path, directory: true) is not { } full)
        {
            return null;
        }

        return Listed(full, Directory.GetFiles(full, "*.*", SearchOption.AllDirectories)
            .Where(f => extensions == null || extensions.Contains(GetFileExtension(f)) != exclude));
    }

    public static List<string>? GetSpecifyFilesInFolder(string path, string pattern)
    {
        if (string.IsNullOrEmpty(path) || ReadPath(path, directory: true) is not { } full)
        {
            return null;
        }

        return Listed(full, Directory.GetFiles(full, pattern, SearchOption.AllDirectories));
    }

    public static List<string>? GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, null, false);

    public static List<string>? GetAllDirsInFolder(string path) =>
        ReadPath(path, directory: true) is { } full ? Listed(full, Directory.GetDirectories(full, "*", SearchOption.AllDirectories)) : null;

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (!string.IsNullOrEmpty(filePath) && WritePath(filePath, "CheckFileAndCreateDirWhenNeeded") is { } full)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && WritePath(folderPath, "CheckDirAndCreateWhenNeeded") is { } full)
        {
            Directory.CreateDirectory(full);
        }
    }

    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes) =>
        Write(outFile, outBytes ?? [], "SafeWriteAllBytes failed! path = {0} with err = {1}");

    public static bool SafeWriteAllLines(string outFile, string[] outLines) =>
        Write(outFile, Encoding.UTF8.GetBytes(string.Concat((outLines ?? []).Select(l => l + Environment.NewLine))), "SafeWriteAllLines failed! path = {0} with err = {1}");

    public static bool SafeWriteAllText(string outFile, string text) =>
        Write(outFile, Encoding.UTF8.GetBytes(text ?? string.Empty), "SafeWriteAllText failed! path = {0} with err = {1}");

    public static byte[]? SafeReadAllBytes(string inFile) => Read(inFile, File.ReadAllBytes, "SafeReadAllBytes failed! path = {0} with err = {1}");

    public static string[]? SafeReadAllLines(string inFile) => Read(inFile, File.ReadAllLines, "SafeReadAllLines failed! path = {0} with err = {1}");

    public static string? SafeReadAllText(string inFile) => Read(inFile, File.ReadAllText, "SafeReadAllText failed! path = {0} with err = {1}");

    /// <summary>Deletes a folder depth first, clearing attributes. Failures are not caught here.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        var full = WritePath(dirPath, "DeleteDirectory") ?? throw new UnsafePathException(dirPath, "outside the data folder");
        DeleteFull(full);
    }

    public static bool SafeClearDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }

        var full = WritePath(folderPath, "SafeClearDir failed! path = {0} with err = {1}");
        if (full == null || full == DataRoot)
        {
            return false;
        }

        return Guard(() =>
        {
            if (Directory.Exists(full))
            {
                DeleteFull(full);
            }

            Directory.CreateDirectory(full);
        }, "SafeClearDir failed! path = {0} with err = {1}", folderPath);
    }

    public static bool SafeDeleteDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            return true;
        }

        var full = WritePath(folderPath, "SafeDeleteDir failed! path = {0} with err: {1}");
        if (full == null || full == DataRoot)
        {
            return false;
        }

        return !Directory.Exists(full) || Guard(() => DeleteFull(full), "SafeDeleteDir failed! path = {0} with err: {1}", folderPath);
    }

    public static bool SafeDeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return true;
        }

        var full = WritePath(filePath, "SafeDeleteFile failed! path = {0} with err: {1}");
        return full != null && (!File.Exists(full) || Guard(() =>
        {
            File.SetAttributes(full, FileAttributes.Normal);
            File.Delete(full);
        }, "SafeDeleteFile failed! path = {0} with err: {1}", filePath));
    }

    /// <summary>Moves a file over the destination in one step; a failed move leaves the destination as it was.</summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        const string Message = "SafeRenameFile failed! path = {0} with err: {1}";
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }

        var from = WritePath(sourceFileName, Message);
        var to = string.IsNullOrEmpty(destFileName) ? null : WritePath(destFileName, Message);
        if (from == null || (to == null && !string.IsNullOrEmpty(destFileName)))
        {
            return false;
        }

        if (!File.Exists(from))
        {
            return true;
        }

        return Guard(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to!)!);
            if (File.Exists(to))
            {
                File.SetAttributes(to!, FileAttributes.Normal);
            }

            File.SetAttributes(from, FileAttributes.Normal);
            File.Move(from, to!, overwrite: true);
        }, Message, sourceFileName);
    }

    /// <summary>Copies a file (the source may also be in the package folder); the copy replaces the destination whole, or not at all.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        const string Message = "SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}";
        if (string.IsNullOrEmpty(fromFile) || ReadPath(fromFile, directory: false) is not { } from || !File.Exists(from))
        {
            return false;
        }

        string? problem = null;
        if (string.IsNullOrEmpty(toFile) || !Folders.TryResolveInside(Folders.DataPath, FormatToForwardSlashPath(toFile), out var to, out problem))
        {
            Logger.LogError(Message, fromFile, toFile, "refused path: " + (string.IsNullOrEmpty(toFile) ? "empty" : problem));
            return false;
        }

        try
        {
            if (File.Exists(to))
            {
                File.SetAttributes(to, FileAttributes.Normal);
            }

            WholeFile.Copy(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError(Message, fromFile, toFile, e.Message);
            return false;
        }
    }

    public static string GetPlatform() => OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsIOS() ? "IOS" : "Windows";

    public static bool IsMobile() => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>
    /// 0 not reachable, 1 over a carrier's data network, 2 over a local network: what the system
    /// reports of its interfaces (<see cref="NetworkReach"/>), unless the setting
    /// <see cref="ReachabilitySetting"/> fixes it.
    /// </summary>
    public static int GetInternet()
    {
        if (InternetReachability is { } fixedValue)
        {
            return fixedValue;
        }

        var setting = Settings.GetString(ReachabilitySetting, "auto").Trim();
        switch (setting)
        {
            case "0":
                return NetworkReach.NotReachable;
            case "1":
                return NetworkReach.CarrierData;
            case "2":
                return NetworkReach.LocalAreaNetwork;
            case "auto" or "":
                return NetworkReach.Current();
            default:
                if (!string.Equals(_badReachability, setting, StringComparison.Ordinal))
                {
                    _badReachability = setting;
                    Logger.LogError("setting {0} = \"{1}\" is not auto, 0, 1 or 2; the system's reachability is used", ReachabilitySetting, setting);
                }

                return NetworkReach.Current();
        }
    }

    /// <summary>The screen's sleep time-out becomes "never": the desktop window holds the display awake (<see cref="Screen.SleepTimeout"/>).</summary>
    public static void NeverSleep() => DevicePlatform.SleepTimeout = DevicePlatform.NeverSleep;

    public static string GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the first touch is over a UI element of the current event system (the canvases' hit
    /// test at its position). False when there is no touch or no event system.
    /// </summary>
    public static bool IsPointerOverUi() => TopUiHit(out _);

    /// <summary>The top-most UI element under the first touch, when <see cref="IsPointerOverUi"/>; otherwise none and false.</summary>
    public static bool GetPointerOverUiObject(out SceneObject? pressObject) => TopUiHit(out pressObject);

    public static SceneObject? FindChildRecursion(SceneObject? parent, string name)
    {
        if (parent == null)
        {
            return null;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }

            if (FindChildRecursion(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static readonly List<RaycastHit> UiHits = new(16);
    private static readonly List<Canvas> UiCanvases = new(8);

    private static bool TopUiHit(out SceneObject? top)
    {
        top = null;
        if (EventSystem.Current is null || Input.TouchCount == 0)
        {
            return false;
        }

        EventSystem.RaycastAll(Input.GetTouch(0).Position, UiHits, UiCanvases);
        if (UiHits.Count == 0)
        {
            return false;
        }

        top = UiHits[0].SceneObject;
        UiHits.Clear();
        return true;
    }

    private static string DataRoot => Path.GetFullPath(Folders.DataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    /// <summary>The data-folder path of <paramref name="path"/>, or null (logged with <paramref name="message"/>) when refused.</summary>
    private static string? WritePath(string path, string message)
    {
        var rel = FormatToForwardSlashPath(path).TrimEnd('/');
        if (rel.Length == 0)
        {
            return DataRoot;
        }

        if (Folders.TryResolveInside(Folders.DataPath, rel, out var full, out var problem))
        {
            return full;
        }

        Logger.LogError(message, path, "refused path: " + problem);
        return null;
    }

    /// <summary>The data-folder path when it exists there, else the package-folder path when that exists, else the data path; null when refused.</summary>
    private static string? ReadPath(string path, bool directory)
    {
        var rel = FormatToForwardSlashPath(path ?? string.Empty).TrimEnd('/');
        if (!Folders.TryResolveInside(Folders.DataPath, rel, out var data, out var problem))
        {
            Logger.LogError("refused path \"{0}\": {1}", path, problem);
            return null;
        }

        bool Exists(string p) => directory ? Directory.Exists(p) : File.Exists(p);
        if (Exists(data))
        {
            return data;
        }

        return Folders.TryResolveInside(Folders.PackagePath, rel, out var package) && Exists(package) ? package : directory ? null : data;
    }

    private static List<string> Listed(string root, IEnumerable<string> files)
    {
        var prefix = FormatToForwardSlashPath(Folders.DataPath).TrimEnd('/') + "/";
        var packagePrefix = FormatToForwardSlashPath(Folders.PackagePath).TrimEnd('/') + "/";
        _ = root;
        return files.Select(FormatToForwardSlashPath)
            .Select(f => f.StartsWith(prefix, StringComparison.Ordinal) ? f[prefix.Length..] : f.StartsWith(packagePrefix, StringComparison.Ordinal) ? f[packagePrefix.Length..] : f)
            .ToList();
    }

    private static bool Write(string outFile, byte[] bytes, string message)
    {
        if (string.IsNullOrEmpty(outFile) || WritePath(outFile, message) is not { } full)
        {
            return false;
        }

        return Guard(() =>
        {
            if (File.Exists(full))
            {
                File.SetAttributes(full, FileAttributes.Normal);
            }

            WholeFile.Write(full, bytes);
        }, message, outFile);
    }

    private static T? Read<T>(string inFile, Func<string, T> read, string message)
        where T : class
    {
        if (string.IsNullOrEmpty(inFile) || ReadPath(inFile, directory: false) is not { } full || !File.Exists(full))
        {
            return null;
        }

        try
        {
            return read(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError(message, inFile, e.Message);
            return null;
        }
    }

    private static bool Guard(Action action, string message, string path)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError(message, path, e.Message);
            return false;
        }
    }

    private static void DeleteFull(string dir)
    {
        foreach (var file in Directory.GetFiles(dir))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }

        foreach (var sub in Directory.GetDirectories(dir))
        {
            DeleteFull(sub);
        }

        Directory.Delete(dir);
    }
}
