/*
 * Encodes or decodes a message body through one in-memory stream whose direction the constructor
 * fixes. Each numeric write lays its bytes out on the stack and appends them, and the matching
 * read takes the same number of bytes back, so a reader must call the methods in the order the
 * writer did. Text and raw bytes carry no length, which is why reading them takes all that
 * remains. After Close, reads and writes throw.
 */
using System.Buffers.Binary;
using System.Text;

namespace CustomDataStruct;

/// <summary>
/// Growable writer or reader of message bodies for Lua; every multi-byte number is big-endian.
/// Made with no data it writes, made over data it reads.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>
    /// Wraps the array without copying it, so the caller must leave it unchanged while reading.
    /// </summary>
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        stream = new MemoryStream(data, writable: false);
        reader = new BinaryReader(stream);
    }

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException("this ByteBuffer was not made for writing (or is closed)");

    private BinaryReader Reader => reader ?? throw new InvalidOperationException("this ByteBuffer was not made for reading (or is closed)");

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v)
    {
        // BinaryWriter writes numbers little-endian on its own, so the bytes are put in order here
        // first: 258 goes out as 01 02.
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>
    /// Unlike BinaryWriter.Write(string), this adds no length prefix; null writes no bytes.
    /// </summary>
    public void WriteString(string v) => Writer.Write(Encoding.UTF8.GetBytes(v ?? string.Empty));

    public void WriteBytes(byte[] v) => Writer.Write(v ?? []);

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16BigEndian(ReadExactly(stackalloc byte[2]));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(ReadExactly(stackalloc byte[4]));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(ReadExactly(stackalloc byte[8]));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(stackalloc byte[4]));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(stackalloc byte[8]));

    /// <summary>Everything from the position to the end, as UTF-8 text.</summary>
    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>Everything from the position to the end.</summary>
    public byte[] ReadBytes()
    {
        var r = Reader;
        // Length minus position is what is left: a 10-byte body with one int already read gives 6
        // bytes, and at the end the result is an empty array.
        return r.ReadBytes((int)(r.BaseStream.Length - r.BaseStream.Position));
    }

    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    public void Flush() => writer?.Flush();

    /// <summary>
    /// Clearing the fields makes later reads and writes throw through Writer and Reader, and lets
    /// Close run again harmlessly.
    /// </summary>
    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    public void Dispose() => Close();

    private ReadOnlySpan<byte> ReadExactly(Span<byte> span)
    {
        // Throws EndOfStreamException when too few bytes remain, so a truncated body never yields
        // a partly filled number.
        Reader.BaseStream.ReadExactly(span);
        return span;
    }
}
