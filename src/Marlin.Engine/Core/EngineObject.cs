namespace Marlin.Engine;

/// <summary>
/// Base of every engine object. A destroyed object stays a valid C# reference, so
/// whether it still exists is asked explicitly with <see cref="IsAlive"/> or <see cref="Alive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private bool _alive = true;

    protected EngineObject(string? name)
    {
        InstanceId = Interlocked.Increment(ref _nextId);
        Name = name ?? string.Empty;
    }

    /// <summary>Unique for the whole process, never reused.</summary>
    public int InstanceId { get; }

    public string Name { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => _alive;

    /// <summary>True while a deferred destroy is waiting for the end of a frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj._alive;

    /// <summary>
    /// Destroys the object at the end of the current frame, or at the end of the first frame
    /// at least <paramref name="delay"/> seconds of scaled time later.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        if (obj is null || !obj._alive)
        {
            return;
        }

        FrameLoop.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once: disable and destroy notices run before this returns.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || !obj._alive || obj.Destroying)
        {
            return;
        }

        obj.Destroying = true;
        obj.DestroyCore();
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\" #{InstanceId}";

    /// <summary>Runs the destroy of this kind of object; the base only marks it dead.</summary>
    internal virtual void DestroyCore()
    {
        MarkDead();
        OnObjectDestroyed();
    }

    /// <summary>Called once when a plain engine object (an asset, a texture) is destroyed.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }

    /// <summary>Set while destroy notices run, so a notice destroying the same object again does nothing.</summary>
    internal bool Destroying { get; set; }

    internal void MarkDead()
    {
        _alive = false;
        IsDestroyPending = false;
    }
}
