using System.Collections;

namespace Marlin.Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need; per-frame hooks are
/// only called on component types that override them. Order of the life cycle:
/// wake-up, enable, start (before the first update), then every frame fixed update(s),
/// update, late update; disable when switched off or deactivated, destroy last.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Woken;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal int SlotUpdate = -1;
    internal int SlotLate = -1;
    internal int SlotFixed = -1;
    internal int RoutineCount;
    internal HookFlags Hooks;

    protected Component()
        : base(null)
    {
        Hooks = HookTable.For(GetType());
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The runtime class name (UI keys use it).</summary>
    public string ClassName => GetType().Name;

    /// <summary>Own enabled flag; the component runs when it is enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !IsAlive)
            {
                _enabled = value;
                return;
            }

            _enabled = value;
            if (_owner is null || !_owner.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Activate();
            }
            else
            {
                Deactivate(false);
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Starts a routine on this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (!IsAlive || _owner is null || !_owner.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine not started: {ClassName} on \"{_owner?.Name}\" is inactive or destroyed.");
            handle.Finish();
            return handle;
        }

        RoutineCount++;
        handle.Counted = true;
        FrameLoop.AddRoutine(handle);
        handle.Advance();
        return handle;
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the routine of this component that was started with <paramref name="routine"/>.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null && RoutineCount > 0)
        {
            FrameLoop.StopRoutines(this, routine);
        }
    }

    public void StopAllRoutines()
    {
        if (RoutineCount > 0)
        {
            FrameLoop.StopRoutines(this, null);
        }
    }

    /// <summary>Called once, before anything else, when the component first sits on an active object.</summary>
    protected virtual void OnWake()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    /// <summary>Called once, before the first update, at the start of the frame's update phase.</summary>
    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    /// <summary>Called once when the component or its object is destroyed (only when it had woken up).</summary>
    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnFocusChanged(bool focused)
    {
    }

    protected virtual void OnQuit()
    {
    }

    private static readonly string[] HookNames =
    [
        nameof(OnWake), nameof(OnEnabled), nameof(OnStart), nameof(OnUpdate), nameof(OnLateUpdate), nameof(OnFixedUpdate),
        nameof(OnDisabled), nameof(OnDestroyed), nameof(OnQuit), nameof(OnFocusChanged), nameof(OnFocusChanged),
    ];

    internal void Attach(SceneObject owner) => _owner = owner;

    internal SceneObject? OwnerOrNull => _owner;

    /// <summary>Wakes the component if needed and enables it when its flag is set.</summary>
    internal void Activate()
    {
        if (!IsAlive)
        {
            return;
        }

        if (!Woken)
        {
            Woken = true;
            Invoke(LifeCall.Wake);
            if (!IsAlive || _owner is null || !_owner.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !Live)
        {
            Live = true;
            Invoke(LifeCall.Enable);
            if (IsAlive && Live)
            {
                FrameLoop.OnComponentLive(this);
            }
        }
    }

    /// <summary>Disables the component; routines end when the object itself goes inactive.</summary>
    internal void Deactivate(bool objectInactive)
    {
        if (objectInactive && RoutineCount > 0)
        {
            StopAllRoutines();
        }

        if (!Live)
        {
            return;
        }

        Live = false;
        FrameLoop.OnComponentDead(this);
        Invoke(LifeCall.Disable);
    }

    internal override void DestroyCore()
    {
        Deactivate(true);
        if (Woken)
        {
            Invoke(LifeCall.Destroy);
        }

        StopAllRoutines();
        Live = false;
        FrameLoop.OnComponentDead(this);
        MarkDead();
        _owner?.DetachComponent(this);
    }

    /// <summary>Destroy as part of its object's destroy: the object is already inactive and detaches everything itself.</summary>
    internal void DestroyWithObject()
    {
        if (!IsAlive)
        {
            return;
        }

        if (Woken)
        {
            Invoke(LifeCall.Destroy);
        }

        StopAllRoutines();
        Live = false;
        FrameLoop.OnComponentDead(this);
        MarkDead();
    }

    /// <summary>Per-frame calls, without the dispatch of <see cref="Invoke"/>.</summary>
    internal void CallUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception ex)
        {
            LogFailure(LifeCall.Update, ex);
        }
    }

    internal void CallLateUpdate()
    {
        try
        {
            OnLateUpdate();
        }
        catch (Exception ex)
        {
            LogFailure(LifeCall.LateUpdate, ex);
        }
    }

    internal void CallFixedUpdate()
    {
        try
        {
            OnFixedUpdate();
        }
        catch (Exception ex)
        {
            LogFailure(LifeCall.FixedUpdate, ex);
        }
    }

    internal void Invoke(LifeCall call)
    {
        try
        {
            switch (call)
            {
                case LifeCall.Wake: OnWake(); break;
                case LifeCall.Enable: OnEnabled(); break;
                case LifeCall.Start: OnStart(); break;
                case LifeCall.Update: OnUpdate(); break;
                case LifeCall.LateUpdate: OnLateUpdate(); break;
                case LifeCall.FixedUpdate: OnFixedUpdate(); break;
                case LifeCall.Disable: OnDisabled(); break;
                case LifeCall.Destroy: OnDestroyed(); break;
                case LifeCall.Quit: OnQuit(); break;
                case LifeCall.FocusGained: OnFocusChanged(true); break;
                case LifeCall.FocusLost: OnFocusChanged(false); break;
            }
        }
        catch (Exception ex)
        {
            LogFailure(call, ex);
        }
    }

    private void LogFailure(LifeCall call, Exception ex) =>
        EngineLog.Exception($"{ClassName}.{HookNames[(int)call]} on \"{_owner?.Name}\"", ex);
}

internal enum LifeCall
{
    Wake,
    Enable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    Disable,
    Destroy,
    Quit,
    FocusGained,
    FocusLost,
}
