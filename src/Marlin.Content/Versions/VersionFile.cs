using System.Globalization;
using System.Numerics;
using System.Text;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// The version file "versions.csv": a header version and one entry per resource file, with the
/// comparisons between two copies that the hot update needs.
/// </summary>
public sealed class VersionFile
{
    private const string FormatMessage = "VersionFile - incorrect format. {0}";

    public Versions? Version;

    /// <summary>Sum of sizes of the list last built by <see cref="GetFirstLoadedList"/>.</summary>
    public uint loadingSize;

    public Dictionary<string, FileInfo> _fileInfoMap = new(StringComparer.Ordinal);

    /// <summary>Entries fetched in the background.</summary>
    public List<FileInfo> unloadedList = [];

    /// <summary>Entries fetched before the game starts.</summary>
    public List<FileInfo> firstloadedList = [];

    /// <summary>What stopped the last reading early (no header, a bad record), or none when the whole text was read.</summary>
    public string? FormatError { get; private set; }

    /// <summary>One resource file of the version file.</summary>
    public sealed class FileInfo
    {
        public string Path = string.Empty;
        public string Version = string.Empty;
        public uint Size;

        /// <summary>0: needed before the game starts; 1: on the device; 2: fetched later in the background.</summary>
        public int isload;

        /// <summary>Greater than 0: the current copy lives in the data folder.</summary>
        public int isInPersistentPath;

        public string cdnDir = string.Empty;

        public FileInfo()
        {
        }

        public FileInfo(string path, string version, uint size, int isload = 0, int isInPersistentPath = 0, string cdnDir = "")
        {
            Path = path;
            Version = version;
            Size = size;
            this.isload = isload;
            this.isInPersistentPath = isInPersistentPath;
            this.cdnDir = cdnDir;
        }

        /// <summary>Folder part of <see cref="Path"/> followed by "/".</summary>
        public string GetParentPath()
        {
            var slash = Path.LastIndexOf('/');
            return (slash < 0 ? string.Empty : Path[..slash]) + "/";
        }

        /// <summary>File-name part of <see cref="Path"/>.</summary>
        public string GetName()
        {
            var slash = Path.LastIndexOf('/');
            return slash < 0 ? Path : Path[(slash + 1)..];
        }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "path:{0},version:{1},size：{2}", Path, Version, Size);
    }

    /// <summary>A list of entries to copy or fetch, their size sum and the version they came from.</summary>
    public sealed class UpdateInfo
    {
        public List<FileInfo> UpdateList = [];
        public uint TotalSize;
        public Versions? Version;
    }

    /// <summary>Parses a version file held in memory. Never raises: a format error is logged and ends the reading.</summary>
    public static VersionFile FromString(string? content)
    {
        var file = new VersionFile();
        var reader = new CsvReader(content ?? string.Empty);
        try
        {
            if (!reader.ReadRecord())
            {
                EngineLog.Info(FormatMessage);
                file.FormatError = "no header record";
                return file;
            }

            file.Version = Versions.FromString(reader.GetString(0));
            while (reader.ReadRecord())
            {
                var info = ReadEntry(reader);
                file._fileInfoMap.TryAdd(info.Path, info);
            }
        }
        catch (FormatException ex)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, FormatMessage, ex.Message));
            file.FormatError = ex.Message;
        }
        catch (OverflowException ex)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, FormatMessage, ex.Message));
            file.FormatError = ex.Message;
        }

        return file;
    }

    /// <summary>None when the file does not exist; otherwise the parsed file.</summary>
    public static VersionFile? FromFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }

        return FromString(ReadText(filePath));
    }

    /// <summary>A version file with <paramref name="header"/> and the entries of the list (a later path replaces an earlier one).</summary>
    public static VersionFile Create(Versions header, IEnumerable<FileInfo> filelist)
    {
        var file = new VersionFile { Version = header };
        foreach (var info in filelist)
        {
            file._fileInfoMap[info.Path] = info;
        }

        return file;
    }

    /// <summary>Only the header version; none when there is no first record.</summary>
    public static Versions? GetHeaderFromString(string? content)
    {
        var reader = new CsvReader(content ?? string.Empty);
        try
        {
            if (!reader.ReadRecord())
            {
                EngineLog.Info(FormatMessage);
                return null;
            }
        }
        catch (FormatException ex)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, FormatMessage, ex.Message));
            return null;
        }

        var header = reader.GetString(0);
        EngineLog.Info(header);
        return Versions.FromString(header);
    }

    public static Versions? GetHeaderFromFile(string filePath)
    {
        EngineLog.Info(filePath);
        if (!File.Exists(filePath))
        {
            return null;
        }

        return GetHeaderFromString(ReadText(filePath));
    }

    /// <summary>
    /// Writes the whole file: a temporary file next to <paramref name="path"/>, flushed to disk,
    /// then renamed over it, so a crash leaves either the old or the new file.
    /// </summary>
    public bool Write(string path)
    {
        if (Version is null)
        {
            throw new InvalidOperationException("VersionFile.Write - the file has no header version.");
        }

        WholeFile.Write(path, Write);
        return true;
    }

    /// <summary>Writes the file's content into an open stream (left open).</summary>
    public void Write(Stream stream)
    {
        if (Version is null)
        {
            throw new InvalidOperationException("VersionFile.Write - the file has no header version.");
        }

        using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), 65536, leaveOpen: true);
        WriteField(writer, Version.ToVersionString());
        writer.Write('\n');
        Span<char> number = stackalloc char[16];
        foreach (var info in _fileInfoMap.Values)
        {
            WriteField(writer, info.Path);
            writer.Write(',');
            WriteField(writer, info.Version);
            writer.Write(',');
            WriteNumber(writer, info.Size, number);
            writer.Write(',');
            WriteNumber(writer, info.isload, number);
            writer.Write(',');
            WriteNumber(writer, info.isInPersistentPath, number);
            writer.Write(',');
            WriteField(writer, info.cdnDir);
            writer.Write('\n');
        }

        writer.Flush();
    }

    /// <summary>Adds every entry of the list, replacing entries with the same path.</summary>
    public void Renew(List<FileInfo> list)
    {
        foreach (var info in list)
        {
            _fileInfoMap[info.Path] = info;
        }
    }

    public void Renew(UpdateInfo updateInfo, Versions ver)
    {
        Version = ver;
        Renew(updateInfo.UpdateList);
    }

    public void ReVersion(Versions ver) => Version = ver;

    public void ChangeOne(FileInfo info) => _fileInfoMap[info.Path] = info;

    /// <summary>Puts every listed entry in as absent (not loaded, not in the data folder).</summary>
    public void Replace(UpdateInfo updateInfo)
    {
        foreach (var info in updateInfo.UpdateList)
        {
            info.isload = 0;
            info.isInPersistentPath = 0;
            _fileInfoMap[info.Path] = info;
        }
    }

    /// <summary>Removes every path that <paramref name="version"/> does not list.</summary>
    public void RemoveOldFile(VersionFile version)
    {
        List<string>? stale = null;
        foreach (var path in _fileInfoMap.Keys)
        {
            if (!version._fileInfoMap.ContainsKey(path))
            {
                (stale ??= []).Add(path);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (var path in stale)
        {
            _fileInfoMap.Remove(path);
        }
    }

    /// <summary>The other file's entries that are missing here or carry another version text.</summary>
    public UpdateInfo MakeUpdateInfo(VersionFile version)
    {
        var result = new UpdateInfo { Version = version.Version };
        uint total = 0;
        foreach (var info in version._fileInfoMap.Values)
        {
            if (!_fileInfoMap.TryGetValue(info.Path, out var mine) || !string.Equals(mine.Version, info.Version, StringComparison.Ordinal))
            {
                result.UpdateList.Add(info);
                total = unchecked(total + info.Size);
            }
        }

        result.TotalSize = total;
        return result;
    }

    /// <summary>The script archive and the bundle manifest, copied on the very first start.</summary>
    public UpdateInfo InitUpdateInfo()
    {
        var result = new UpdateInfo { Version = Version };
        foreach (var name in (ReadOnlySpan<string>)["script.asset", "game.asset"])
        {
            if (_fileInfoMap.TryGetValue(name, out var info))
            {
                result.UpdateList.Add(info);
                result.TotalSize = unchecked(result.TotalSize + info.Size);
            }
            else
            {
                EngineLog.Error("VersionFile.InitUpdateInfo - the version file does not list " + name);
            }
        }

        return result;
    }

    /// <summary>The entries with isload 0, "game.asset" last; sets <see cref="loadingSize"/>.</summary>
    public List<FileInfo> GetFirstLoadedList()
    {
        firstloadedList.Clear();
        loadingSize = 0;
        FileInfo? manifest = null;
        foreach (var info in _fileInfoMap.Values)
        {
            if (info.isload != 0)
            {
                continue;
            }

            if (string.Equals(info.Path, "game.asset", StringComparison.Ordinal))
            {
                manifest = info;
                continue;
            }

            firstloadedList.Add(info);
            loadingSize = unchecked(loadingSize + info.Size);
        }

        if (manifest is not null)
        {
            firstloadedList.Add(manifest);
            loadingSize = unchecked(loadingSize + manifest.Size);
        }

        return firstloadedList;
    }

    public void SetUnLoadedList()
    {
        foreach (var info in _fileInfoMap.Values)
        {
            if (info.isload == 2)
            {
                unloadedList.Add(info);
            }
        }
    }

    public FileInfo? GetUnLoadedFile() => unloadedList.Count > 0 ? unloadedList[0] : null;

    public void RemoveLoadedList(FileInfo info) => unloadedList.Remove(info);

    public void SetAllFileInPersistentPath(int isIn)
    {
        foreach (var info in _fileInfoMap.Values)
        {
            info.isload = 1;
            info.isInPersistentPath = info.Path.Contains("script.asset", StringComparison.Ordinal) || info.Path.Contains("game.asset", StringComparison.Ordinal) ? 1 : isIn;
        }
    }

    public bool isInPersistentPath(string bundleName) =>
        _fileInfoMap.TryGetValue(bundleName, out var info) && info.isInPersistentPath > 0;

    public bool isLoaded(string bundleName) =>
        _fileInfoMap.TryGetValue(bundleName, out var info) && info.isload == 1;

    public FileInfo? GetFileInfo(string bundleName) => _fileInfoMap.GetValueOrDefault(bundleName);

    public Dictionary<string, FileInfo> GetFileInfoMap() => _fileInfoMap;

    private static FileInfo ReadEntry(CsvReader reader)
    {
        var count = reader.FieldCount;
        if (count < 3)
        {
            throw new FormatException($"line {reader.LineNumber}: {count} field(s), at least 3 are needed");
        }

        if (count == 5)
        {
            throw new FormatException($"line {reader.LineNumber}: 5 fields, the sixth (cdnDir) is missing");
        }

        var info = new FileInfo
        {
            Path = reader.GetString(0),
            Version = reader.GetString(1),
            Size = ParseNumber<uint>(reader, 2),
        };
        if (count >= 4)
        {
            info.isload = ParseNumber<int>(reader, 3);
        }

        if (count >= 6)
        {
            info.isInPersistentPath = ParseNumber<int>(reader, 4);
            info.cdnDir = reader.GetString(5);
        }

        return info;
    }

    private static T ParseNumber<T>(CsvReader reader, int field)
        where T : IBinaryInteger<T>
    {
        var text = reader.GetSpan(field);
        if (T.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        throw new FormatException($"line {reader.LineNumber}: field {field} \"{Clip(text)}\" is not a {typeof(T).Name} number");
    }

    private static string Clip(ReadOnlySpan<char> text) => text.Length <= 64 ? text.ToString() : string.Concat(text[..64], "...");

    private static string ReadText(string filePath)
    {
        // UTF-8 with or without a byte-order mark; invalid bytes become replacement characters.
        var bytes = File.ReadAllBytes(filePath);
        var offset = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, offset, bytes.Length - offset);
    }

    private static void WriteNumber<T>(StreamWriter writer, T value, Span<char> buffer)
        where T : ISpanFormattable
    {
        value.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture);
        writer.Write(buffer[..written]);
    }

    private static void WriteField(StreamWriter writer, string? field)
    {
        var text = field ?? string.Empty;
        if (text.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            writer.Write(text);
            return;
        }

        writer.Write('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    writer.Write("\"\"");
                    break;
                case '\r' or '\n':
                    writer.Write(',');
                    break;
                default:
                    writer.Write(c);
                    break;
            }
        }

        writer.Write('"');
    }
}
