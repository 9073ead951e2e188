/*
 * Run feeds the input to Split in random chunks, while Reference parses the same bytes in one
 * pass; frames and refusal must then agree. A frame is a big-endian code and body length, four
 * bytes each, followed by the body. The network and buffer objects are reused, so Run clears the
 * buffer and the collected frames first.
 */
using System.Buffers.Binary;
using CustomDataStruct;
using Networks;

namespace Marlin.Fuzz;

/// <summary>
/// The game-server frame splitter: a byte stream fed in random chunks (as reads would come)
/// must give exactly the frames a plain reference parse finds, or stop with the documented
/// refusal of an impossible length; the unparsed tail always fits the buffer.
/// </summary>
public sealed class FrameSplitterTarget : IFuzzTarget
{
    private const int BufferSize = 4096;
    /// <summary>
    /// 4096 - 8 = 4088, so the largest frame just fills the buffer.
    /// </summary>
    private const int MaxBody = BufferSize - 8;

    private readonly TovaTcpNetwork _net = new(0, BufferSize);
    private readonly StreamBuffer _buffer = new(BufferSize, true, true);
    private readonly List<(int Code, int Length, byte First)> _got = [];
    /// <summary>
    /// One sequence runs on through all inputs, so an input's chunk sizes depend on the runs before
    /// it.
    /// </summary>
    private readonly Random _chunks = new(1);

    public FrameSplitterTarget()
    {
        Marlin.Engine.EngineLog.ConsoleEnabled = false;
        // Reads body[0], so it relies on frames with an empty body not being delivered; Reference
        // leaves them out too.
        _net.ReceivePkgHandle = (code, body) => _got.Add((code, body.Length, body[0]));
    }

    public IEnumerable<byte[]> Seeds()
    {
        yield return [.. Frame(1, 3), .. Frame(2, 0), .. Frame(3, 70)];
        yield return [.. Frame(9, MaxBody)];
        // The second frame is cut to 10 of its 20 bytes and must stay behind as an unparsed tail.
        yield return [.. Frame(5, 1), .. Frame(6, 12)[..10]];
        yield return Frame(-1, 4);
    }

    public bool Run(byte[] input)
    {
        _got.Clear();
        _buffer.ClearBuffer();
        var (expected, refused) = Reference(input);
        var len = 0;
        var at = 0;
        var wasRefused = false;
        try
        {
            while (at < input.Length)
            {
                var room = BufferSize - len;
                // Between 1 byte and the free room, at most 600: with len 4090 the chunk has 1 to
                // 6 bytes. The tail check below keeps room above zero, so the loop moves on.
                var n = Math.Min(input.Length - at, 1 + _chunks.Next(Math.Min(room, 600)));
                _buffer.CopyFrom(input, at, len, n);
                at += n;
                len += n;
                _net.Split(_buffer, ref len);
                if (len < 0 || len >= BufferSize)
                {
                    throw new InvalidOperationException("tail of " + len + " bytes after a split");
                }
            }
        }
        catch (FrameLengthException)
        {
            wasRefused = true;
        }

        // Called before comparing, after a refusal too, because frames ahead of the bad length
        // still count.
        _net.UpdateNetwork();
        if (wasRefused != refused || !_got.SequenceEqual(expected))
        {
            throw new InvalidOperationException($"split gave {_got.Count} frames (refused {wasRefused}), the reference {expected.Count} (refused {refused})");
        }

        return !refused;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        // A header with a boundary length somewhere in the stream.
        var lengths = new[] { 0, 1, MaxBody, MaxBody + 1, -1, int.MinValue, int.MaxValue, int.MaxValue - 7 };
        var frame = Frame(random.Next(), 0);
        // The frame has no body, so a positive length claims the bytes that follow it.
        // int.MaxValue - 7 is the smallest length for which adding the 8 header bytes overflows an
        // int.
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), lengths[random.Next(lengths.Length)]);
        var at = random.Next(input.Length + 1);
        return [.. input[..at], .. frame, .. input[at..]];
    }

    private static (List<(int, int, byte)> Frames, bool Refused) Reference(byte[] input)
    {
        var frames = new List<(int, int, byte)>();
        var at = 0;
        while (input.Length - at >= 8)
        {
            var code = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(at));
            var length = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(at + 4));
            // Checked before asking whether the body has arrived, so a bad header alone is
            // refused.
            if (length < 0 || length > MaxBody)
            {
                return (frames, true);
            }

            if (input.Length - at - 8 < length)
            {
                break;
            }

            if (length > 0)
            {
                frames.Add((code, length, input[at + 8]));
            }

            at += 8 + length;
        }

        return (frames, false);
    }

    private static byte[] Frame(int code, int length)
    {
        var frame = new byte[8 + length];
        BinaryPrimitives.WriteInt32BigEndian(frame, code);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), length);
        // The first body byte shows which frame a body came from: code 9 fills with 9, code -1
        // with 127.
        frame.AsSpan(8).Fill((byte)(code & 0x7F));
        return frame;
    }
}
