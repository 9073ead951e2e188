/*
 * Checks that RaylibAudioDevice.DecodeLength reads a generated WAV without an audio device and
 * reports unreadable bytes as a FormatException.
 */
using Marlin.Engine.Audio;
using Marlin.Engine.Raylib.Audio;

namespace Marlin.Engine.Raylib.Tests;

public class AudioDecodeTests
{
    [Fact]
    public void WaveLengthWithoutADevice()
    {
        var decoded = RaylibAudioDevice.DecodeLength("tone", WavInfo.Make(0.75, 22050, 2, 440));
        Assert.Equal((2, 22050), (decoded.Channels, decoded.SampleRate));
        Assert.Equal(0.75, decoded.Length, 3);
    }

    /// <summary>
    /// The second row starts with the OGG signature, so it passes format detection and fails only
    /// in decoding, which gives another message.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "not WAV, OGG or MP3")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 9, 9, 9, 9 }, "cannot be decoded")]
    public void UnreadableDataIsAFormatError(byte[] bytes, string message)
    {
        var ex = Assert.Throws<FormatException>(() => RaylibAudioDevice.DecodeLength("bad", bytes));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
