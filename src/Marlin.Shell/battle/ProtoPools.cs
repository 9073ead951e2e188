/*
 * Keeps used battle messages for reuse, so that a frame and what it holds need not be allocated
 * each time. ProtoFactory finds the pool for a message type; Get takes a record from it, and
 * Recycle sends one back, where the pool first passes on the nested records, then resets the
 * fields and queues the object. A frame so comes apart level by level: slots, cmd_with_frame,
 * one_cmd, and last the data buffer, which goes to StreamBufferPool. Whoever recycles a record
 * gives up everything in it. Two kinds of lock guard the state: s_pools for both registries, and a
 * mutex in each pool for its queue.
 */
using CustomDataStruct;

namespace battle;

public interface IProtoPool
{
    object Get();

    void Recycle(object? data);

    /// <summary>
    /// Resets the fields only: nested records are let go without being pooled, so a whole tree is
    /// given back with Recycle.
    /// </summary>
    void ClearData(object? data);

    object DeepCopy(object? data);

    void Dispose();
}

/// <summary>Locked pool of records of one message type, at most <see cref="POOL_SIZE_LIMIT"/> kept.</summary>
public abstract class ProtoPoolBase<T> : IProtoPool
    where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private readonly object mutex = new();
    private readonly Queue<T> pool = new(32);

    /// <summary>Records pooled now.</summary>
    public int Count
    {
        get
        {
            lock (mutex)
            {
                return pool.Count;
            }
        }
    }

    public object Get()
    {
        lock (mutex)
        {
            if (pool.Count > 0)
            {
                // No clearing is needed here, because Recycle resets a record before it is queued.
                return pool.Dequeue();
            }
        }

        return new T();
    }

    public void Recycle(object? data)
    {
        if (data is not T t)
        {
            return;
        }

        // Children go first, because ClearNetData empties the lists and references that lead to
        // them. The mutex is not held yet: ProtoFactory.Recycle takes the s_pools lock, while Init
        // holds s_pools as Dispose takes each mutex, so nesting them the other way round could
        // deadlock.
        RecycleChildren(t);
        ClearData(t);
        lock (mutex)
        {
            // With 1000 records queued, the next one is left to the garbage collector, though its
            // children have already gone to their own pools.
            if (pool.Count < POOL_SIZE_LIMIT)
            {
                pool.Enqueue(t);
            }
        }
    }

    public void ClearData(object? data)
    {
        if (data is T t)
        {
            ClearNetData(t);
        }
    }

    public virtual object DeepCopy(object? data) => throw new NotImplementedException("DeepCopy of " + typeof(T).Name + " is not supported");

    public void Dispose()
    {
        lock (mutex)
        {
            pool.Clear();
        }
    }

    protected virtual void RecycleChildren(T data)
    {
    }

    protected virtual void ClearNetData(T data)
    {
    }
}

public sealed class NtfBattleFrameDataPool : ProtoPoolBase<ntf_battle_frame_data>
{
    protected override void RecycleChildren(ntf_battle_frame_data data)
    {
        // A frame with 2 slots of 3 commands each gives back 2 slots, 6 cmd_with_frame and up to 6
        // one_cmd records, one for each cmd that is set.
        foreach (var slot in data.slot_list)
        {
            ProtoFactory.Recycle(slot);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data data)
    {
        data.server_curr_frame = 0;
        data.server_from_slot = 0;
        data.server_to_slot = 0;
        // The list is emptied, not replaced, so a reused record comes with a list ready to fill.
        data.slot_list.Clear();
        data.time = 0;
        data.is_check_frame = 0;
    }
}

public sealed class OneSlotPool : ProtoPoolBase<ntf_battle_frame_data.one_slot>
{
    protected override void RecycleChildren(ntf_battle_frame_data.one_slot data)
    {
        foreach (var cmd in data.cmd_list)
        {
            ProtoFactory.Recycle(cmd);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data.one_slot data)
    {
        data.cmd_list.Clear();
        data.slot = 0;
    }
}

public sealed class CmdWithFramePool : ProtoPoolBase<ntf_battle_frame_data.cmd_with_frame>
{
    protected override void RecycleChildren(ntf_battle_frame_data.cmd_with_frame data)
    {
        if (data.cmd != null)
        {
            ProtoFactory.Recycle(data.cmd);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data.cmd_with_frame data)
    {
        data.server_frame = 0;
        data.cmd = null;
    }
}

public sealed class OneCmdPool : ProtoPoolBase<one_cmd>
{
    /// <summary>
    /// The buffer has no pool in ProtoFactory, so it goes straight to StreamBufferPool;
    /// ClearNetData then drops the reference, so the pooled record no longer points at a buffer it
    /// has given up.
    /// </summary>
    protected override void RecycleChildren(one_cmd data) => StreamBufferPool.RecycleBuffer(data.cmd_data);

    protected override void ClearNetData(one_cmd data)
    {
        data.cmd_id = 0;
        data.UID = 0;
        data.cmd_data = null;
    }

    public override object DeepCopy(object? data)
    {
        if (data is not one_cmd source)
        {
            throw new ArgumentException("DeepCopy takes a one_cmd", nameof(data));
        }

        var copy = ProtoFactory.Get<one_cmd>();
        copy.cmd_id = source.cmd_id;
        copy.UID = source.UID;
        // Not a plain assignment, because each record hands its cmd_data to StreamBufferPool when
        // recycled, and a shared buffer would be handed back twice.
        copy.cmd_data = StreamBufferPool.DeepCopy(source.cmd_data);
        return copy;
    }
}

/// <summary>Registry of the record pools and field accessors by message type.</summary>
public static class ProtoFactory
{
    private static readonly Dictionary<Type, IProtoPool> s_pools = [];
    private static readonly Dictionary<Type, IProtoDecorator> s_decorators = [];

    /// <summary>
    /// Runs at the first use of the class, after the field initialisers have made both
    /// dictionaries, so callers need not call Init themselves.
    /// </summary>
    static ProtoFactory() => Init();

    /// <summary>Registers the four battle pools and their accessors (again: fresh, empty pools).</summary>
    public static void Init()
    {
        lock (s_pools)
        {
            foreach (var pool in s_pools.Values)
            {
                pool.Dispose();
            }

            s_pools.Clear();
            s_decorators.Clear();
            Register(new NtfBattleFrameDataPool(), new NtfBattleFrameDataDecorator());
            Register(new OneSlotPool(), new OneSlotDecorator());
            Register(new CmdWithFramePool(), new CmdWithFrameDecorator());
            Register(new OneCmdPool(), new OneCmdDecorator());
        }
    }

    private static void Register(IProtoPool pool, IProtoDecorator decorator)
    {
        // The decorator supplies the key for both maps, so its MessageType must be the T of the
        // pool: Recycle ignores a record that is not a T, and Get<T> casts what the pool returns.
        s_pools[decorator.MessageType] = pool;
        s_decorators[decorator.MessageType] = decorator;
    }

    public static IProtoPool? Pool(Type type)
    {
        lock (s_pools)
        {
            return s_pools.GetValueOrDefault(type);
        }
    }

    public static IProtoDecorator? Decorator(Type type)
    {
        lock (s_pools)
        {
            return s_decorators.GetValueOrDefault(type);
        }
    }

    /// <summary>
    /// A type without a pool still gets a new object here, and Recycle later ignores it; the
    /// overload below has only a Type to go by and throws instead.
    /// </summary>
    public static T Get<T>()
        where T : class, new() => (T)(Pool(typeof(T))?.Get() ?? new T());

    public static object Get(Type type) => Pool(type)?.Get() ?? throw new ArgumentException("no pool for " + type.Name, nameof(type));

    /// <summary>Gives a record back to the pool of its own type (with everything it holds); others are ignored.</summary>
    public static void Recycle(object? data)
    {
        if (data != null)
        {
            // The lookup uses the exact runtime type, so an instance of a derived class does not
            // reach the pool of its base.
            Pool(data.GetType())?.Recycle(data);
        }
    }

    /// <summary>Records pooled now for <paramref name="type"/> (tests, leak checks).</summary>
    public static int PooledCount(Type type) => Pool(type) switch
    {
        NtfBattleFrameDataPool p => p.Count,
        OneSlotPool p => p.Count,
        CmdWithFramePool p => p.Count,
        OneCmdPool p => p.Count,
        _ => 0,
    };
}
