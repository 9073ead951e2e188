namespace Marlin.Engine.Audio;

/// <summary>
/// The engine's sound entry point: clips are decoded by the backend's audio device (the null
/// device when the backend has none) and instances advance once a frame on the unscaled clock.
/// </summary>
public static class Audio
{
    private static NullAudioDevice s_null = new();
    private static readonly Action<int> s_ended = id => Ended?.Invoke(id);
    private static bool s_hooked;

    /// <summary>The backend's device, or the null device.</summary>
    public static IAudioDevice Device => FrameLoop.Services.Audio ?? s_null;

    /// <summary>Raised on the main thread with the id of an instance that played to its end.</summary>
    public static event Action<int>? Ended;

    /// <summary>Decodes a clip; null and an error line for data the device cannot read.</summary>
    public static AudioClip? Load(string name, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var decoded = Device.Decode(name, bytes);
            return new AudioClip(name, decoded.Length, decoded.Channels, decoded.SampleRate, decoded.DeviceData);
        }
        catch (FormatException ex)
        {
            EngineLog.Error("audio clip '" + name + "' cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Starts an instance (0 for a clip that is gone).</summary>
    public static int Play(AudioClip clip, float volume = 1, bool loop = false)
    {
        Hook();
        return Alive(clip) ? Device.Play(clip, Math.Clamp(float.IsFinite(volume) ? volume : 1, 0, 1), loop) : 0;
    }

    private static bool Alive(AudioClip? clip) => EngineObject.Alive(clip);

    private static void Hook()
    {
        if (!s_hooked)
        {
            s_hooked = true;
            FrameLoop.AddPhaseCallback(EnginePhase.FrameEnd, Step);
        }
    }

    private static void Step()
    {
        try
        {
            Device.Update(Clock.UnscaledDeltaTime, s_ended);
        }
        catch (Exception ex)
        {
            EngineLog.Error("audio: " + ex.Message);
        }
    }

    /// <summary>Forgets the frame hook, the listeners and the null device's instances (the frame loop's reset).</summary>
    internal static void Reset()
    {
        s_hooked = false;
        s_null = new NullAudioDevice();
        Ended = null;
    }
}
