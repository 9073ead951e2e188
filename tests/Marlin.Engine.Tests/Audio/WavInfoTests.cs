/*
 * Checks the length and format that WavInfo reads from wave files made by WavInfo.Make, whole and
 * damaged. Each damaged case edits or cuts a fresh file, then expects either a shorter length or a
 * FormatException with a given text.
 */
using System.Buffers.Binary;
using Marlin.Engine.Audio;

namespace Marlin.Engine.Tests.Audio;

public class WavInfoTests
{
    [Fact]
    public void LengthOfAGeneratedFile()
    {
        var info = WavInfo.Read(WavInfo.Make(1.5, 22050, 2));
        Assert.Equal((2, 22050, 16), (info.Channels, info.SampleRate, info.BitsPerSample));
        Assert.Equal(1.5, info.Length, 4);
    }

    /// <summary>
    /// The offsets are those of a 44-byte header: 16 is the format chunk's size, 20 its tag, 22 the
    /// channels, 40 the data size. Cutting at 36 drops the data chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?> Cases => new()
    {
        { "data size past the end counts what is there", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), int.MaxValue); return b[..(44 + 22050)]; }, null },
        { "no data chunk", b => b[..36], "no data chunk" },
        { "compressed format", b => { BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 2); return b; }, "not PCM" },
        { "zero channels", b => { BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 0); return b; }, "no usable format" },
        { "short format chunk", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 4); return b[..28]; }, "too short" },
        { "not RIFF", b => { b[0] = (byte)'X'; return b; }, "not a WAV" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DamagedHeaders(string name, Func<byte[], byte[]> damage, string? error)
    {
        var bytes = damage(WavInfo.Make(1.0));
        // No error text means the file must still be read: 22050 of its 44100 data bytes are left,
        // so 0.5 s of 1 s.
        if (error is null)
        {
            Assert.Equal(0.5, WavInfo.Read(bytes).Length, 3);
        }
        else
        {
            var ex = Assert.Throws<FormatException>(() => WavInfo.Read(bytes));
            Assert.True(ex.Message.Contains(error, StringComparison.Ordinal), name + ": " + ex.Message);
        }
    }
}
