/*
 * Works out once per component type which frame hooks it overrides, and keeps components in
 * ordered lists that can be changed while being walked. The Component constructor asks HookTable
 * for its type's flags. A HookList stores a component's position in a field of the component
 * itself, chosen by the list's kind, so adding and removing need no search. A value of -1 in that
 * field means the component is not in the list, and Compact must keep field and array in step.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Marlin.Engine;

[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Focus = 8,
    Quit = 16,
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookFlags> Cache = new();

    /// <summary>
    /// GetOrAdd may run Detect twice when threads race for a new type; this is harmless because the
    /// result depends on the type alone.
    /// </summary>
    public static HookFlags For(Type type) => Cache.GetOrAdd(type, Detect);

    private static HookFlags Detect(Type type)
    {
        var flags = HookFlags.None;
        if (Overrides(type, "OnUpdate"))
        {
            flags |= HookFlags.Update;
        }

        if (Overrides(type, "OnLateUpdate"))
        {
            flags |= HookFlags.LateUpdate;
        }

        if (Overrides(type, "OnFixedUpdate"))
        {
            flags |= HookFlags.FixedUpdate;
        }

        if (Overrides(type, "OnFocusChanged"))
        {
            flags |= HookFlags.Focus;
        }

        if (Overrides(type, "OnQuit"))
        {
            flags |= HookFlags.Quit;
        }

        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        // Climbs from the most derived class and stops before Component, whose own empty hooks
        // must not count as overrides.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A method that merely hides the hook with "new" has itself as base definition, so it
            // is rejected here.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Components with one per-frame hook, in registration order. Removal leaves a hole that
/// is compacted after the pass, so the list can change while it is walked; no allocation
/// once the array has grown.
/// </summary>
internal sealed class HookList(int kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    /// <summary>
    /// Counts holes too, so a caller walking by index must expect null entries until Compact has
    /// run.
    /// </summary>
    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        // A ref local, so the assignment to slot below writes straight into the component's field.
        ref var slot = ref Slot(component);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        _items[_count] = component;
        slot = _count++;
    }

    public void Remove(Component component)
    {
        ref var slot = ref Slot(component);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            _items[write] = item;
            // Moved items need their new index: [A, null, C] becomes [A, C], and C's slot changes
            // from 2 to 1.
            Slot(item) = write;
            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } item)
            {
                // Without this reset a later Add would take the component for already listed and
                // skip it.
                Slot(item) = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private ref int Slot(Component component)
    {
        if (kind == 0)
        {
            return ref component.SlotUpdate;
        }

        if (kind == 1)
        {
            return ref component.SlotLate;
        }

        return ref component.SlotFixed;
    }
}
