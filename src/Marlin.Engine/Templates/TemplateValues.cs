/*
 * Holds the in-memory form of a template and turns its stored values into live ones. TemplateNode
 * and TemplateComponent form the tree, and a component's fields pair a member with a TemplateValue
 * whose Create yields the value for one copy. Composite values pass the same InstantiateContext
 * down to their parts, so nested references reach the same copy maps. A node or component
 * reference needs its Target set and that target's copy registered in the context before Create
 * runs. Asset and listener failures are logged and skipped over, while a missing map entry throws.
 */
using System.Collections;

namespace Marlin.Engine;

internal sealed class TemplateNode
{
    public string Name = string.Empty;
    public string Path = string.Empty;
    /// <summary>
    /// These starting values match what the template writer leaves out (active, layer 0,
    /// "Untagged", identity rotation, scale one), so changing one here without the writer would
    /// alter round trips.
    /// </summary>
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public System.Numerics.Vector3 Position;
    public System.Numerics.Quaternion Rotation = System.Numerics.Quaternion.Identity;
    public System.Numerics.Vector3 Scale = System.Numerics.Vector3.One;
    public TemplateNode? Parent;
    public readonly List<TemplateComponent> Components = [];
    public readonly List<TemplateNode> Children = [];
}

internal sealed class TemplateComponent(Type type, TemplateNode node)
{
    public Type Type { get; } = type;

    public TemplateNode Node { get; } = node;

    public bool Enabled { get; set; } = true;

    public List<(TemplateMember Member, TemplateValue Value, string Place)> Fields { get; } = [];
}

/// <summary>What instantiating needs: the copies made so far and the asset lookup.</summary>
internal sealed class InstantiateContext(string source, IAssetLookup? lookup)
{
    public string Source { get; } = source;

    public IAssetLookup? Lookup { get; } = lookup;

    /// <summary>
    /// Keyed by node identity, so two nodes with the same name and path still map to separate
    /// copies.
    /// </summary>
    public Dictionary<TemplateNode, SceneObject> Nodes { get; } = new(ReferenceEqualityComparer.Instance);

    public Dictionary<TemplateComponent, Component> Components { get; } = new(ReferenceEqualityComparer.Instance);
}

/// <summary>A field value read from a template, made anew for every copy.</summary>
internal abstract class TemplateValue
{
    public abstract object? Create(InstantiateContext context);
}

internal sealed class ConstValue(object? value) : TemplateValue
{
    public static readonly ConstValue Null = new(null);

    /// <summary>
    /// Hands out the same object on each call, so copies share it; that suits immutable values such
    /// as strings and boxed numbers.
    /// </summary>
    public override object? Create(InstantiateContext context) => value;
}

internal sealed class ArrayValue(Type element, TemplateValue[] items, bool list) : TemplateValue
{
    public override object? Create(InstantiateContext context)
    {
        if (list)
        {
            // The element type is known only at run time, so the list is built by reflection and
            // filled through IList, whose Add throws on an item of the wrong type.
            var created = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in items)
            {
                created.Add(item.Create(context));
            }

            return created;
        }

        var array = Array.CreateInstance(element, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            // A null item becomes the element type's default here, such as 0 in an int array,
            // whereas Add on a List<int> would throw.
            array.SetValue(items[i].Create(context), i);
        }

        return array;
    }
}

internal sealed class ObjectValue(Type type, (TemplateMember Member, TemplateValue Value)[] members) : TemplateValue
{
    public override object? Create(InstantiateContext context)
    {
        // Needs a public parameterless constructor for a class; members without an entry keep what
        // construction gave them. A struct stays in this one box while its members are set.
        var instance = Activator.CreateInstance(type)!;
        foreach (var (member, value) in members)
        {
            member.Set(instance, value.Create(context));
        }

        return instance;
    }
}

internal sealed class NodeRefValue(string path, string place) : TemplateValue
{
    public string Path { get; } = path;

    public string Place { get; } = place;

    /// <summary>
    /// Must be set before Create, which uses it as a dictionary key; null would throw there.
    /// </summary>
    public TemplateNode? Target { get; set; }

    public override object? Create(InstantiateContext context) => context.Nodes[Target!];
}

internal sealed class ComponentRefValue(string path, Type componentType, int index, string place) : TemplateValue
{
    public string Path { get; } = path;

    public Type ComponentType { get; } = componentType;

    public int Index { get; } = index;

    public string Place { get; } = place;

    public TemplateComponent? Target { get; set; }

    public override object? Create(InstantiateContext context) => context.Components[Target!];
}

internal sealed class AssetRefValue(string bundle, string name, Type wanted, string place) : TemplateValue
{
    public override object? Create(InstantiateContext context)
    {
        var lookup = context.Lookup;
        if (lookup is null)
        {
            EngineLog.Warning($"{context.Source}: {place}: asset \"{name}\" of \"{bundle}\" left empty: no asset lookup is set.");
            return null;
        }

        object? asset;
        try
        {
            // An exception from the lookup is logged and costs this one reference, so the rest of
            // the copy can go on.
            asset = lookup.Find(bundle, name, wanted);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"{context.Source}: {place}: asset lookup of \"{name}\"", ex);
            return null;
        }

        if (asset is null)
        {
            EngineLog.Warning($"{context.Source}: {place}: asset \"{name}\" of \"{bundle}\" not found.");
            return null;
        }

        // Derived types pass this check; anything else is dropped here, before it can reach a
        // member of another type.
        if (!wanted.IsInstanceOfType(asset))
        {
            EngineLog.Warning($"{context.Source}: {place}: asset \"{name}\" is a {asset.GetType().Name}, not a {wanted.Name}.");
            return null;
        }

        return asset;
    }
}

/// <summary>An event's listeners as read: each checked entry is bound to the copy's node or component.</summary>
internal sealed class SceneEventValue : TemplateValue
{
    public List<Entry> Listeners { get; } = [];

    public override object? Create(InstantiateContext context)
    {
        var created = new SceneEvent();
        foreach (var entry in Listeners)
        {
            // Valid starts out false, so an entry stays out of the event until something has
            // marked it.
            if (!entry.Valid)
            {
                continue;
            }

            // Model takes precedence: when it is set the listener binds to the component,
            // otherwise Node must be set and the listener binds to the object itself.
            EngineObject target = entry.Model is { } model ? context.Components[model] : context.Nodes[entry.Node!];
            // A null result means the listener was refused; the reason is logged and the remaining
            // entries are still added.
            if (SceneEventListener.TryCreate(target, entry.Method, entry.Argument, out var error) is { } listener)
            {
                created.AddPersistentListener(listener);
            }
            else
            {
                EngineLog.Error($"{context.Source}: {entry.Place}: listener {entry.Method} refused: {error}.");
            }
        }

        return created;
    }

    internal sealed class Entry(string target, string? component, string method, object? argument, string place)
    {
        public string Target { get; } = target;

        public string? Component { get; } = component;

        public string Method { get; } = method;

        public object? Argument { get; } = argument;

        public string Place { get; } = place;

        public TemplateNode? Node { get; set; }

        public TemplateComponent? Model { get; set; }

        public bool Valid { get; set; }
    }
}
