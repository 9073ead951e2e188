namespace Marlin.Engine.Audio;

/// <summary>
/// Decoded sound: its length, format and the device's handle for it. An engine object, so a
/// destroyed clip answers not alive and the device lets its data go.
/// </summary>
public sealed class AudioClip : EngineObject
{
    internal AudioClip(string name, double length, int channels, int sampleRate, object? deviceData)
        : base(name)
    {
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
        DeviceData = deviceData;
    }

    /// <summary>Seconds.</summary>
    public double Length { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>What the device keeps for this clip (its decoded sound); null on the null device.</summary>
    public object? DeviceData { get; internal set; }

    protected override void OnObjectDestroyed()
    {
        Audio.Device.Release(this);
        DeviceData = null;
    }
}

/// <summary>What a decoder learned from a file: length and format, and the device's data.</summary>
public readonly record struct DecodedAudio(double Length, int Channels, int SampleRate, object? DeviceData);
