using System.Collections;

namespace Marlin.Engine;

/// <summary>Points of the frame where systems without a component hook in.</summary>
public enum EnginePhase
{
    /// <summary>After queued messages, log entries and scene operations, before fixed updates.</summary>
    FrameStart,

    /// <summary>After starts, before the updates (input and pointer events).</summary>
    BeforeUpdate,

    /// <summary>After the late updates, before drawing (layout, draw lists).</summary>
    BeforeRender,

    /// <summary>After end-of-frame routines and deferred destroys, before presenting.</summary>
    FrameEnd,

    /// <summary>Each fixed step, before the fixed updates.</summary>
    BeforeFixedUpdate,

    /// <summary>After the updates and routines, before the late updates.</summary>
    BeforeLateUpdate,
}

/// <summary>
/// The frame loop. One frame: clock advance, backend events, focus change, queued
/// messages, main-thread actions and log entries, scene operations, <see cref="EnginePhase.FrameStart"/>,
/// fixed steps (accumulator; each: <see cref="EnginePhase.BeforeFixedUpdate"/>, fixed updates), starts, <see cref="EnginePhase.BeforeUpdate"/>, updates,
/// routines, <see cref="EnginePhase.BeforeLateUpdate"/>, late updates, <see cref="EnginePhase.BeforeRender"/>, draw, end-of-frame
/// routines, deferred destroys, preferences save, <see cref="EnginePhase.FrameEnd"/>,
/// quit notices when a quit was asked, present.
/// </summary>
public static class FrameLoop
{
    private static readonly HookList UpdateList = new(0);
    private static readonly HookList LateList = new(1);
    private static readonly HookList FixedList = new(2);
    private static readonly List<Component> Starting = new(64);
    private static readonly List<Routine> Routines = new(64);
    private static readonly List<DestroyEntry> Destroys = new(32);
    private static readonly Action[][] PhaseCallbacks = [.. Enum.GetValues<EnginePhase>().Select(_ => Array.Empty<Action>())];
    private static List<Routine> _endOfFrame = new(16);
    private static List<Routine> _endOfFrameSpare = new(16);
    private static IEngineBackend _backend = new NullBackend();
    private static BackendServices _services = BackendServices.None;
    private static EngineOptions _options = new() { VirtualClock = true };
    private static double _fixedAccumulator;
    private static double _virtualReal;
    private static double _realOrigin;
    private static bool _focused = true;
    private static bool _inFrame;
    private static bool _quitDispatched;

    /// <summary>The backend in use; a <see cref="NullBackend"/> until <see cref="Start"/> names another.</summary>
    public static IEngineBackend Backend => _backend;

    public static EngineOptions Options => _options;

    /// <summary>The backend's services, installed by <see cref="Start"/>; none before it and after <see cref="Reset"/>.</summary>
    public static BackendServices Services => _services;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>True while the application has focus, as last reported.</summary>
    public static bool HasFocus => _focused;

    /// <summary>
    /// While true, a run on the virtual clock paces its frames in real time (frame length = real
    /// time passed, waits for the target frame rate), as work that talks to real servers needs.
    /// Stepping by hand (<see cref="Step"/>) is not affected.
    /// </summary>
    public static bool PaceRealTime { get; set; }

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame => _inFrame;

    /// <summary>Sets the backend and options, installs the backend's services and opens the backend (window).</summary>
    public static void Start(IEngineBackend? backend = null, EngineOptions? options = null)
    {
        _backend = backend ?? new NullBackend();
        _options = options ?? new EngineOptions { VirtualClock = true };
        _services = _backend.Services ?? BackendServices.None;
        try
        {
            _backend.Open(_options);
        }
        catch
        {
            // A backend that cannot open leaves none of its services behind.
            _backend = new NullBackend();
            _services = BackendServices.None;
            throw;
        }

        _realOrigin = _backend.RealTime;
        _focused = _backend.IsFocused;
        EngineLog.BindMainThread();
        Screen.ApplySleep();
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> unscaled seconds (virtual clock).</summary>
    public static void Step(float seconds)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        if (float.IsNaN(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts 0 seconds or more.");
        }

        _virtualReal += seconds;
        Frame(seconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each (virtual clock).</summary>
    public static void StepFrames(int frames, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>
    /// Runs frames until a quit, a close request or the frame limit, then sends the quit notices,
    /// saves the preferences and closes the backend. Returns the number of frames run.
    /// </summary>
    public static int Run()
    {
        var frames = 0;
        var last = _backend.RealTime;
        while (!QuitRequested && !_backend.CloseRequested && (_options.MaxFrames <= 0 || frames < _options.MaxFrames))
        {
            var frameStart = _backend.RealTime;
            var paced = !_options.VirtualClock || PaceRealTime;
            if (!paced)
            {
                // Follows the target frame rate as it changes, unless a fixed length was given.
                Step(_options.VirtualFrameSeconds > 0
                    ? _options.VirtualFrameSeconds
                    : (Clock.TargetFrameRate > 0 ? 1f / Clock.TargetFrameRate : 1f / 60f));
            }
            else
            {
                var delta = (float)Math.Max(0, frameStart - last);
                if (_options.VirtualClock)
                {
                    // A virtual clock paced for a while advances by the real time that passed.
                    _virtualReal += delta;
                }

                Frame(delta);
            }

            last = frameStart;
            frames++;
            if (paced && Clock.TargetFrameRate > 0 && !QuitRequested)
            {
                _backend.WaitUntil(frameStart + (1.0 / Clock.TargetFrameRate));
            }
        }

        Shutdown();
        return frames;
    }

    /// <summary>Asks the loop to quit at the end of the current frame (at once outside a frame).</summary>
    public static void Quit()
    {
        QuitRequested = true;
        if (!_inFrame)
        {
            DispatchQuit();
        }
    }

    /// <summary>Sends quit notices once, saves the preferences and closes the backend.</summary>
    public static void Shutdown()
    {
        DispatchQuit();
        Preferences.Save();
        try
        {
            _backend.Close();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("Closing the backend", ex);
        }
    }

    /// <summary>Reports an application focus change to every listening component.</summary>
    public static void SetFocus(bool focused)
    {
        if (_focused == focused)
        {
            return;
        }

        _focused = focused;
        var call = focused ? LifeCall.FocusGained : LifeCall.FocusLost;
        Broadcast(HookFlags.Focus, call);
    }

    /// <summary>Adds a callback run at a point of every frame; each call is caught and logged.</summary>
    public static void AddPhaseCallback(EnginePhase phase, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ref var list = ref PhaseCallbacks[(int)phase];
        list = [.. list, callback];
    }

    public static void RemovePhaseCallback(EnginePhase phase, Action callback)
    {
        ref var list = ref PhaseCallbacks[(int)phase];
        var index = Array.IndexOf(list, callback);
        if (index >= 0)
        {
            var copy = new List<Action>(list);
            copy.RemoveAt(index);
            list = [.. copy];
        }
    }

    /// <summary>
    /// Drops every scene, object, routine, queued destroy and message, resets the clock,
    /// preferences, folders and settings to their start values and takes a fresh null backend
    /// (no services).
    /// No notices run. The engine log keeps its listeners (see <see cref="EngineLog.Reset"/>).
    /// </summary>
    public static void Reset()
    {
        Screen.ResetSleep();
        UpdateList.Clear();
        LateList.Clear();
        FixedList.Clear();
        Starting.Clear();
        Routines.Clear();
        Destroys.Clear();
        _endOfFrame.Clear();
        _endOfFrameSpare.Clear();
        for (var i = 0; i < PhaseCallbacks.Length; i++)
        {
            PhaseCallbacks[i] = [];
        }

        Assets.AssetBundle.Reset();
        Assets.SpriteAtlasManager.Reset();
        Scenes.Reset();
        Camera.ResetAll();
        RenderTexture.ResetAll();
        Shader.ResetAll();
        WebCamTexture.Reset();
        WebCams.Reset();
        ScreenCapture.Reset();
        Clock.Reset();
        Messages.Reset();
        MainThreadQueue.Reset();
        Preferences.Reset();
        Folders.Reset();
        Settings.Clear();
        UI.UIRuntime.Reset();
        Audio.Audio.Reset();
        _backend = new NullBackend();
        _services = BackendServices.None;
        _options = new EngineOptions { VirtualClock = true };
        _fixedAccumulator = 0;
        _virtualReal = 0;
        _realOrigin = 0;
        PaceRealTime = false;
        _focused = true;
        _inFrame = false;
        _quitDispatched = false;
        QuitRequested = false;
        EngineLog.BindMainThread();
    }

    internal static double RealNow() => _options.VirtualClock ? _virtualReal : _backend.RealTime - _realOrigin;

    internal static void OnComponentLive(Component component)
    {
        if (!component.Started)
        {
            if (!component.StartQueued)
            {
                component.StartQueued = true;
                Starting.Add(component);
            }

            return;
        }

        Register(component);
    }

    internal static void OnComponentDead(Component component)
    {
        UpdateList.Remove(component);
        LateList.Remove(component);
        FixedList.Remove(component);
    }

    internal static void AddRoutine(Routine routine) => Routines.Add(routine);

    internal static void AddEndOfFrame(Routine routine) => _endOfFrame.Add(routine);

    internal static void StopRoutines(Component owner, IEnumerator? root)
    {
        for (var i = 0; i < Routines.Count; i++)
        {
            var routine = Routines[i];
            if (!routine.IsDone && ReferenceEquals(routine.Owner, owner) && (root is null || ReferenceEquals(routine.Root, root)))
            {
                routine.Stop();
            }
        }
    }

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        obj.IsDestroyPending = true;
        var wait = float.IsNaN(delay) || delay < 0 ? 0 : delay;
        Destroys.Add(new DestroyEntry(obj, Clock.Time + wait));
    }

    private static void Frame(float unscaled)
    {
        _inFrame = true;
        var scaled = unscaled * Clock.TimeScale;
        Clock.FrameCount++;
        Clock.FrameUnscaledDelta = unscaled;
        Clock.FrameDelta = scaled;
        Clock.UnscaledTime += unscaled;
        Clock.Time += scaled;

        try
        {
            _backend.BeginFrame();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("Backend frame start", ex);
        }

        if (_backend.IsFocused != _focused)
        {
            SetFocus(_backend.IsFocused);
        }

        Messages.DeliverPending();
        MainThreadQueue.Pump();
        EngineLog.FlushPending();
        Scenes.Pump();
        RunPhase(EnginePhase.FrameStart);

        RunFixedSteps(scaled);
        RunStarts();
        RunPhase(EnginePhase.BeforeUpdate);
        RunList(UpdateList, LifeCall.Update);
        RunRoutines();
        RunPhase(EnginePhase.BeforeLateUpdate);
        RunList(LateList, LifeCall.LateUpdate);
        RunPhase(EnginePhase.BeforeRender);

        try
        {
            _backend.Render();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("Backend render", ex);
        }

        RunEndOfFrame();
        RunDestroys();
        Preferences.SaveIfDirty();
        RunPhase(EnginePhase.FrameEnd);
        if (QuitRequested)
        {
            DispatchQuit();
        }

        try
        {
            _backend.EndFrame();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("Backend frame end", ex);
        }

        _inFrame = false;
    }

    private static void RunFixedSteps(float scaled)
    {
        var step = (double)Clock.FixedDeltaTime;
        _fixedAccumulator += scaled;
        if (_fixedAccumulator < step)
        {
            return;
        }

        var maxSteps = Math.Max(1, (int)(Clock.MaximumFixedTimePerFrame / step));
        var steps = 0;
        Clock.InFixedStep = true;
        try
        {
            while (_fixedAccumulator >= step && steps < maxSteps)
            {
                _fixedAccumulator -= step;
                steps++;
                RunPhase(EnginePhase.BeforeFixedUpdate);
                RunList(FixedList, LifeCall.FixedUpdate);
            }
        }
        finally
        {
            Clock.InFixedStep = false;
        }

        if (_fixedAccumulator >= step)
        {
            // Too far behind: the remainder is dropped rather than run in later frames.
            _fixedAccumulator %= step;
        }
    }

    private static void RunStarts()
    {
        for (var i = 0; i < Starting.Count; i++)
        {
            var component = Starting[i];
            component.StartQueued = false;
            if (!component.IsAlive || !component.Live || component.Started)
            {
                continue;
            }

            component.Started = true;
            component.Invoke(LifeCall.Start);
            if (component.IsAlive && component.Live)
            {
                Register(component);
            }
        }

        Starting.Clear();
    }

    private static void Register(Component component)
    {
        var hooks = component.Hooks;
        if ((hooks & HookFlags.Update) != 0)
        {
            UpdateList.Add(component);
        }

        if ((hooks & HookFlags.LateUpdate) != 0)
        {
            LateList.Add(component);
        }

        if ((hooks & HookFlags.FixedUpdate) != 0)
        {
            FixedList.Add(component);
        }
    }

    private static void RunList(HookList list, LifeCall call)
    {
        var count = list.Count;
        switch (call)
        {
            case LifeCall.Update:
                for (var i = 0; i < count; i++)
                {
                    list[i]?.CallUpdate();
                }

                break;
            case LifeCall.LateUpdate:
                for (var i = 0; i < count; i++)
                {
                    list[i]?.CallLateUpdate();
                }

                break;
            default:
                for (var i = 0; i < count; i++)
                {
                    list[i]?.CallFixedUpdate();
                }

                break;
        }

        list.Compact();
    }

    private static void RunRoutines()
    {
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Routines[i];
            if (routine.IsDone || routine.WaitsForEndOfFrame)
            {
                continue;
            }

            if (routine.Ready())
            {
                routine.Advance();
            }
        }

        Routines.RemoveAll(static r => r.IsDone);
    }

    private static void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        for (var i = 0; i < _endOfFrameSpare.Count; i++)
        {
            var routine = _endOfFrameSpare[i];
            if (!routine.IsDone && routine.WaitsForEndOfFrame)
            {
                routine.Advance();
            }
        }

        _endOfFrameSpare.Clear();
        Routines.RemoveAll(static r => r.IsDone);
    }

    private static void RunDestroys()
    {
        if (Destroys.Count == 0)
        {
            return;
        }

        var now = Clock.Time;
        var keep = 0;
        for (var i = 0; i < Destroys.Count; i++)
        {
            var entry = Destroys[i];
            if (!entry.Target.IsAlive)
            {
                continue;
            }

            if (entry.Due <= now)
            {
                EngineObject.DestroyNow(entry.Target);
                continue;
            }

            Destroys[keep++] = entry;
        }

        Destroys.RemoveRange(keep, Destroys.Count - keep);
    }

    private static void RunPhase(EnginePhase phase)
    {
        var callbacks = PhaseCallbacks[(int)phase];
        for (var i = 0; i < callbacks.Length; i++)
        {
            try
            {
                callbacks[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"Frame callback ({phase})", ex);
            }
        }
    }

    private static void DispatchQuit()
    {
        if (_quitDispatched)
        {
            return;
        }

        _quitDispatched = true;
        Broadcast(HookFlags.Quit, LifeCall.Quit);
    }

    private static void Broadcast(HookFlags flag, LifeCall call)
    {
        for (var s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.GetLoaded(s).RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                BroadcastTree(roots[i], flag, call);
            }
        }
    }

    private static void BroadcastTree(SceneObject obj, HookFlags flag, LifeCall call)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Live && (component.Hooks & flag) != 0)
            {
                component.Invoke(call);
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            BroadcastTree(children[i], flag, call);
        }
    }

    private readonly record struct DestroyEntry(EngineObject Target, double Due);
}
