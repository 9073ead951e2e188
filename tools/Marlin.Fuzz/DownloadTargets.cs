/*
 * Run gives the same text to two readers, first the content range parser and then the record
 * reader, so one corpus serves both. A JsonException or FormatException from the record reader is
 * a refusal; a broken rule is thrown as InvalidOperationException.
 */
using System.Text;
using System.Text.Json;
using rivulet;

namespace Marlin.Fuzz;

/// <summary>
/// The download record "DownloadConfig.json" as the manager reads it back, and the "Content-Range"
/// header of a resumed answer: a record that reads must write and read again to the same text.
/// </summary>
public sealed class DownloadRecordTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("""[{"id":"\u00fc","url":"http://127.0.0.1/x","parentPath":"p","fileName":"a.bin","currentDownloadState":3,"sDownloadFileResult":{"contentLength":10,"downloadedLength":4},"dicExtra":{"ifRange":"\"abc\"","n":3,"f":1.5,"b":true,"z":null}}]""");
        yield return Encoding.UTF8.GetBytes("[]");
        yield return Encoding.UTF8.GetBytes("bytes 100-199/200");
    }

    public bool Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var (start, total) = ResumableFileHandler.ParseContentRange(text);
        // -1 is allowed, -2 is not.
        if (start < -1 || total < -1)
        {
            throw new InvalidOperationException("a content range read as negative");
        }

        List<DownloadObj> list;
        try
        {
            list = DownloadRecord.Read(text);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return false;
        }

        var written = DownloadRecord.Write(list);
        // Output must stay within ASCII up to '~'. The second text is compared with the first one
        // written, not with the input, whose spacing and escapes may differ.
        if (written.Any(c => c > 0x7e) || DownloadRecord.Write(DownloadRecord.Read(written)) != written)
        {
            throw new InvalidOperationException("a record did not survive writing and reading again");
        }

        return true;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        var pieces = new[] { ",", "\"", "{", "}", "[", "]", "\\u00", "\\ud800", "9223372036854775808", "-1", "1e999", "null", "bytes ", "/*" };
        // The extra 1 allows appending and keeps an empty text valid.
        var at = random.Next(text.Length + 1);
        return Encoding.UTF8.GetBytes(text.Insert(at, pieces[random.Next(pieces.Length)]));
    }
}
