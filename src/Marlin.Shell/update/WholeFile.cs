/*
 * Replaces a file only once its new content is completely on disk, so a failed write leaves the
 * old file in place.
 */
namespace MarlinEngine;

/// <summary>Writes a file whole: a temporary file beside it, flushed to disk, then renamed over it.</summary>
public static class WholeFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        FileUtils.CreateDirectoryForFile(path);
        var temp = path + ".new";
        try
        {
            // The inner block closes the handle before the move, which an open unshared file would
            // block on Windows.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so the caller gets the first exception.
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }

            throw;
        }
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
