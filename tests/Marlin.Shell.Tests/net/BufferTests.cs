/*
 * Tests the pooled byte arrays and stream buffers of StreamBufferPool, and the big-endian
 * ByteBuffer. The pool is static and the tests assert exact counts, so it is cleared before and
 * after each test. Buffers go out through GetBuffer and GetStream and come back through the
 * Recycle methods, which must tolerate the same object being returned twice.
 */
using CustomDataStruct;

namespace Marlin.Shell.Tests.Net;

/// <summary>
/// xUnit runs the classes of one collection one after another. ConnectionTests is in it too and
/// uses the same static pool, so running in parallel would disturb the counts.
/// </summary>
[Collection("net")]
public sealed class BufferTests : IDisposable
{
    public BufferTests() => StreamBufferPool.Clear();

    public void Dispose() => StreamBufferPool.Clear();

    [Fact]
    public void Sizes_of_zero_or_less_are_refused()
    {
        Assert.Contains("expectedSize must > 0!", Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetBuffer(0)).Message, StringComparison.Ordinal);
        Assert.Contains("expectedSize must > 0!", Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.GetStream(-1, true, true)).Message, StringComparison.Ordinal);
        Assert.Contains("expectedSize must > 0!", Assert.Throws<ArgumentOutOfRangeException>(() => new StreamBuffer(0, true, true)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_returned_array_comes_back_zeroed_and_a_second_return_of_it_is_ignored()
    {
        var a = StreamBufferPool.GetBuffer(16);
        // Filled with a nonzero value so that the zeroing is visible when the array is lent out
        // again.
        a.AsSpan().Fill(7);
        StreamBufferPool.RecycleBuffer(a);
        // If this second return were pooled, the two requests below would get the same array and
        // overwrite each other's data.
        StreamBufferPool.RecycleBuffer(a);
        Assert.Equal(1, StreamBufferPool.BufferCount);

        var first = StreamBufferPool.GetBuffer(16);
        var second = StreamBufferPool.GetBuffer(16);
        Assert.Same(a, first);
        Assert.NotSame(first, second);
        Assert.All(first, b => Assert.Equal(0, b));

        // Returned again after it was lent out again: pooled once more, as it should be.
        StreamBufferPool.RecycleBuffer(first);
        Assert.Equal(1, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void The_array_pool_stops_at_501_and_stream_buffers_are_pooled_by_size()
    {
        // 510 arrays are offered and 501 kept; the last nine are not pooled.
        for (var i = 0; i < 510; i++)
        {
            StreamBufferPool.RecycleBuffer(new byte[8]);
        }

        Assert.Equal(501, StreamBufferPool.BufferCount);

        var stream = StreamBufferPool.GetStream(64, true, true);
        stream.binaryWriter.Write(0x01020304);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, stream.GetBuffer()[..4]); // little-endian
        StreamBufferPool.RecycleStream(stream);
        StreamBufferPool.RecycleStream(stream);
        Assert.Equal(1, StreamBufferPool.StreamCount);
        // The same size finds the pooled stream although the flags differ. The flags of the new
        // request apply, so a stream that was writable before now refuses its writer, and both
        // position and content are reset.
        var again = StreamBufferPool.GetStream(64, false, true);
        Assert.Same(stream, again);
        Assert.Equal(0, again.Position());
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Contains("can not write", Assert.Throws<InvalidOperationException>(() => again.binaryWriter).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CopyFrom_moves_an_overlapping_tail_to_the_front()
    {
        var s = new StreamBuffer(8, true, true);
        var buffer = s.GetBuffer();
        for (var i = 0; i < 8; i++)
        {
            buffer[i] = (byte)i;
        }

        // Source and target are the same array: indexes 3 to 7 move to 0 to 4, and 3 and 4 belong
        // to both ranges. The copy must read them before overwriting them. ToArray(2, 2) then
        // takes two bytes from offset 2, which are 5 and 6.
        s.CopyFrom(buffer, 3, 0, 5);
        Assert.Equal(new byte[] { 3, 4, 5, 6, 7 }, buffer[..5]);
        Assert.Equal(new byte[] { 5, 6 }, s.ToArray(2, 2));
    }

    [Fact]
    public void ByteBuffer_writes_and_reads_big_endian()
    {
        var w = new ByteBuffer();
        w.WriteShort(0x1234);
        w.WriteInt(-2);
        w.WriteLong(long.MinValue);
        w.WriteFloat(1.5f);
        w.WriteDouble(-0.25);
        w.WriteByte(9);
        w.WriteString("abc");
        var bytes = w.ToBytes();
        // The first 18 bytes are the short (2), the int -2 as FF FF FF FE (4), the long (8) and
        // 1.5f as 3F C0 00 00 (4), highest byte first.
        Assert.Equal(new byte[] { 0x12, 0x34, 0xFF, 0xFF, 0xFF, 0xFE, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x3F, 0xC0, 0, 0 }, bytes[..18]);
        // The string adds just its three characters, with no length in front.
        Assert.Equal(2 + 4 + 8 + 4 + 8 + 1 + 3, bytes.Length);

        var r = new ByteBuffer(bytes);
        // Tuple elements are evaluated from left to right, so the reads follow the order of the
        // writes.
        Assert.Equal((0x1234, -2, long.MinValue, 1.5f, -0.25, (byte)9), (r.ReadShort(), r.ReadInt(), r.ReadLong(), r.ReadFloat(), r.ReadDouble(), r.ReadByte()));
        Assert.Equal("abc", r.ReadString());
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());

        // With no stored length, ReadString takes everything that remains, so a string can only be
        // the last field.
        var tail = new ByteBuffer([1, 2, (byte)'x', (byte)'y', (byte)'z']);
        tail.ReadShort();
        Assert.Equal("xyz", tail.ReadString());
    }
}
