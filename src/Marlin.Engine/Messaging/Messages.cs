using System.Reflection;

namespace Marlin.Engine;

/// <summary>
/// Messages to scene objects by name: a named method with one text argument, called on every
/// component of the object that has it. Delivered on the main thread; messages sent from
/// other threads are queued and delivered at the start of the next frame, in order.
/// </summary>
public static class Messages
{
    private static readonly Queue<Message> Pending = new();
    private static readonly Dictionary<(Type Type, string Method), MethodInfo?> Methods = [];
    private static readonly List<Component> Receivers = [];
    private static int _depth;

    /// <summary>
    /// On the main thread delivers at once and returns whether a component received it;
    /// on any other thread queues the message for the next frame and returns true.
    /// </summary>
    public static bool Send(string objectName, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        if (!EngineLog.IsMainThread)
        {
            Post(objectName, method, argument);
            return true;
        }

        return Deliver(new Message(objectName, method, argument));
    }

    /// <summary>Queues a message for the start of the next frame, from any thread.</summary>
    public static void Post(string objectName, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        lock (Pending)
        {
            Pending.Enqueue(new Message(objectName, method, argument));
        }
    }

    /// <summary>Messages waiting for the next frame.</summary>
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

    internal static void DeliverPending()
    {
        while (true)
        {
            Message message;
            lock (Pending)
            {
                if (!Pending.TryDequeue(out message))
                {
                    return;
                }
            }

            Deliver(message);
        }
    }

    internal static void Reset()
    {
        lock (Pending)
        {
            Pending.Clear();
        }

        _depth = 0;
        Receivers.Clear();
    }

    private static bool Deliver(in Message message)
    {
        var target = SceneObject.FindByName(message.ObjectName);
        if (target is null)
        {
            EngineLog.Warning($"Message \"{message.Method}\" to \"{message.ObjectName}\": no active scene object of that name.");
            return false;
        }

        // Copy first: a receiver may add or remove components. A receiver sending a message
        // itself delivers it on a list of its own.
        var receivers = _depth == 0 ? Receivers : new List<Component>(target.ComponentCount);
        receivers.Clear();
        for (var i = 0; i < target.ComponentCount; i++)
        {
            receivers.Add(target.GetComponentAt(i));
        }

        _depth++;
        try
        {
            return DeliverTo(receivers, message);
        }
        finally
        {
            _depth--;
            receivers.Clear();
        }
    }

    private static bool DeliverTo(List<Component> receivers, in Message message)
    {
        var received = false;
        var args = new object?[] { message.Argument };
        foreach (var component in receivers)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            var method = Lookup(component.GetType(), message.Method);
            if (method is null)
            {
                continue;
            }

            received = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Exception($"{component.ClassName}.{message.Method} on \"{message.ObjectName}\"", ex.InnerException);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"{component.ClassName}.{message.Method} on \"{message.ObjectName}\"", ex);
            }
        }

        if (!received)
        {
            EngineLog.Warning($"Message \"{message.Method}\" to \"{message.ObjectName}\" has no receiver.");
        }

        return received;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var cached))
        {
            return cached;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            found = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, [typeof(string)])
                ?? t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        }

        Methods[(type, name)] = found;
        return found;
    }

    private readonly record struct Message(string ObjectName, string Method, string? Argument);
}
