/*
 * Pairs a silent clock with real sounds: the clock hands out instance ids and decides position,
 * pause and end, while a table of voices keyed by the same ids holds what is heard. Decode turns
 * bytes into a wave and a sound, Play starts an alias of that sound, and the control calls go to
 * both the voice and the clock. Update must run regularly with the elapsed seconds, because it
 * advances the clock, drops ended voices and restarts looping ones. A voice is unloaded before the
 * clip sound it may share samples with.
 */
using Marlin.Engine.Audio;
using Raylib_cs;

namespace Marlin.Engine.Raylib.Audio;

/// <summary>
/// Sound through the window library's audio device. Clips decode to waves (WAV, OGG, MP3);
/// each instance plays its own alias of the clip's sound, so one clip plays several times at
/// once. Time is kept as the null device keeps it, so positions, seeks and end notifications
/// do not depend on the device's own clock.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly NullAudioDevice _clock = new();
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Scratch list reused by each Update; it holds ids whose position would reach the clip's end
    /// in that step.
    /// </summary>
    private readonly List<int> _wrapped = [];

    /// <summary>
    /// Private, so that Open is the way in and an instance exists only once the device has reported
    /// ready.
    /// </summary>
    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the audio device; null (and a log line) when the machine has none.</summary>
    public static RaylibAudioDevice? Open()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            EngineLog.Warning("audio: no audio device; sounds keep time silently");
            return null;
        }

        return new RaylibAudioDevice();
    }

    /// <summary>Decodes with the window library on the CPU (no device needed): length and format only.</summary>
    public static DecodedAudio DecodeLength(string name, byte[] bytes)
    {
        var wave = LoadWave(name, bytes);
        try
        {
            // Length is samples divided by rate: 88200 at 44100 Hz gives 2 seconds. With no
            // ClipData attached, the wave can be unloaded right away.
            return new DecodedAudio(wave.SampleCount / (double)wave.SampleRate, (int)wave.Channels, (int)wave.SampleRate, null);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    public DecodedAudio Decode(string name, ReadOnlySpan<byte> bytes)
    {
        var wave = LoadWave(name, bytes.ToArray());
        var sound = RL.LoadSoundFromWave(wave);
        // The wave is kept beside the sound because Seek cuts its copies from it; both stay loaded
        // until Release.
        return new DecodedAudio(wave.SampleCount / (double)wave.SampleRate, (int)wave.Channels, (int)wave.SampleRate, new ClipData(wave, sound));
    }

    public void Release(AudioClip clip)
    {
        if (clip.DeviceData is ClipData data)
        {
            // ToList takes a snapshot, since the loop removes entries from the table it filters.
            // Aliases share the clip sound's samples, so they must go before that sound is
            // unloaded.
            foreach (var (id, voice) in _voices.Where(v => ReferenceEquals(v.Value.Clip, clip)).ToList())
            {
                StopVoice(voice);
                _voices.Remove(id);
                _clock.Stop(id);
            }

            RL.UnloadSound(data.Sound);
            RL.UnloadWave(data.Wave);
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.DeviceData is not ClipData data)
        {
            // 0 stands for nothing started; neither the clock nor the voice table has an entry
            // then.
            return 0;
        }

        var id = _clock.Play(clip, volume, loop);
        var alias = RL.LoadSoundAlias(data.Sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        _voices[id] = new Voice(clip, data, alias, Owned: false) { Volume = volume };
        return id;
    }

    public void Stop(int instance)
    {
        if (_voices.Remove(instance, out var voice))
        {
            StopVoice(voice);
        }

        _clock.Stop(instance);
    }

    public void Pause(int instance)
    {
        if (_voices.TryGetValue(instance, out var v))
        {
            RL.PauseSound(v.Sound);
        }

        _clock.Pause(instance);
    }

    public void Resume(int instance)
    {
        if (_voices.TryGetValue(instance, out var v))
        {
            RL.ResumeSound(v.Sound);
        }

        _clock.Resume(instance);
    }

    public void Seek(int instance, double seconds)
    {
        if (!_voices.TryGetValue(instance, out var v) || !double.IsFinite(seconds))
        {
            return;
        }

        _clock.Seek(instance, seconds);
        var paused = _clock.IsPaused(instance);
        StopVoice(v);

        // The device's sounds start at their beginning: play a copy of the wave cut at the new position.
        var wave = RL.WaveCopy(v.Data.Wave);
        // The position is read back from the clock, so sound and clock agree on where the seek
        // landed. 1.5 s at 44100 Hz gives sample 66150; the upper clamp leaves at least one sample
        // to play.
        var start = (int)Math.Clamp(_clock.Position(instance) * wave.SampleRate, 0, Math.Max(0, wave.SampleCount - 1));
        RL.WaveCrop(ref wave, start, (int)wave.SampleCount);
        var sound = RL.LoadSoundFromWave(wave);
        // The new sound holds its own samples, so the cut copy can go; the clip's wave was never
        // changed.
        RL.UnloadWave(wave);
        RL.SetSoundVolume(sound, v.Volume);
        RL.PlaySound(sound);
        if (paused)
        {
            // The replacement sound has just been started, so an instance paused before the seek
            // must be paused again.
            RL.PauseSound(sound);
        }

        // Owned switches the later unload to UnloadSound, as this sound shares nothing with the
        // clip.
        _voices[instance] = v with { Sound = sound, Owned = true };
    }

    public void SetVolume(int instance, float volume)
    {
        if (_voices.TryGetValue(instance, out var v))
        {
            v.Volume = volume;
            RL.SetSoundVolume(v.Sound, volume);
        }

        _clock.SetVolume(instance, volume);
    }

    public bool IsPlaying(int instance) => _clock.IsPlaying(instance);

    public bool IsPaused(int instance) => _clock.IsPaused(instance);

    public double Position(int instance) => _clock.Position(instance);

    public void Update(double seconds, Action<int> ended)
    {
        _wrapped.Clear();
        foreach (var (id, _) in _voices)
        {
            // Tested before the clock moves, as a loop's position afterwards no longer shows the
            // wrap. At 1.99 s of a 2 s clip, a step of 0.016 gives 2.006 and counts.
            if (_clock.Position(id) + seconds >= LengthOf(id))
            {
                _wrapped.Add(id);
            }
        }

        _clock.Update(seconds, id =>
        {
            // The voice leaves the table before the caller hears of the end, so the restart loop
            // below skips instances that ended instead of looping.
            if (_voices.Remove(id, out var voice))
            {
                StopVoice(voice);
            }

            ended(id);
        });

        // Looping instances that wrapped this frame start their sound again.
        foreach (var id in _wrapped)
        {
            if (_voices.TryGetValue(id, out var v))
            {
                StopVoice(v);
                var alias = RL.LoadSoundAlias(v.Data.Sound);
                RL.SetSoundVolume(alias, v.Volume);
                RL.PlaySound(alias);
                // A voice cut by Seek returns to a full-length alias here, so later rounds play
                // from the clip's beginning.
                _voices[id] = v with { Sound = alias, Owned = false };
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            StopVoice(v);
        }

        _voices.Clear();
        RL.CloseAudioDevice();
    }

    private double LengthOf(int id) => _voices.TryGetValue(id, out var v) ? v.Clip.Length : 0;

    private static void StopVoice(Voice voice)
    {
        RL.StopSound(voice.Sound);
        // Unloading an alias as a full sound would free samples that the clip and its other voices
        // still use.
        if (voice.Owned)
        {
            RL.UnloadSound(voice.Sound);
        }
        else
        {
            RL.UnloadSoundAlias(voice.Sound);
        }
    }

    /// <summary>
    /// The caller owns the returned wave and must unload it.
    /// </summary>
    private static Wave LoadWave(string name, byte[] bytes)
    {
        // The format comes from the leading bytes, not the name. MP3 data without an ID3 tag is
        // known by its frame sync, eleven set bits: FF FB passes because FB & E0 is E0.
        var type = bytes.AsSpan().StartsWith("OggS"u8) ? ".ogg"
            : bytes.AsSpan().StartsWith("RIFF"u8) ? ".wav"
            : bytes.AsSpan().StartsWith("ID3"u8) || (bytes.Length > 1 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0) ? ".mp3"
            : throw new FormatException("audio clip '" + name + "': not WAV, OGG or MP3 data");
        if (type == ".wav")
        {
            // Our own header check first: the native reader trusts chunk sizes.
            WavInfo.Read(bytes);
        }

        var wave = RL.LoadWaveFromMemory(type, bytes);
        // Zero rate or count is refused here, so callers can divide by the rate and get a length
        // above zero.
        if (!RL.IsWaveValid(wave) || wave.SampleRate == 0 || wave.SampleCount == 0)
        {
            RL.UnloadWave(wave);
            throw new FormatException("audio clip '" + name + "': the " + type[1..] + " data cannot be decoded");
        }

        return wave;
    }

    private sealed record ClipData(Wave Wave, Sound Sound);

    private sealed record Voice(AudioClip Clip, ClipData Data, Sound Sound, bool Owned)
    {
        /// <summary>
        /// Settable in place, and copied by the with expressions, so a volume change outlives a
        /// seek or a loop restart.
        /// </summary>
        public float Volume { get; set; }
    }
}
