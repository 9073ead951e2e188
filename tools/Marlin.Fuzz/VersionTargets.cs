/*
 * Fuzzes what the client reads from the update server: the version file and the version endpoint's
 * reply. The file target signs each input itself and checks that the true signature passes and an
 * altered one fails, then parses the text and walks its entries. The reply target parses JSON and
 * takes the address and versions apart. Neither catches exceptions, so bad input has to show up in
 * the parsed result, and Run derives its answer from that.
 */
using System.Text;
using MarlinEngine;

namespace Marlin.Fuzz;

/// <summary>
/// The remote version file as the patch download reads it: the signature check over its bytes,
/// the parse, and the walk over its entries and their folders.
/// </summary>
public sealed class VersionFileTarget : IFuzzTarget
{
    /// <summary>
    /// Created once per process and shared by all runs, so the signing and verifying keys always
    /// belong together.
    /// </summary>
    private static readonly (string Private, string Public) Keys = ReleaseSignature.CreateKeyPair();

    public IEnumerable<byte[]> Seeds()
    {
        // Includes a byte order mark, a quoted field with a comma and doubled quotes, and entries
        // with six, four and three fields. The second seed adds CRLF line ends and a blank line.
        yield return Encoding.UTF8.GetBytes("\uFEFF1.0.7 build20190322170512\nscript.asset,85296e672ae1394c66cc32041123d6bf,1634,0,0,1_0_7\nui/a b.asset,\"x,\"\"y\"\"\",12,2,1,\ngame.asset,1,3,0\nold.asset,2,9\n");
        yield return Encoding.UTF8.GetBytes("1.0\r\na.asset,v,1,0,0,\r\n\r\nb.asset,v,2,0,0,\r\n");
    }

    public bool Run(byte[] input)
    {
        var signature = ReleaseSignature.Sign(input, Keys.Private);
        // Replacing the last four base64 characters keeps the length and stays decodable, so the
        // check must fail on the signature value and not on its form.
        if (!ReleaseSignature.Verify(input, signature, Keys.Public, out _) || ReleaseSignature.Verify(input, signature[..^4] + "AAA=", Keys.Public, out _))
        {
            throw new InvalidOperationException("a signature check gave the wrong answer");
        }

        // The signature covers the raw bytes, while the parser sees decoded text in which invalid
        // bytes have become replacement characters.
        var file = VersionFile.FromString(Encoding.UTF8.GetString(input));
        foreach (var entry in file.GetFileInfoMap().Values)
        {
            _ = Marlin.Engine.Folders.EntryPathProblem(entry.Path);
            // An empty cdnDir is not checked as a path.
            _ = entry.cdnDir.Length > 0 ? Marlin.Engine.Folders.EntryPathProblem(entry.cdnDir) : null;
            _ = entry.ToString();
        }

        file.GetFirstLoadedList();
        // Needs both a version and no format error.
        return file.Version != null && file.FormatError == null;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        var pieces = new[] { ",", "\"", "\n", "\r", "\r\n", "\"\"", "4294967296", "-1", "../", "%2e%2e/", "\0", "\uFEFF" };
        var at = random.Next(text.Length + 1);
        return Encoding.UTF8.GetBytes(text.Insert(at, pieces[random.Next(pieces.Length)]));
    }
}

/// <summary>The version endpoint's reply: the JSON fields and the audit switch.</summary>
public sealed class VersionReplyTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("{\"v\":\"1.0.7\",\"client_ip\":\"127.0.0.1\",\"ipSwitch\":0,\"data\":{\"url\":\"http://127.0.0.1/res/android/list.txt\",\"burl\":\"\"},\"switch\":\"1\",\"miniV\":\"1.0.6\"}");
        yield return Encoding.UTF8.GetBytes("{\"v\":\"\",\"data\":[],\"miniV\":null}");
    }

    public bool Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var reply = VersionReply.Parse(text);
        if (reply.Url is { } url)
        {
            // Keeps the folder part with its slash: "a/b.txt" gives "a/". Without a slash
            // LastIndexOf returns -1, so the slice is empty instead of failing.
            _ = url[..(url.LastIndexOf('/') + 1)];
        }

        // Both values can be null here, since V is only tested afterwards and the second seed sets
        // miniV to null.
        _ = Versions.FromString(reply.V);
        _ = Versions.FromString(reply.MiniV);
        return reply.V != null;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        // The run of 100 opening brackets probes deep nesting.
        var pieces = new[] { "{", "}", "[", "]", "\"", ",", ":", "\\u0000", "1e999", "null", "\"switch\":\"1\"", new string('[', 100) };
        return Encoding.UTF8.GetBytes(text.Insert(random.Next(text.Length + 1), pieces[random.Next(pieces.Length)]));
    }
}
