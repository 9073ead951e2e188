using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Kit.Audio;

namespace MarlinEngine;

/// <summary>
/// A voice line placed on a timeline: when playback reaches <see cref="Time"/> it posts its event
/// on the voice emitter, obeying the voice switch, optionally stopping other voice lines first,
/// and tells <see cref="SoundUtility.OnPlaySound"/> what it played.
/// </summary>
public sealed class TimelineVoiceClip : Component
{
    private TimelineDirector? _director;

    public string EventName { get; set; } = string.Empty;

    public bool StopOtherCV { get; set; }

    /// <summary>Seconds from the timeline's start.</summary>
    public float Time { get; set; }

    /// <summary>Whether the last post played.</summary>
    public bool IsPlaying { get; private set; }

    public uint PlayingId { get; private set; }

    protected override void OnStart()
    {
        for (var node = SceneObject; node is not null && _director is null; node = node.Parent)
        {
            _director = node.GetComponent<TimelineDirector>();
        }

        _director?.AddCue(Time, () => Post());
    }

    /// <summary>Posts the line now; true when it plays.</summary>
    public bool Post()
    {
        var sound = SoundUtility.Instance;
        var voice = sound._goCV ?? sound.SceneObject;
        if (StopOtherCV)
        {
            SoundEngine.PostEvent("StopCV", voice);
        }

        IsPlaying = false;
        PlayingId = 0;
        if (!sound.IsCVEnable || EventName.Length == 0)
        {
            return false;
        }

        PlayingId = SoundEngine.PostEvent(EventName, voice, SoundCallbackFlags.EndOfEvent | SoundCallbackFlags.Duration, (type, id) =>
        {
            if (type == SoundCallbackType.EndOfEvent && id == PlayingId)
            {
                IsPlaying = false;
            }
        });
        IsPlaying = PlayingId != 0;
        if (IsPlaying && SoundUtility.OnPlaySound is { } onPlay)
        {
            try
            {
                onPlay(EventName);
            }
            catch (Exception ex)
            {
                EngineLog.Error("SoundUtility.OnPlaySound: " + ex.Message);
            }
        }

        return IsPlaying;
    }
}
