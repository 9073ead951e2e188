namespace Marlin.Engine.Audio;

/// <summary>
/// An audio device with no sound: every instance keeps time from its clip's decoded length on
/// the frame clock, so end notifications arrive as they would with a speaker. Used headless and
/// where the machine has no audio output. Decodes WAV headers itself; other formats take the
/// length from <see cref="Decoder"/> when one is set.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Instance> _instances = [];
    private readonly List<int> _ended = [];
    private int _nextId;

    /// <summary>Decodes formats other than WAV (set by a backend that has a decoder that needs no device).</summary>
    public Func<string, byte[], DecodedAudio>? Decoder { get; init; }

    public int Count => _instances.Count;

    public DecodedAudio Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (WavInfo.LooksLikeWav(bytes))
        {
            var wav = WavInfo.Read(bytes);
            return new DecodedAudio(wav.Length, wav.Channels, wav.SampleRate, null);
        }

        if (Decoder is { } decode)
        {
            return decode(name, bytes.ToArray());
        }

        throw new FormatException("audio clip '" + name + "': only WAV data can be read without an audio decoder");
    }

    public void Release(AudioClip clip)
    {
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsAlive)
        {
            return 0;
        }

        var id = ++_nextId;
        _instances[id] = new Instance(clip.Length, loop) { Volume = volume };
        return id;
    }

    public void Stop(int instance) => _instances.Remove(instance);

    public void Pause(int instance)
    {
        if (_instances.TryGetValue(instance, out var i))
        {
            i.Paused = true;
        }
    }

    public void Resume(int instance)
    {
        if (_instances.TryGetValue(instance, out var i))
        {
            i.Paused = false;
        }
    }

    public void Seek(int instance, double seconds)
    {
        if (_instances.TryGetValue(instance, out var i) && double.IsFinite(seconds))
        {
            i.Position = Math.Clamp(seconds, 0, i.Length);
        }
    }

    public void SetVolume(int instance, float volume)
    {
        if (_instances.TryGetValue(instance, out var i))
        {
            i.Volume = volume;
        }
    }

    public bool IsPlaying(int instance) => _instances.TryGetValue(instance, out var i) && !i.Paused;

    public bool IsPaused(int instance) => _instances.TryGetValue(instance, out var i) && i.Paused;

    public double Position(int instance) => _instances.TryGetValue(instance, out var i) ? i.Position : 0;

    /// <summary>The volume an instance plays at (tests).</summary>
    public float VolumeOf(int instance) => _instances.TryGetValue(instance, out var i) ? i.Volume : 0;

    public void Update(double seconds, Action<int> ended)
    {
        ArgumentNullException.ThrowIfNull(ended);
        if (!(seconds > 0) || _instances.Count == 0)
        {
            return;
        }

        _ended.Clear();
        foreach (var (id, i) in _instances)
        {
            if (i.Paused)
            {
                continue;
            }

            i.Position += seconds;
            if (i.Position < i.Length)
            {
                continue;
            }

            if (i.Loop && i.Length > 0)
            {
                i.Position %= i.Length;
            }
            else
            {
                _ended.Add(id);
            }
        }

        foreach (var id in _ended)
        {
            _instances.Remove(id);
            ended(id);
        }
    }

    private sealed class Instance(double length, bool loop)
    {
        public double Length { get; } = length;

        public bool Loop { get; } = loop;

        public double Position { get; set; }

        public bool Paused { get; set; }

        public float Volume { get; set; }
    }
}
