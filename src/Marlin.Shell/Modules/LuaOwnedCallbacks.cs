using System.Reflection;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// Drops Lua functions of a closing environment from live components: delegate fields and
/// settable delegate properties, and the listeners of the components' UI events. A module
/// calls it for its own component types when an environment closes.
/// </summary>
public static class LuaOwnedCallbacks
{
    private static readonly Dictionary<Type, MemberInfo[]> Slots = [];

    /// <summary>Every live component of the open scenes and the kept objects, active or not, that <paramref name="pick"/> selects, is cleaned; returns how many callbacks left.</summary>
    public static int DropFromComponents(LuaEnv env, Func<Component, bool> pick)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(pick);
        var components = new List<Component>();
        Scenes.FindComponents(components, includeInactive: true);
        var dropped = 0;
        foreach (var component in components)
        {
            if (pick(component))
            {
                dropped += DropFrom(component, env);
            }
        }

        return dropped;
    }

    /// <summary>Cleans one object's delegate members and UI events; returns how many callbacks left.</summary>
    public static int DropFrom(object target, LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(env);
        Func<Delegate, bool> owned = env.Owns;
        var dropped = 0;
        foreach (var member in SlotsOf(target.GetType()))
        {
            var value = member switch
            {
                FieldInfo f => f.GetValue(target),
                PropertyInfo p => p.GetValue(target),
                _ => null,
            };
            switch (value)
            {
                case IUIEventListeners listeners:
                    dropped += listeners.RemoveListenersWhere(owned);
                    break;
                case Delegate d:
                    var kept = Without(d, owned, out var n);
                    if (n > 0)
                    {
                        dropped += n;
                        Set(member, target, kept);
                    }

                    break;
            }
        }

        return dropped;
    }

    /// <summary>The invocation list of <paramref name="d"/> without the entries <paramref name="owned"/> picks.</summary>
    public static Delegate? Without(Delegate d, Func<Delegate, bool> owned, out int removed)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(owned);
        Delegate? kept = null;
        removed = 0;
        foreach (var part in d.GetInvocationList())
        {
            if (owned(part))
            {
                removed++;
            }
            else
            {
                kept = Delegate.Combine(kept, part);
            }
        }

        return removed == 0 ? d : kept;
    }

    private static void Set(MemberInfo member, object target, Delegate? value)
    {
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p:
                p.SetValue(target, value);
                break;
        }
    }

    private static MemberInfo[] SlotsOf(Type type)
    {
        if (Slots.TryGetValue(type, out var slots))
        {
            return slots;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var list = new List<MemberInfo>();

        // Fields of every visibility up the class chain: a component keeps a callback it was handed in a private field too.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if ((typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly) || typeof(IUIEventListeners).IsAssignableFrom(f.FieldType))
                {
                    list.Add(f);
                }
            }
        }

        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true })
            {
                continue;
            }

            if ((typeof(Delegate).IsAssignableFrom(p.PropertyType) && p.SetMethod is { IsPublic: true }) || typeof(IUIEventListeners).IsAssignableFrom(p.PropertyType))
            {
                list.Add(p);
            }
        }

        slots = [.. list];
        Slots[type] = slots;
        return slots;
    }
}
