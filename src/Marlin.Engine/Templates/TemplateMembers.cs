/*
 * Finds by reflection which fields and properties of a type a template may set and a clone
 * carries, and wraps each so that callers read and write both kinds alike. Collect builds the list
 * for a type once, For serves it from a cache, and Find searches it by name while a template is
 * read. Instantiating and cloning then move values through Get and Set. The cached arrays are
 * handed out as they are, so callers must not change them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Marlin.Engine;

/// <summary>Marks a non-public field or property that templates set and copies carry; an optional name replaces the member's own.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>Keeps a public field or property out of templates and copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute
{
}

/// <summary>One member a template may set: a public field, a public property with a setter, or a member marked <see cref="TemplateFieldAttribute"/>.</summary>
internal sealed class TemplateMember
{
    /// <summary>
    /// Each constructor fills either this or _property, and Get and Set choose by testing this one
    /// for null.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public TemplateMember(string name, FieldInfo field)
    {
        Name = name;
        _field = field;
        Type = field.FieldType;
    }

    public TemplateMember(string name, PropertyInfo property)
    {
        Name = name;
        _property = property;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// Reflection writes into the very object passed in, so a struct must come boxed and the caller
    /// must go on using that same box.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}

internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();

    /// <summary>Members of a type in declaration order, base type members first.</summary>
    public static TemplateMember[] For(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// Matches the exact name, case included, and returns null when there is none; the reader turns
    /// that into an "unknown field" failure.
    /// </summary>
    public static TemplateMember? Find(Type type, string name)
    {
        foreach (var member in For(type))
        {
            if (member.Name == name)
            {
                return member;
            }
        }

        return null;
    }

    /// <summary>
    /// Climbs from the type to its bases, stopping before Component, EngineObject or object so that
    /// their members stay out, then reverses the chain to list base members first.
    /// </summary>
    private static TemplateMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var members = new List<TemplateMember>();
        // The first member to claim a name keeps it: base before derived, and fields before
        // properties within one type.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // DeclaredOnly reads one level at a time, which keeps the order and also reaches marked
        // private members of base types.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsDefined(typeof(TemplateIgnoreAttribute)) || field.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                var marked = field.GetCustomAttribute<TemplateFieldAttribute>();
                if (field.IsPublic || marked is not null)
                {
                    var name = marked?.Name ?? field.Name;
                    if (names.Add(name))
                    {
                        members.Add(new TemplateMember(name, field));
                    }
                }
            }

            foreach (var property in t.GetProperties(flags))
            {
                if (property.GetIndexParameters().Length > 0 || typeof(Delegate).IsAssignableFrom(property.PropertyType) || property.IsDefined(typeof(TemplateIgnoreAttribute)))
                {
                    continue;
                }

                var marked = property.GetCustomAttribute<TemplateFieldAttribute>();
                // The argument admits non-public accessors, so a marked property may have private
                // ones, while an unmarked one needs a public getter and setter.
                var setter = property.GetSetMethod(marked is not null);
                var getter = property.GetGetMethod(marked is not null);
                if (setter is null || getter is null || (marked is null && !setter.IsPublic))
                {
                    continue;
                }

                var name = marked?.Name ?? property.Name;
                if (names.Add(name))
                {
                    members.Add(new TemplateMember(name, property));
                }
            }
        }

        return [.. members];
    }
}
