namespace Marlin.Engine;

/// <summary>
/// Work handed to the main thread from any thread: queued actions run at the start of the next
/// frame, after queued messages, in the order they were posted. Each action is caught and logged.
/// </summary>
public static class MainThreadQueue
{
    private static readonly Queue<Action> Pending = new();
    private static readonly Queue<Action> Running = new();

    /// <summary>Queues <paramref name="action"/> for the start of the next frame; any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Pending)
        {
            Pending.Enqueue(action);
        }
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public static int PendingCount
    {
        get
        {
            lock (Pending)
            {
                return Pending.Count;
            }
        }
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal static void Pump()
    {
        lock (Pending)
        {
            while (Pending.TryDequeue(out var action))
            {
                Running.Enqueue(action);
            }
        }

        while (Running.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Main-thread action", ex);
            }
        }
    }

    internal static void Reset()
    {
        lock (Pending)
        {
            Pending.Clear();
        }

        Running.Clear();
    }
}
