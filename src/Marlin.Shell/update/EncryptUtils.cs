using System.Security.Cryptography;
using System.Text;

namespace MarlinEngine;

/// <summary>MD5 digests of texts and files as 32 lower-case hex digits.</summary>
public static class EncryptUtils
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>.</summary>
    public static string Md5String(string source)
    {
        var bytes = Encoding.UTF8.GetBytes(source ?? string.Empty);
        return ToHex(MD5.HashData(bytes));
    }

    /// <summary>MD5 of the file's content; any failure raises "md5file() fail, error:" + the message.</summary>
    public static string Md5File(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            return ToHex(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    public static void CreateDirectoryForFile(string filePath) => FileUtils.CreateDirectoryForFile(filePath);

    internal static string ToHex(ReadOnlySpan<byte> digest) => Convert.ToHexStringLower(digest);
}
