/*
 * Holds one combined delegate per event name and calls it on broadcast, for compiled callers and
 * for Lua scripts alike. Both routes share Messenger's table: typed AddListener overloads and
 * LuaMessenger end in AddAny, which rejects a listener whose delegate type differs from those
 * already there. Typed broadcasts cast the combined delegate and call it directly, while Lua
 * broadcasts read the argument types off the stored delegate, convert the values and invoke
 * listeners one by one. An event must be declared in LuaMessenger before a Lua function can listen
 * to it. A helper component, created on demand, runs Cleanup after each scene load.
 */
using System.Globalization;
using System.Text;
using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>A listener of another signature than the event's, or a broadcast of another signature.</summary>
public sealed class MessengerException(string message) : Exception(message);

/// <summary>
/// Process-wide publish/subscribe table keyed by event name. All listeners of one event share one
/// signature. Events not marked permanent are forgotten after every scene load.
/// </summary>
public static class Messenger
{
    /// <summary>
    /// A null value means an entry without listeners. AddAny passes through that state only briefly
    /// and RemoveAny deletes such entries, because Listeners throws when it meets one.
    /// </summary>
    private static readonly Dictionary<string, Delegate?> s_eventTable = [];
    private static readonly List<string> s_permanentMessages = [];
    private static MessengerHelper? s_messengerHelper;

    /// <summary>Event name → combined listener.</summary>
    public static IReadOnlyDictionary<string, Delegate?> eventTable
    {
        get
        {
            // Reading the table can create the helper object as a side effect. The caller gets a
            // live view, not a snapshot, so later additions and removals show through it.
            EnsureHelper();
            return s_eventTable;
        }
    }

    public static IReadOnlyList<string> permanentMessages => s_permanentMessages;

    /// <summary>
    /// The mark is kept apart from the table, so an event can be marked before it has a listener,
    /// and the mark stays when its listeners go. Marking twice keeps one entry.
    /// </summary>
    public static void MarkAsPermanent(string eventType)
    {
        EnsureHelper();
        if (!s_permanentMessages.Contains(eventType))
        {
            s_permanentMessages.Add(eventType);
        }
    }

    /// <summary>Drops every event that is not permanent.</summary>
    public static void Cleanup()
    {
        // The names are collected into a list first, so the removals below do not alter the
        // dictionary while it is being enumerated.
        var drop = s_eventTable.Keys.Where(k => !s_permanentMessages.Contains(k)).ToList();
        foreach (var key in drop)
        {
            s_eventTable.Remove(key);
        }
    }

    public static void PrintEventTable()
    {
        var sb = new StringBuilder("\t\t\t=== MESSENGER PrintEventTable ===\n");
        foreach (var (name, handler) in s_eventTable)
        {
            // Appending a delegate prints its type, such as System.Action`1[System.Int32], rather
            // than the methods it calls; a null entry prints nothing in that column.
            sb.Append("\t\t\t").Append(name).Append("\t\t").Append(handler).Append('\n');
        }

        sb.Append('\n');
        EngineLog.Info(sb.ToString());
    }

    public static void AddListener(string eventType, Action handler) => AddAny(eventType, handler);

    public static void AddListener<T>(string eventType, Action<T> handler) => AddAny(eventType, handler);

    public static void AddListener<T, TU>(string eventType, Action<T, TU> handler) => AddAny(eventType, handler);

    public static void AddListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => AddAny(eventType, handler);

    public static void RemoveListener(string eventType, Action handler) => RemoveAny(eventType, handler);

    public static void RemoveListener<T>(string eventType, Action<T> handler) => RemoveAny(eventType, handler);

    public static void RemoveListener<T, TU>(string eventType, Action<T, TU> handler) => RemoveAny(eventType, handler);

    public static void RemoveListener<T, TU, TV>(string eventType, Action<T, TU, TV> handler) => RemoveAny(eventType, handler);

    /// <summary>
    /// Drops the whole entry with its listeners in one go, even for a permanent event, whose mark
    /// remains. An unknown name is ignored.
    /// </summary>
    public static void RemovedUIMgrOnBroad(string eventType) => s_eventTable.Remove(eventType);

    public static void Broadcast(string eventType)
    {
        // The delegate fetched here is immutable, so a listener that adds or removes listeners
        // during the call affects the next broadcast, not this one. An exception from a listener
        // reaches the broadcaster and the listeners after it are not called.
        if (Listeners(eventType, out var d))
        {
            (d as Action ?? throw BroadcastMismatch(eventType))();
        }
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (Listeners(eventType, out var d))
        {
            (d as Action<T> ?? throw BroadcastMismatch(eventType))(arg1);
        }
    }

    /// <summary>
    /// The compile-time types decide the match, not the values: Broadcast("hp", 5, 1f) looks for
    /// Action&lt;int, float&gt; and throws if the listeners are Action&lt;long, float&gt;. No
    /// numeric conversion happens on this route, unlike in LuaMessenger.
    /// </summary>
    public static void Broadcast<T, TU>(string eventType, T arg1, TU arg2)
    {
        if (Listeners(eventType, out var d))
        {
            (d as Action<T, TU> ?? throw BroadcastMismatch(eventType))(arg1, arg2);
        }
    }

    public static void Broadcast<T, TU, TV>(string eventType, T arg1, TU arg2, TV arg3)
    {
        if (Listeners(eventType, out var d))
        {
            (d as Action<T, TU, TV> ?? throw BroadcastMismatch(eventType))(arg1, arg2, arg3);
        }
    }

    /// <summary>Creates the entry of a new event; fails when its listeners have another signature.</summary>
    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        ArgumentNullException.ThrowIfNull(listenerBeingAdded);
        EnsureHelper();
        // Only the entry is prepared here; the delegate itself is combined in by AddAny. A new
        // name gets a null entry, which lets AddAny read the table by index without a missing-key
        // failure. Called alone for a new event, this leaves an entry on which a broadcast throws.
        if (!s_eventTable.TryGetValue(eventType, out var current))
        {
            s_eventTable[eventType] = null;
        }
        else if (current != null && current.GetType() != listenerBeingAdded.GetType())
        {
            // Delegate.Combine accepts only delegates of one type, so the mismatch is caught
            // beforehand, with both type names in the message. The existing listeners are left as
            // they were.
            throw new MessengerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, current.GetType().Name, listenerBeingAdded.GetType().Name));
        }
    }

    public static void OnListenerRemoved(string eventType)
    {
        if (s_eventTable.TryGetValue(eventType, out var d) && d == null)
        {
            s_eventTable.Remove(eventType);
        }
    }

    internal static void AddAny(string eventType, Delegate handler)
    {
        OnListenerAdding(eventType, handler);
        // Combine does not look for duplicates: a handler added twice is called twice per
        // broadcast and has to be removed twice.
        s_eventTable[eventType] = Delegate.Combine(s_eventTable[eventType], handler);
    }

    internal static void RemoveAny(string eventType, Delegate handler)
    {
        if (s_eventTable.TryGetValue(eventType, out var d))
        {
            // Remove takes off the last matching occurrence and returns null once none is left,
            // which is the case OnListenerRemoved then deletes. A handler that was never added
            // changes nothing, but one of another delegate type makes Delegate.Remove throw an
            // ArgumentException.
            s_eventTable[eventType] = Delegate.Remove(d, handler);
            OnListenerRemoved(eventType);
        }
    }

    /// <summary>True when the event has listeners to call; an unknown event answers false; a listener-less entry fails.</summary>
    internal static bool Listeners(string eventType, out Delegate d)
    {
        if (!s_eventTable.TryGetValue(eventType, out var found))
        {
            d = null!;
            return false;
        }

        d = found ?? throw BroadcastMismatch(eventType);
        return true;
    }

    internal static MessengerException BroadcastMismatch(string eventType) =>
        new(string.Format(CultureInfo.InvariantCulture, "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    /// <summary>Drops listeners whose Lua function belongs to a closing environment.</summary>
    internal static void DropOwned(Func<Delegate, bool> owned)
    {
        // Works on a copy of the keys, since entries are removed and replaced inside the loop.
        foreach (var key in s_eventTable.Keys.ToList())
        {
            var d = s_eventTable[key];
            if (d == null)
            {
                continue;
            }

            // The invocation list is an array taken from the delegate as it was at the start, so
            // reassigning d in the loop does not disturb the walk. With listeners A, B, C and B
            // owned, d ends as A, C.
            foreach (var part in d.GetInvocationList())
            {
                if (owned(part))
                {
                    d = Delegate.Remove(d, part);
                }
            }

            // Entries that lost their last listener must go rather than stay as null, or the next
            // broadcast of that event would throw instead of doing nothing.
            if (d == null)
            {
                s_eventTable.Remove(key);
            }
            else
            {
                s_eventTable[key] = d;
            }
        }
    }

    internal static void ResetForTests()
    {
        s_eventTable.Clear();
        s_permanentMessages.Clear();
        if (s_messengerHelper != null && s_messengerHelper.IsAlive)
        {
            EngineObject.DestroyNow(s_messengerHelper.SceneObject);
        }

        s_messengerHelper = null;
    }

    /// <summary>
    /// Called when listeners are added, an event is marked or the table is read, so the helper is
    /// replaced at the next such call if it has been destroyed. Cleanup and broadcasts do not
    /// create it.
    /// </summary>
    private static void EnsureHelper()
    {
        if (s_messengerHelper != null && s_messengerHelper.IsAlive)
        {
            return;
        }

        var go = new SceneObject("MessengerHelper");
        // The helper has to outlive scene changes, because its load handler is what triggers
        // Cleanup.
        go.KeepAcrossScenes();
        s_messengerHelper = go.AddComponent<MessengerHelper>();
    }
}

/// <summary>Clears the messenger's non-permanent events after every scene load.</summary>
public sealed class MessengerHelper : Component
{
    protected override void OnWake() => Scenes.Loaded += OnLoaded;

    /// <summary>
    /// Takes the subscription back; otherwise a replacement helper would add a second one and
    /// Cleanup would run twice per load.
    /// </summary>
    protected override void OnDestroyed() => Scenes.Loaded -= OnLoaded;

    /// <summary>
    /// The load mode is not looked at, so any load reported by the event clears the non-permanent
    /// listeners.
    /// </summary>
    private static void OnLoaded(Scene scene, SceneLoadMode mode) => Messenger.Cleanup();
}

/// <summary>
/// The messenger for scripts: an event's signature is declared by name first (<see cref="Register"/>
/// or <see cref="MessageNameTypeMap"/>), Lua functions become listeners of it, and broadcasts
/// convert their arguments to the declared types.
/// </summary>
public static class LuaMessenger
{
    /// <summary>
    /// Lookup ignores case. Names that share a type, such as "number" and "double", give
    /// interchangeable signatures, but "int" and "number" do not: Action&lt;int&gt; and
    /// Action&lt;double&gt; cannot share an event.
    /// </summary>
    private static readonly Dictionary<string, Type> TypeNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["string"] = typeof(string), ["int"] = typeof(int), ["long"] = typeof(long), ["float"] = typeof(float),
        ["double"] = typeof(double), ["number"] = typeof(double), ["bool"] = typeof(bool), ["boolean"] = typeof(bool),
        ["object"] = typeof(object), ["table"] = typeof(LuaTable),
    };

    /// <summary>
    /// Remembers the delegate made for each function and event, so that RemoveListener can find the
    /// very delegate that was added.
    /// </summary>
    private static readonly Dictionary<(string Event, LuaFunction Function), Delegate> s_luaListeners = [];

    /// <summary>Event name → argument types of its listeners.</summary>
    public static Dictionary<string, Type[]> MessageNameTypeMap { get; set; } = [];

    /// <summary>Declares an event's signature by type names ("string", "int", "long", "float", "double"/"number", "bool", "object", "table"), up to three.</summary>
    public static void Register(string eventType, params string[] typeNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventType);
        typeNames ??= [];
        if (typeNames.Length > 3)
        {
            throw new ArgumentException("an event carries at most three arguments");
        }

        // ToArray forces the lookups before the assignment, so an unknown or null name throws and
        // leaves an earlier declaration in place. Register("hp", "int", "number") stores int and
        // double, which makes the listeners Action<int, double>; no names at all means a plain
        // Action.
        MessageNameTypeMap[eventType] = typeNames.Select(n => TypeNames.TryGetValue(n ?? string.Empty, out var t)
            ? t : throw new ArgumentException($"unknown argument type \"{n}\"")).ToArray();
    }

    /// <summary>A listener of the event's declared signature that calls <paramref name="func"/>; none (with a log line) for an undeclared event.</summary>
    public static Delegate? CreateDelegate(string eventType, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!MessageNameTypeMap.TryGetValue(eventType, out var types))
        {
            Logger.LogError("You should register eventType : {0} first!", eventType);
            return null;
        }

        // A cached delegate is reused only while it still fits the declaration. After the event is
        // declared anew with other types, a fresh one is built and replaces it in the cache;
        // adding that one fails in Messenger while listeners of the old type remain.
        if (!s_luaListeners.TryGetValue((eventType, func), out var listener) || listener.GetType() != DelegateType(types))
        {
            listener = func.ToDelegate(DelegateType(types));
            s_luaListeners[(eventType, func)] = listener;
        }

        return listener;
    }

    /// <summary>Adds a listener: a delegate, or a Lua function (made into the event's listener, one per function and event).</summary>
    public static void AddListener(string eventType, object handler)
    {
        // An undeclared event yields null for a Lua function, so nothing is added beyond the log
        // line. A null handler, or one that is neither a delegate nor a Lua function, throws an
        // ArgumentException.
        if (Listener(eventType, handler) is { } d)
        {
            Messenger.AddAny(eventType, d);
        }
    }

    public static void RemoveListener(string eventType, object handler)
    {
        // Looks up without creating, so a function that never listened is ignored, as is a handler
        // of any other kind. The cache entry stays after removal, and adding the function again
        // reuses the same delegate.
        var d = handler is LuaFunction f ? s_luaListeners.GetValueOrDefault((eventType, f)) : handler as Delegate;
        if (d != null)
        {
            Messenger.RemoveAny(eventType, d);
        }
    }

    public static void Broadcast(string eventType) => Send(eventType, []);

    public static void Broadcast(string eventType, object? arg1) => Send(eventType, [arg1]);

    public static void Broadcast(string eventType, object? arg1, object? arg2) => Send(eventType, [arg1, arg2]);

    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) => Send(eventType, [arg1, arg2, arg3]);

    public static object? CastType(Type type, object? valueObj)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Null and values already of the type pass unchanged, so a parameter declared as object
        // receives whatever was sent.
        if (valueObj == null || type.IsInstanceOfType(valueObj))
        {
            return valueObj;
        }

        try
        {
            // Converts through IConvertible with invariant culture: the text "1.5" becomes the
            // double 1.5, and the double 2.5 becomes the int 2, as halves round to the even
            // number.
            return Convert.ChangeType(valueObj, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Logger.LogError("{0} : {1}", e.Message, string.Format(CultureInfo.InvariantCulture, "Unknow cast type : {0}, valueObj type : {1}", type, valueObj.GetType()));
            // The unconverted value is handed back after logging. In Send it then fails at
            // DynamicInvoke if the listener cannot accept it, which ends in a MessengerException.
            return valueObj;
        }
    }

    internal static void ResetForTests()
    {
        MessageNameTypeMap = [];
        s_luaListeners.Clear();
    }

    internal static void DropOwned(Func<Delegate, bool> owned)
    {
        // Clears only the cache; delegates already added to an event are dropped by
        // Messenger.DropOwned.
        foreach (var key in s_luaListeners.Where(p => owned(p.Value)).Select(p => p.Key).ToList())
        {
            s_luaListeners.Remove(key);
        }
    }

    private static Delegate? Listener(string eventType, object handler) => handler switch
    {
        Delegate d => d,
        LuaFunction f => CreateDelegate(eventType, f),
        _ => throw new ArgumentException("a listener is a function"),
    };

    private static Type DelegateType(Type[] types) => types.Length switch
    {
        0 => typeof(Action),
        1 => typeof(Action<>).MakeGenericType(types),
        2 => typeof(Action<,>).MakeGenericType(types),
        3 => typeof(Action<,,>).MakeGenericType(types),
        _ => throw new ArgumentException("an event carries at most three arguments"),
    };

    private static void Send(string eventType, object?[] args)
    {
        if (!Messenger.Listeners(eventType, out var d))
        {
            return;
        }

        try
        {
            // The types come from the stored delegate rather than MessageNameTypeMap, so events
            // whose listeners were added by compiled code can be broadcast without a declaration.
            // A plain Action is not generic and counts as zero arguments.
            var types = d.GetType().IsGenericType ? d.GetType().GetGenericArguments() : [];
            if (types.Length != args.Length)
            {
                throw Messenger.BroadcastMismatch(eventType);
            }

            var converted = new object?[args.Length];
            for (var i = 0; i < args.Length; i++)
            {
                converted[i] = CastType(types[i], args[i]);
            }

            foreach (var listener in d.GetInvocationList())
            {
                // DynamicInvoke passes a null argument to a value-type parameter as its default,
                // so null sent to an int listener arrives as 0. Exceptions thrown by the listener
                // come wrapped in a TargetInvocationException.
                listener.DynamicInvoke(converted);
            }
        }
        catch (Exception e) when (e is not MessengerException)
        {
            var described = string.Join(", ", args.Select((a, i) => string.Format(CultureInfo.InvariantCulture, "arg{0} = {1}, typeof(arg{0}) = {2}", i + 1, a, a?.GetType())));
            // The inner exception's message is logged when there is one, since the wrapper's own
            // text says nothing about the cause. The caller sees a MessengerException whatever
            // failed, and the remaining listeners are skipped; an argument-count mismatch bypasses
            // this block and is not logged here.
            Logger.LogError("{0}:{1}", (e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message, described);
            throw Messenger.BroadcastMismatch(eventType);
        }
    }
}
