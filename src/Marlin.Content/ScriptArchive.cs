using System.IO.Compression;

namespace MarlinEngine;

/// <summary>
/// The script archive "script.asset": a zip of .lua files, every byte XOR-ed with the
/// characters of the key setting "secretKey". Modules are looked up by file name only.
/// </summary>
public static class ScriptArchive
{
    /// <summary>Name of the setting that holds the scrambling key.</summary>
    public const string KeySetting = "secretKey";

    /// <summary>File name of the archive in the asset folders.</summary>
    public const string FileName = "script.asset";

    /// <summary>The entries by file name (directories are not part of the lookup); the first of a name wins.</summary>
    public static Dictionary<string, ZipArchiveEntry> IndexByName(ZipArchive archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        var index = new Dictionary<string, ZipArchiveEntry>(archive.Entries.Count, StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            if (entry.Name.Length > 0)
            {
                index.TryAdd(entry.Name, entry);
            }
        }

        return index;
    }

    /// <summary>Largest module an entry may hold; a larger declared size is taken for damage.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The entry's uncompressed bytes. A damaged entry (declared size over <see cref="MaxEntryBytes"/>,
    /// data shorter than declared, broken compression) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException("script entry '" + entry.FullName + "' declares " + entry.Length + " bytes, more than a module may hold");
        }

        var buffer = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(buffer);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("script entry '" + entry.FullName + "' is shorter than it declares");
        }

        return buffer;
    }

    /// <summary>XOR of every byte with the low 8 bits of key[i mod n]; its own inverse.</summary>
    public static void Scramble(byte[] bytes, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (string.IsNullOrEmpty(key))
        {
            throw new InvalidOperationException("the script key \"" + KeySetting + "\" is not set");
        }

        var n = key.Length;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(bytes[i] ^ (byte)key[i % n]);
        }
    }

    /// <summary>
    /// Zips every .lua file under <paramref name="folder"/> (entries keep their relative
    /// paths, sorted, with a fixed time stamp so equal input gives equal bytes) and scrambles
    /// the result. Two files with the same file name are refused: lookup is by file name.
    /// </summary>
    public static byte[] Pack(string folder, string key) => Pack(folder, key, []);

    /// <summary>
    /// As <see cref="Pack(string, string)"/>, and adds each (module name, bytes) of
    /// <paramref name="embedded"/> as a module "NAME.lua" whose chunk returns those bytes as a
    /// string (how binary content such as a protocol descriptor set travels with the scripts).
    /// </summary>
    public static byte[] Pack(string folder, string key, IReadOnlyList<(string Name, byte[] Bytes)> embedded)
    {
        ArgumentNullException.ThrowIfNull(embedded);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("script folder not found: " + folder);
        }

        var files = Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            var name = rel[(rel.LastIndexOf('/') + 1)..];
            if (byName.TryGetValue(name, out var first))
            {
                throw new InvalidOperationException(
                    $"two modules share the file name \"{name}\": \"{first}\" and \"{rel}\" (modules are looked up by file name)");
            }

            byName[name] = rel;
        }

        foreach (var (module, _) in embedded)
        {
            if (module.Length == 0 || !module.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                throw new InvalidOperationException("embedded module name \"" + module + "\" must be letters, digits and '_'");
            }

            if (!byName.TryAdd(module + ".lua", "(embedded)"))
            {
                throw new InvalidOperationException("embedded module \"" + module + "\" has the file name of a script");
            }
        }

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            foreach (var rel in files)
            {
                var entry = zip.CreateEntry(rel, CompressionLevel.Optimal);
                entry.LastWriteTime = stamp;
                using var output = entry.Open();
                using var input = File.OpenRead(Path.Combine(root, rel));
                input.CopyTo(output);
            }

            foreach (var (module, content) in embedded.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(module + ".lua", CompressionLevel.Optimal);
                entry.LastWriteTime = stamp;
                using var output = entry.Open();
                var chunk = LuaBytesChunk(content);
                output.Write(chunk);
            }
        }

        var bytes = buffer.ToArray();
        Scramble(bytes, key);
        return bytes;
    }

    /// <summary>Reads the key setting from a settings file (JSON object, string value).</summary>
    public static string ReadKey(string settingsFile)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settingsFile));
        if (doc.RootElement.TryGetProperty(KeySetting, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String)
        {
            return value.GetString() ?? string.Empty;
        }

        throw new InvalidOperationException($"\"{KeySetting}\" is missing from {settingsFile}");
    }


    /// <summary>A Lua chunk that returns <paramref name="bytes"/> as one string (decimal escapes for what is not plain text).</summary>
    public static byte[] LuaBytesChunk(ReadOnlySpan<byte> bytes)
    {
        var text = new System.Text.StringBuilder("-- generated by the packer: binary content as a Lua string\nreturn \"", bytes.Length * 3 + 80);
        foreach (var b in bytes)
        {
            if (b >= 0x20 && b < 0x7F && b != '"' && b != '\\')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('\\').Append(((int)b).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        text.Append("\"\n");
        return System.Text.Encoding.ASCII.GetBytes(text.ToString());
    }
}
