using System.Security.Cryptography;
using System.Text;

namespace Marlin.Engine;

/// <summary>
/// Writes files whole: the bytes go to a temporary file in the target's own folder, are flushed
/// to disk, and the temporary file is renamed over the target, so a reader (or a crash) sees the
/// old file or the new one, never half of one. On failure the temporary file is removed and the
/// target is untouched. Missing folders are created. Every writer of a data-folder file uses it.
/// Entry paths from outside go through <see cref="WriteInside(string, string, ReadOnlySpan{byte})"/>,
/// which applies <see cref="Folders.EntryPathProblem"/>.
/// </summary>
public static class WholeFile
{
    /// <summary>Ending of the temporary files (after the target's name and a random part).</summary>
    public const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = OpenTemp(path, out var full, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream (which it must leave open).</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temp = OpenTemp(path, out var full, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark.</summary>
    public static void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>Copies a file; the copy appears whole. A missing source throws <see cref="FileNotFoundException"/>.</summary>
    public static void Copy(string source, string path)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        Write(path, output => input.CopyTo(output));
    }

    /// <summary>
    /// Writes <paramref name="entryPath"/> (from outside: a server, a version file, a script) under
    /// <paramref name="root"/> and returns the full path. An entry path that the one entry-path rule
    /// refuses throws <see cref="UnsafePathException"/> naming it, and nothing is written.
    /// </summary>
    public static string WriteInside(string root, string entryPath, ReadOnlySpan<byte> bytes)
    {
        var full = ResolveInside(root, entryPath);
        Write(full, bytes);
        return full;
    }

    /// <inheritdoc cref="WriteInside(string, string, ReadOnlySpan{byte})"/>
    public static string WriteInside(string root, string entryPath, Action<Stream> write)
    {
        var full = ResolveInside(root, entryPath);
        Write(full, write);
        return full;
    }

    private static string ResolveInside(string root, string entryPath)
    {
        if (!Folders.TryResolveInside(root, entryPath, out var full, out var problem))
        {
            throw new UnsafePathException(entryPath, problem ?? "it leaves its folder");
        }

        return full;
    }

    private static string OpenTemp(string path, out string full, out FileStream stream)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // A name of its own per write: two writers of one file never share a temporary file,
        // and CreateNew never follows a link someone left under that name.
        var temp = full + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant() + TempSuffix;
        stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 65536);
        return temp;
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"temporary file {temp} could not be removed: {ex.Message}");
        }
    }
}

/// <summary>An entry path from outside that would leave its folder (or is no relative path at all).</summary>
public sealed class UnsafePathException(string? path, string problem)
    : IOException($"refused entry path \"{path}\": {problem}")
{
    public string? EntryPath { get; } = path;

    public string Problem { get; } = problem;
}
