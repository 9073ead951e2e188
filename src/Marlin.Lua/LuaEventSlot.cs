/*
 * Subscribes handlers to one .NET event by reflection, with ToHandler first turning a Lua function
 * into a delegate of the event's own handler type.
 */
using System.Reflection;

namespace Marlin.Lua;

/// <summary>An event of a registered type as Lua sees it: <c>obj.Changed:Add(fn)</c>, <c>:Remove(fn)</c>.</summary>
public sealed class LuaEventSlot
{
    private readonly object? _target;
    private readonly EventInfo _event;

    internal LuaEventSlot(object? target, EventInfo info)
    {
        _target = target;
        _event = info;
    }

    public void Add(object handler) => _event.AddEventHandler(_target, ToHandler(handler));

    /// <summary>
    /// Ordinary events drop a handler by delegate equality, so removal depends on ToDelegate giving
    /// a delegate equal to the one added.
    /// </summary>
    public void Remove(object handler) => _event.RemoveEventHandler(_target, ToHandler(handler));

    private Delegate ToHandler(object handler) => handler switch
    {
        LuaFunction fn => fn.ToDelegate(_event.EventHandlerType!),
        Delegate d => d,
        _ => throw new LuaRuntimeException("event handler must be a function"),
    };

    public override string ToString() => "event " + _event.Name;
}
