namespace Marlin.Engine.Audio;

/// <summary>
/// The sound output of a backend: decodes clips and plays instances of them. Instance ids are
/// positive and never reused within a process; an id that has ended answers not playing and
/// ignores every call. Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Decodes WAV, OGG or MP3 bytes; throws <see cref="FormatException"/> for data it cannot read.</summary>
    DecodedAudio Decode(string name, ReadOnlySpan<byte> bytes);

    /// <summary>Frees what the device holds for a destroyed clip.</summary>
    void Release(AudioClip clip);

    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int instance);

    void Pause(int instance);

    void Resume(int instance);

    /// <summary>Moves an instance to <paramref name="seconds"/> from its start (clamped to the clip).</summary>
    void Seek(int instance, double seconds);

    void SetVolume(int instance, float volume);

    bool IsPlaying(int instance);

    bool IsPaused(int instance);

    /// <summary>Seconds from the start of the clip; 0 for an instance that ended.</summary>
    double Position(int instance);

    /// <summary>Advances by one frame of <paramref name="seconds"/>; instances that reach their end are reported to <paramref name="ended"/>.</summary>
    void Update(double seconds, Action<int> ended);
}
