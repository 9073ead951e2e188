/*
 * Routes game sound requests to SoundEngine through three emitter nodes that Init creates, one
 * each for music, effects and voice. Posting music records its name or id, and pause, resume and
 * seek later address that record. Two flags keep a pause asked for by the game apart from one
 * caused by losing focus. Voice lines posted with a callback are tracked by playing id in a static
 * table until they end or their Lua environment closes. SoundListener must be set before any
 * volume call.
 */
using Marlin.Engine;
using Marlin.Kit.Audio;

namespace MarlinEngine;

/// <summary>
/// The game's sound facade: three emitters (music, sound effects, character voice) under its own
/// node, per-channel volumes towards the listener, music pause/resume/seek addressing the last
/// music event posted, voice end notifications, switches and states.
/// </summary>
public sealed class SoundUtility : MonoSingleton<SoundUtility>
{
    /// <summary>
    /// Keyed by playing id. An entry leaves when its line ends, when DropCallbacks selects it, or
    /// on ResetStatics.
    /// </summary>
    private static readonly Dictionary<uint, Action<uint>> s_endCallbacks = [];

    public SoundListener? SoundListener;
    public SceneObject? _goBGM;
    public SceneObject? _goSound;
    public SceneObject? _goCV;
    public bool IsCVEnable = true;
    /// <summary>
    /// PostBGM fills either this or bgmSoundEventID and clears the other; an empty name and a zero
    /// id together mean there is no music to address.
    /// </summary>
    public string bgmEventName = string.Empty;
    public uint bgmSoundEventID;

    /// <summary>Pauses the music while the window is not focused (resumed when focus returns).</summary>
    public bool PauseBGMOnFocusLost = true;

    /// <summary>
    /// True only between a pause sent on focus loss and the matching focus return or a ResumeBGM
    /// call.
    /// </summary>
    private bool _pausedForFocus;
    /// <summary>
    /// The game's own wish, set by PauseBGM and cleared by ResumeBGM or by posting new music; focus
    /// changes read it but never write it.
    /// </summary>
    private bool _bgmPaused;

    /// <summary>Called with the event name a timeline voice clip played (class-wide; set from Lua).</summary>
    public static Action<string>? OnPlaySound { get; private set; }

    public static new SoundUtility Instance => MonoSingleton<SoundUtility>.Instance;

    public override void Init()
    {
        _goBGM = new SceneObject("goBGM", SceneObject);
        _goSound = new SceneObject("goSound", SceneObject);
        _goCV = new SceneObject("goCV", SceneObject);
    }

    public static void SetTimelineEventPlayableCallback(Action<string>? callback) => OnPlaySound = callback;

    /// <summary>
    /// Without a live SoundListener the first call throws, so none of the three volumes is applied.
    /// </summary>
    public void InitVolume(float bgmVolume, float soundVolume, float cvVolume)
    {
        SetBGMVolume(bgmVolume);
        SetSoundVolume(soundVolume);
        SetCVVolume(cvVolume);
    }

    public void SetBGMVolume(float volume) => SetVolume(_goBGM, volume);

    public void SetSoundVolume(float volume) => SetVolume(_goSound, volume);

    public void SetCVVolume(float volume) => SetVolume(_goCV, volume);

    public void PostBGM(string soundName)
    {
        // Returns before touching the record, so an empty name leaves the previous music running
        // and still addressable.
        if (string.IsNullOrEmpty(soundName))
        {
            return;
        }

        bgmEventName = soundName;
        bgmSoundEventID = 0;
        _bgmPaused = false;
        SoundEngine.PostEvent(soundName, Emitter(_goBGM));
    }

    public void PostBGM(uint soundEventID)
    {
        bgmEventName = string.Empty;
        bgmSoundEventID = soundEventID;
        _bgmPaused = false;
        SoundEngine.PostEvent(soundEventID, Emitter(_goBGM));
    }

    public void SeekOnBGMEvent(float percent)
    {
        if (bgmEventName.Length > 0)
        {
            SoundEngine.SeekOnEvent(bgmEventName, Emitter(_goBGM), percent);
        }
        else if (bgmSoundEventID != 0)
        {
            SoundEngine.SeekOnEvent(bgmSoundEventID, Emitter(_goBGM), percent);
        }
    }

    public void PauseBGM()
    {
        _bgmPaused = true;
        OnBgm(SoundEventAction.Pause);
    }

    /// <summary>
    /// Clears the focus flag too, so resuming while unfocused does not lead to a second resume when
    /// focus returns.
    /// </summary>
    public void ResumeBGM()
    {
        _bgmPaused = false;
        _pausedForFocus = false;
        OnBgm(SoundEventAction.Resume);
    }

    protected override void OnFocusChanged(bool focused)
    {
        // Only music the game left playing is paused here, and only that is resumed.
        if (!focused && PauseBGMOnFocusLost && !_bgmPaused && !_pausedForFocus)
        {
            // Calls OnBgm rather than PauseBGM, which would set _bgmPaused and so block the resume
            // on focus return.
            OnBgm(SoundEventAction.Pause);
            _pausedForFocus = true;
        }
        else if (focused && _pausedForFocus)
        {
            _pausedForFocus = false;
            // Example: music plays, focus is lost (_pausedForFocus true), then the game calls
            // PauseBGM. When focus returns the flag is cleared, but _bgmPaused is true, so the
            // music stays paused until ResumeBGM.
            if (!_bgmPaused)
            {
                OnBgm(SoundEventAction.Resume);
            }
        }
    }

    public void PostSound(string soundName)
    {
        if (!string.IsNullOrEmpty(soundName))
        {
            SoundEngine.PostEvent(soundName, Emitter(_goSound));
        }
    }

    public void PostSound(uint soundEventID) => SoundEngine.PostEvent(soundEventID, Emitter(_goSound));

    public void PostCV(string soundName)
    {
        if (!string.IsNullOrEmpty(soundName))
        {
            SoundEngine.PostEvent(soundName, Emitter(_goCV));
        }
    }

    public void PostCV(uint soundEventID) => SoundEngine.PostEvent(soundEventID, Emitter(_goCV));

    /// <summary>Posts on the voice emitter with the end notification; <paramref name="onEndOfEvent"/> gets the playing id once the line ends. 0 for an empty name.</summary>
    public uint PostCV(string soundName, Action<uint>? onEndOfEvent)
    {
        if (string.IsNullOrEmpty(soundName))
        {
            return 0;
        }

        // End notification is requested even when onEndOfEvent is null; OnEventCallback then finds
        // no entry and returns.
        var id = SoundEngine.PostEvent(soundName, Emitter(_goCV), SoundCallbackFlags.EndOfEvent, OnEventCallback);
        // An id of 0 is not tracked, so the callback is never stored and the caller sees 0.
        if (id != 0 && onEndOfEvent is not null)
        {
            s_endCallbacks[id] = onEndOfEvent;
        }

        return id;
    }

    /// <summary>
    /// Applies to the voice emitter only, whereas SetState passes no emitter at all.
    /// </summary>
    public void SetSwitch(string group, string state) => SoundEngine.SetSwitch(group, state, Emitter(_goCV));

    public void SetState(string group, string state) => SoundEngine.SetState(group, state);

    /// <summary>Drops the end callbacks and the timeline callback that <paramref name="owned"/> selects.</summary>
    public static void DropCallbacks(Func<Delegate, bool> owned)
    {
        // Walks a copy, so removing entries does not disturb the enumeration. A dropped line's end
        // notice later finds no entry and is ignored.
        foreach (var (id, cb) in s_endCallbacks.ToList())
        {
            if (owned(cb))
            {
                s_endCallbacks.Remove(id);
            }
        }

        if (OnPlaySound is { } play && owned(play))
        {
            OnPlaySound = null;
        }
    }

    internal static void ResetStatics()
    {
        s_endCallbacks.Clear();
        OnPlaySound = null;
        SoundEngine.Reset();
    }

    private static void OnEventCallback(SoundCallbackType type, uint playingId)
    {
        // The type is tested first, so other notifications leave the entry in place. Remove takes
        // it out before the call, so a callback runs once and may itself post another voice line.
        if (type != SoundCallbackType.EndOfEvent || !s_endCallbacks.Remove(playingId, out var callback))
        {
            return;
        }

        try
        {
            callback(playingId);
        }
        catch (Exception ex)
        {
            // A failing callback, such as a script error, is logged here and does not travel back
            // into the sound engine.
            EngineLog.Error("SoundUtility.PostCV end callback: " + ex.Message);
        }
    }

    /// <summary>
    /// Shared by the manual and focus paths; the name wins over the id, and with neither set
    /// nothing is sent.
    /// </summary>
    private void OnBgm(SoundEventAction action)
    {
        if (bgmEventName.Length > 0)
        {
            SoundEngine.ExecuteActionOnEvent(bgmEventName, action, Emitter(_goBGM));
        }
        else if (bgmSoundEventID != 0)
        {
            SoundEngine.ExecuteActionOnEvent(bgmSoundEventID, action, Emitter(_goBGM));
        }
    }

    private void SetVolume(SceneObject? emitter, float volume)
    {
        // Rejects both a missing listener and one that is no longer alive, since the volume is set
        // for an emitter and listener pair.
        if (SoundListener is not { IsAlive: true } listener)
        {
            throw new InvalidOperationException("SoundUtility: set SoundListener before the volumes");
        }

        SoundEngine.SetOutputBusVolume(Emitter(emitter), listener, volume);
    }

    /// <summary>
    /// Falls back to this component's own node before Init has run or once an emitter has been
    /// destroyed, so callers always get a node.
    /// </summary>
    private SceneObject Emitter(SceneObject? emitter) => emitter is { IsAlive: true } ? emitter : SceneObject;
}
