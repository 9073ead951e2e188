/*
 * Keeps the event tables of the loaded sound banks and turns posted events into playing audio.
 * LoadBank fills the name and id tables. Post looks an event up there, runs its actions in order
 * and records each sound it starts under the audio instance number. Stop, pause, seek and volume
 * calls find their targets by scanning those records, and the audio layer's Ended event removes a
 * record and may run the post's callback. All state is static and used without locks, so calls
 * must not overlap on several threads.
 */
using Marlin.Engine;
using Marlin.Engine.Audio;

namespace Marlin.Kit.Audio;

/// <summary>Which notifications a post asks for.</summary>
[Flags]
public enum SoundCallbackFlags
{
    /// <summary>
    /// With no flag set the callback is not called, even when one is passed to the post.
    /// </summary>
    None = 0,
    EndOfEvent = 1,
    Duration = 2,
}

/// <summary>The notification a post's callback receives.</summary>
public enum SoundCallbackType
{
    EndOfEvent = 1,
    Duration = 2,
}

/// <summary>Actions that can be executed on a posted event.</summary>
public enum SoundEventAction
{
    Stop = 0,
    Pause = 1,
    Resume = 2,
}

/// <summary>The end point that emitters send their output to; the per-emitter volumes are set towards it.</summary>
public sealed class SoundListener : Component
{
}

/// <summary>
/// Plays named events from loaded banks on emitters (ordinary scene objects, registered on first
/// use), steered by switches per emitter and global states. A post answers a playing id (0 on
/// failure); callbacks run on the main thread, each caught and logged on its own.
/// </summary>
public static class SoundEngine
{
    private static readonly Dictionary<string, SoundBank> s_banks = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, SoundEvent> s_byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// The bank is kept beside the event so that Post can look up clips in the bank that owns it,
    /// and Forget can tell whose entry it is.
    /// </summary>
    private static readonly Dictionary<uint, (SoundEvent Event, SoundBank Bank)> s_byId = [];
    /// <summary>
    /// Keyed by reference, so two emitters share no volume or switches even if they compare equal.
    /// </summary>
    private static readonly Dictionary<SceneObject, EmitterState> s_emitters = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, string> s_states = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keyed by audio instance, not by playing id: an event with two Play actions makes two entries
    /// with the same Id.
    /// </summary>
    private static readonly Dictionary<int, Playing> s_byInstance = [];
    private static readonly List<Playing> s_scratch = [];
    /// <summary>
    /// The last playing id given out. It is raised before use, so the first post gets 1.
    /// </summary>
    private static uint s_nextPlaying;
    private static bool s_hooked;

    /// <summary>Our event id of a name: FNV-1a 32 over the lower-cased name's UTF-16 code units.</summary>
    public static uint IdOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 2166136261u;
        foreach (var c in name)
        {
            // Lower-casing each character first gives "Step" and "step" the same id, in line with
            // the case-insensitive name table. The hash depends on the multiplication wrapping at
            // 32 bits.
            h = (h ^ char.ToLowerInvariant(c)) * 16777619u;
        }

        return h;
    }

    public static IReadOnlyCollection<SoundBank> Banks => s_banks.Values;

    /// <summary>Number of event instances playing now.</summary>
    public static int PlayingCount => s_byInstance.Count;

    public static void LoadBank(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        Hook();
        if (s_banks.Remove(bank.Name, out var old))
        {
            // The old bank of this name must go before the new events are entered, so that events
            // missing from the new bank do not stay postable with unloaded clips.
            Forget(old);
        }

        s_banks[bank.Name] = bank;
        foreach (var e in bank.Events)
        {
            // Assignment through the indexer lets a later bank take over an event name or id that
            // another loaded bank already has, where Add would throw.
            s_byName[e.Name] = e;
            s_byId[e.Id] = (e, bank);
        }
    }

    public static bool UnloadBank(string name)
    {
        if (!s_banks.Remove(name, out var bank))
        {
            return false;
        }

        Forget(bank);
        return true;
    }

    public static bool HasEvent(string name) => s_byName.ContainsKey(name ?? string.Empty);

    public static uint PostEvent(string name, SceneObject emitter, SoundCallbackFlags flags = SoundCallbackFlags.None, Action<SoundCallbackType, uint>? callback = null)
    {
        if (string.IsNullOrEmpty(name) || !s_byName.TryGetValue(name, out var e))
        {
            EngineLog.Warning("sound: no event '" + name + "' in the loaded banks");
            return 0;
        }

        return Post(e, emitter, flags, callback);
    }

    public static uint PostEvent(uint eventId, SceneObject emitter, SoundCallbackFlags flags = SoundCallbackFlags.None, Action<SoundCallbackType, uint>? callback = null)
    {
        if (!s_byId.TryGetValue(eventId, out var e))
        {
            EngineLog.Warning("sound: no event with id " + eventId + " in the loaded banks");
            return 0;
        }

        return Post(e.Event, emitter, flags, callback);
    }

    /// <summary>Runs <paramref name="action"/> on the instances of the named event on <paramref name="emitter"/>.</summary>
    public static void ExecuteActionOnEvent(string name, SoundEventAction action, SceneObject emitter)
    {
        if (!string.IsNullOrEmpty(name) && s_byName.TryGetValue(name, out var e))
        {
            Execute(e.Id, action, emitter);
        }
    }

    public static void ExecuteActionOnEvent(uint eventId, SoundEventAction action, SceneObject emitter) => Execute(eventId, action, emitter);

    /// <summary>Moves the instances of an event on an emitter to <paramref name="percent"/> (0..100) of their clip.</summary>
    public static void SeekOnEvent(string name, SceneObject emitter, float percent)
    {
        if (!string.IsNullOrEmpty(name) && s_byName.TryGetValue(name, out var e))
        {
            SeekOnEvent(e.Id, emitter, percent);
        }
    }

    public static void SeekOnEvent(uint eventId, SceneObject emitter, float percent)
    {
        // Percent becomes a fraction of the clip: 25 on a clip of length 8 seeks to 2, and 150 is
        // held at the end. NaN and infinities go to the start.
        var fraction = Math.Clamp(float.IsFinite(percent) ? percent / 100f : 0f, 0f, 1f);
        foreach (var p in Matching(eventId, emitter))
        {
            Marlin.Engine.Audio.Audio.Device.Seek(p.Instance, p.Clip.Length * fraction);
        }
    }

    /// <summary>Sets the volume from <paramref name="emitter"/> to <paramref name="listener"/> (0..1); playing instances follow at once.</summary>
    public static void SetOutputBusVolume(SceneObject emitter, SoundListener listener, float volume)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        ArgumentNullException.ThrowIfNull(listener);
        // Registers the emitter if it is new, so a volume set before the first post is already in
        // force when that post plays.
        var state = Emitter(emitter);
        state.Volume = Math.Clamp(float.IsFinite(volume) ? volume : 1, 0, 1);
        foreach (var p in s_byInstance.Values)
        {
            if (ReferenceEquals(p.Emitter, emitter))
            {
                // Multiplies the action's own volume, not the last result, so repeated calls do
                // not compound: an action at 0.8 gives 0.4 at volume 0.5 and then 0.2 at 0.25.
                Marlin.Engine.Audio.Audio.Device.SetVolume(p.Instance, p.Volume * state.Volume);
            }
        }
    }

    /// <summary>
    /// An emitter not yet registered answers full volume, and asking does not register it.
    /// </summary>
    public static float OutputBusVolume(SceneObject emitter) => s_emitters.TryGetValue(emitter, out var s) ? s.Volume : 1;

    public static void SetSwitch(string group, string state, SceneObject emitter)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        Emitter(emitter).Switches[group ?? string.Empty] = state ?? string.Empty;
    }

    public static void SetState(string group, string state) => s_states[group ?? string.Empty] = state ?? string.Empty;

    /// <summary>
    /// A state that was never set reads as an empty string, the same as one set to null.
    /// </summary>
    public static string GetState(string group) => s_states.TryGetValue(group ?? string.Empty, out var s) ? s : string.Empty;

    public static void StopAll(SceneObject emitter)
    {
        foreach (var p in Matching(null, emitter))
        {
            Marlin.Engine.Audio.Audio.Device.Stop(p.Instance);
            // The entry is removed here, so an Ended event arriving for this instance afterwards
            // finds nothing and runs no callback.
            s_byInstance.Remove(p.Instance);
        }
    }

    /// <summary>Whether a playing id still plays (paused counts as playing).</summary>
    public static bool IsPlaying(uint playingId) => s_byInstance.Values.Any(p => p.Id == playingId);

    /// <summary>Drops callbacks that <paramref name="owned"/> selects (a closing script environment's); their sounds go on silently.</summary>
    public static void DropCallbacks(Func<Delegate, bool> owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        foreach (var p in s_byInstance.Values)
        {
            // Only the callback is cleared and the entry stays, so the instance can still be
            // stopped, sought or counted.
            if (p.Callback is { } cb && owned(cb))
            {
                p.Callback = null;
            }
        }
    }

    /// <summary>Unloads every bank and forgets emitters, states and instances (tests, restart).</summary>
    public static void Reset()
    {
        foreach (var bank in s_banks.Values)
        {
            // Banks are unloaded while the table still lists them; the clearing below would lose
            // them.
            bank.Unload();
        }

        s_banks.Clear();
        s_byName.Clear();
        s_byId.Clear();
        s_emitters.Clear();
        s_states.Clear();
        s_byInstance.Clear();
        s_nextPlaying = 0;
        if (s_hooked)
        {
            Marlin.Engine.Audio.Audio.Ended -= OnEnded;
            s_hooked = false;
        }
    }

    private static uint Post(SoundEvent e, SceneObject emitter, SoundCallbackFlags flags, Action<SoundCallbackType, uint>? callback)
    {
        // Checked before an id is taken or emitter state is made, so a destroyed emitter is not
        // registered.
        if (!EngineObject.Alive(emitter))
        {
            EngineLog.Warning("sound: event '" + e.Name + "' posted on a missing emitter");
            return 0;
        }

        Hook();
        var bank = s_byId[e.Id].Bank;
        var state = Emitter(emitter);
        // An id is used up even if the post then fails and answers 0, so successful ids may have
        // gaps.
        var id = ++s_nextPlaying;
        if (id == 0)
        {
            // After the counter overflows, 0 is skipped because callers read it as failure.
            id = s_nextPlaying = 1;
        }

        // Matters only for events made of Play actions alone: if none of them starts a sound the
        // post answers 0. With a Stop beside a failed Play it still answers the id.
        var played = false;
        foreach (var action in e.Actions)
        {
            switch (action.Kind)
            {
                case SoundActionKind.Play:
                    var clipName = ChooseClip(action, state);
                    if (clipName.Length == 0 || !bank.Clips.TryGetValue(clipName, out var clip) || !clip.IsAlive)
                    {
                        // Goes on to the next action, so one missing or dead clip does not silence
                        // the rest of the event.
                        continue;
                    }

                    var instance = Marlin.Engine.Audio.Audio.Play(clip, action.Volume * state.Volume, action.Loop);
                    if (instance == 0)
                    {
                        continue;
                    }

                    // Stores the action's volume without the emitter's factor, which
                    // SetOutputBusVolume multiplies in again later.
                    s_byInstance[instance] = new Playing(id, e.Id, emitter, instance, clip, action.Volume)
                    {
                        Callback = (flags & SoundCallbackFlags.EndOfEvent) != 0 ? callback : null,
                    };
                    played = true;
                    if ((flags & SoundCallbackFlags.Duration) != 0)
                    {
                        // Runs before the post returns, so the callback sees the id before the
                        // caller does. It comes once per started instance, twice for an event with
                        // two successful Play actions.
                        Notify(callback, SoundCallbackType.Duration, id);
                    }

                    break;
                case SoundActionKind.Stop:
                    // An empty target means every event on this emitter, which Matching expresses
                    // as null. An unknown name must not become null too, or it would stop
                    // everything, so it gets uint.MaxValue as an id meant to match nothing.
                    var target = action.Target.Length == 0 ? (uint?)null : s_byName.TryGetValue(action.Target, out var t) ? t.Id : uint.MaxValue;
                    foreach (var p in Matching(target, emitter))
                    {
                        Marlin.Engine.Audio.Audio.Device.Stop(p.Instance);
                        s_byInstance.Remove(p.Instance);
                    }

                    break;
                case SoundActionKind.StopAll:
                    StopAll(emitter);
                    break;
                case SoundActionKind.Pause or SoundActionKind.Resume:
                    if (s_byName.TryGetValue(action.Target, out var pt))
                    {
                        Execute(pt.Id, action.Kind == SoundActionKind.Pause ? SoundEventAction.Pause : SoundEventAction.Resume, emitter);
                    }

                    break;
            }
        }

        // An event that only steers others (stop, pause) still counts as posted.
        return played || e.Actions.Any(a => a.Kind != SoundActionKind.Play) || e.Actions.Count == 0 ? id : 0;
    }

    private static string ChooseClip(SoundAction action, EmitterState state)
    {
        if (action.Variants is { Count: > 0 } variants)
        {
            // The emitter's switch is tried before the global state. Once the switch has a value
            // the state is not consulted, even if no variant fits that value.
            var value = action.SwitchGroup.Length > 0 && state.Switches.TryGetValue(action.SwitchGroup, out var sw) ? sw
                : action.StateGroup.Length > 0 && s_states.TryGetValue(action.StateGroup, out var st) ? st : null;
            if (value is not null && variants.TryGetValue(value, out var chosen))
            {
                return chosen;
            }
        }

        // The fallback when there are no variants, no value is set or no variant matches. It may
        // be empty, which Post skips.
        return action.Clip;
    }

    private static void Execute(uint eventId, SoundEventAction action, SceneObject emitter)
    {
        var device = Marlin.Engine.Audio.Audio.Device;
        foreach (var p in Matching(eventId, emitter))
        {
            switch (action)
            {
                case SoundEventAction.Pause:
                    device.Pause(p.Instance);
                    break;
                case SoundEventAction.Resume:
                    device.Resume(p.Instance);
                    break;
                // Stop lands here, and so does any value outside the enum.
                default:
                    device.Stop(p.Instance);
                    s_byInstance.Remove(p.Instance);
                    break;
            }
        }
    }

    /// <summary>
    /// Collects the playing instances of an event on an emitter; a null event or a null emitter
    /// leaves that side unfiltered.
    /// </summary>
    private static List<Playing> Matching(uint? eventId, SceneObject? emitter)
    {
        s_scratch.Clear();
        foreach (var p in s_byInstance.Values)
        {
            if ((eventId is null || p.EventId == eventId) && (emitter is null || ReferenceEquals(p.Emitter, emitter)))
            {
                s_scratch.Add(p);
            }
        }

        // Returns a copy because callers remove entries from s_byInstance while looping, and a
        // nested call would clear the shared scratch list.
        return [.. s_scratch];
    }

    private static EmitterState Emitter(SceneObject emitter)
    {
        if (!s_emitters.TryGetValue(emitter, out var state))
        {
            state = new EmitterState();
            s_emitters[emitter] = state;
        }

        return state;
    }

    private static void Forget(SoundBank bank)
    {
        foreach (var e in bank.Events)
        {
            // Removes the name only if it still points to this bank's event; a bank loaded later
            // may have taken it over and must keep it.
            if (s_byName.TryGetValue(e.Name, out var current) && ReferenceEquals(current, e))
            {
                s_byName.Remove(e.Name);
            }

            if (s_byId.TryGetValue(e.Id, out var byId) && ReferenceEquals(byId.Bank, bank))
            {
                s_byId.Remove(e.Id);
            }
        }

        bank.Unload();
    }

    // Subscribed anew at each post: the frame loop's reset drops the engine's listeners.
    private static void Hook()
    {
        // Removing first keeps a single subscription however often this runs, and removing an
        // absent handler does nothing.
        Marlin.Engine.Audio.Audio.Ended -= OnEnded;
        Marlin.Engine.Audio.Audio.Ended += OnEnded;
        s_hooked = true;
    }

    private static void OnEnded(int instance)
    {
        // Instances stopped through this class are already gone from the table and end quietly
        // here.
        if (!s_byInstance.Remove(instance, out var p))
        {
            return;
        }

        // The event ends when its last instance does.
        foreach (var other in s_byInstance.Values)
        {
            if (other.Id == p.Id)
            {
                return;
            }
        }

        // Called after the loop, since a callback may post or stop events and so change the table
        // being enumerated. With two instances under one id, the callback runs only when the
        // second ends.
        Notify(p.Callback, SoundCallbackType.EndOfEvent, p.Id);
    }

    private static void Notify(Action<SoundCallbackType, uint>? callback, SoundCallbackType type, uint id)
    {
        if (callback is null)
        {
            return;
        }

        // A throwing callback would otherwise break off Post between two actions, or escape into
        // the audio layer's Ended event.
        try
        {
            callback(type, id);
        }
        catch (Exception ex)
        {
            EngineLog.Error("sound callback: " + ex.Message);
        }
    }

    private sealed class EmitterState
    {
        /// <summary>
        /// Starts at 1, so an emitter whose volume was never set plays its actions at their own
        /// volume.
        /// </summary>
        public float Volume { get; set; } = 1;

        public Dictionary<string, string> Switches { get; } = new(StringComparer.OrdinalIgnoreCase);
    }

    private sealed class Playing(uint id, uint eventId, SceneObject emitter, int instance, AudioClip clip, float volume)
    {
        public uint Id { get; } = id;

        public uint EventId { get; } = eventId;

        public SceneObject Emitter { get; } = emitter;

        public int Instance { get; } = instance;

        public AudioClip Clip { get; } = clip;

        public float Volume { get; } = volume;

        /// <summary>
        /// Holds only an end-of-event callback; Duration is reported during the post and needs no
        /// storage.
        /// </summary>
        public Action<SoundCallbackType, uint>? Callback { get; set; }
    }
}
