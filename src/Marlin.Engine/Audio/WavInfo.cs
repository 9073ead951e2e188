/*
 * Reads the format and data size of a WAV file held in memory, and builds 16-bit WAV files the
 * same way. Read checks the 12-byte header through LooksLikeWav, then walks the chunks up to the
 * data chunk and throws FormatException when the header, format or data is missing or unsupported.
 * Samples are never decoded; Length is worked out from the stored numbers alone.
 */
using System.Buffers.Binary;

namespace Marlin.Engine.Audio;

/// <summary>The format and length of a RIFF/WAVE file, read from its chunks without trusting their sizes.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long DataBytes)
{
    /// <summary>
    /// Seconds are data bytes over bytes per second, with sample bits rounded up to whole bytes:
    /// 88200 bytes of 16-bit stereo at 44100 Hz give 88200 / 176400 = 0.5. A default value gives 0
    /// instead of dividing by zero.
    /// </summary>
    public double Length => Channels > 0 && SampleRate > 0 && BitsPerSample > 0
        ? DataBytes / (double)(Channels * SampleRate * ((BitsPerSample + 7) / 8))
        : 0;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Reads the "fmt " and "data" chunks; a data chunk that claims more than the file holds counts what is there.</summary>
    public static WavInfo Read(ReadOnlySpan<byte> bytes)
    {
        if (!LooksLikeWav(bytes))
        {
            throw new FormatException("not a WAV file");
        }

        int channels = 0, rate = 0, bits = 0;
        // -1 means no data chunk was seen, which keeps an empty one (0 bytes) valid.
        long data = -1;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // The claimed size is capped at the bytes really left, so the slices below stay inside
            // the file.
            var available = Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new FormatException("WAV: the format chunk is too short");
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                if (format is not (1 or 3 or 0xFFFE))
                {
                    throw new FormatException("WAV: sample format " + format + " is not PCM or float");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = available;
                // The walk stops here, so a format chunk counts only when it comes before the
                // data.
                break;
            }

            // Chunks are padded to even sizes; a size past the end ends the walk.
            var next = (long)body + size + (size & 1);
            if (next > bytes.Length)
            {
                break;
            }

            pos = (int)next;
        }

        if (channels is <= 0 or > 32 || rate is <= 0 or > 1_000_000 || bits is not (8 or 16 or 24 or 32 or 64))
        {
            throw new FormatException("WAV: no usable format chunk");
        }

        if (data < 0)
        {
            throw new FormatException("WAV: no data chunk");
        }

        return new WavInfo(channels, rate, bits, data);
    }

    /// <summary>A PCM 16-bit WAV of silence (or a tone), for content builds and tests.</summary>
    public static byte[] Make(double seconds, int sampleRate = 22050, int channels = 1, double toneHz = 0)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        var dataBytes = frames * channels * 2;
        // The header takes 44 bytes: 12 for RIFF/WAVE, 24 for the format chunk and 8 for the data
        // chunk's head.
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        // A new array is all zeros, which is already silence in 16-bit PCM.
        if (toneHz > 0)
        {
            for (var f = 0; f < frames; f++)
            {
                // The peak is 8000 of 32767, and the last 0.02 s fade out so that the tone does
                // not end in a click. At 22050 Hz the fade covers 441 frames, down to 1/441 of the
                // level.
                var s = (short)(Math.Sin(2 * Math.PI * toneHz * f / sampleRate) * 8000 * Math.Min(1, (frames - f) / (sampleRate * 0.02)));
                for (var c = 0; c < channels; c++)
                {
                    // Channels are interleaved, and each gets the same sample.
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (((f * channels) + c) * 2)), s);
                }
            }
        }

        return bytes;
    }
}
