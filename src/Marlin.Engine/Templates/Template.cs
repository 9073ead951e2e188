using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Marlin.Engine;

/// <summary>
/// A node tree read from JSON: nodes with their components and field values, references to
/// nodes and components inside the tree, and asset references resolved through an
/// <see cref="IAssetLookup"/>. Reading checks everything, so a template that loads always
/// instantiates; copies get every field set before any of their components wakes up.
/// The format is described in docs/formats.md. An engine object (templates are assets of bundles).
/// </summary>
public sealed partial class Template : EngineObject
{
    /// <summary>
    /// The deepest node tree the reader and the writer handle: levels of nodes, a root being
    /// level 1. Deeper trees are refused with a <see cref="TemplateException"/>.
    /// </summary>
    public const int MaxDepth = 256;

    // Each node level is two JSON levels (the node object and its "children" array); the rest
    // leaves room for "roots" and for components, fields and nested values under the deepest node.
    private const int JsonDepth = (2 * MaxDepth) + 64;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = JsonDepth };
    private readonly List<TemplateNode> _roots;

    private Template(string sourceName, List<TemplateNode> roots)
        : base(sourceName)
    {
        SourceName = sourceName;
        _roots = roots;
    }

    /// <summary>The lookup used when an instantiate call names none; the bundle layer sets it.</summary>
    public static IAssetLookup? AssetLookup { get; set; }

    /// <summary>The lookup of this template's own asset references when an instantiate call names none (a bundle sets it); else <see cref="AssetLookup"/>.</summary>
    public IAssetLookup? Lookup { get; set; }

    /// <summary>The file or other source the template was read from.</summary>
    public string SourceName { get; }

    public int RootCount => _roots.Count;

    public string GetRootName(int index) => _roots[index].Name;

    /// <summary>Reads a template from JSON text; throws <see cref="TemplateException"/> naming the source and the place.</summary>
    public static Template Parse(string json, string sourceName = "template")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException ex)
        {
            var place = ex.LineNumber is { } line ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "JSON";
            if (ex.Message.Contains("maximum configured depth", StringComparison.Ordinal))
            {
                throw new TemplateException(sourceName, place, $"nests deeper than a template may (nodes nest at most {MaxDepth} levels deep)");
            }

            throw new TemplateException(sourceName, place, "not valid JSON: " + FirstSentence(ex.Message));
        }

        using (document)
        {
            return new Reader(sourceName).Read(document.RootElement);
        }
    }

    /// <summary>Reads a template file.</summary>
    public static Template Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(path, "file", "cannot be read: " + ex.Message);
        }

        return Parse(text, path);
    }

    /// <summary>Reads a template file from the package folder; the relative path must stay inside it.</summary>
    public static Template LoadFromPackage(string relativePath)
    {
        if (!Folders.TryResolveInside(Folders.PackagePath, relativePath, out var full))
        {
            throw new TemplateException(relativePath, "path", "leaves the package folder");
        }

        return Load(full);
    }

    /// <summary>Makes a copy of the template's single root, under <paramref name="parent"/> or as a root of the scene being built (else the active scene).</summary>
    public SceneObject Instantiate(SceneObject? parent = null, IAssetLookup? lookup = null)
    {
        if (_roots.Count != 1)
        {
            throw new InvalidOperationException($"{SourceName} has {_roots.Count} roots; use {nameof(InstantiateAll)}.");
        }

        return InstantiateAll(parent, lookup)[0];
    }

    /// <summary>Makes a copy of every root, in order.</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(SceneObject? parent = null, IAssetLookup? lookup = null)
    {
        if (parent is not null && !parent.IsAlive)
        {
            throw new InvalidOperationException($"Cannot instantiate {SourceName} under a destroyed object.");
        }

        var context = new InstantiateContext(SourceName, lookup ?? Lookup ?? AssetLookup);
        var roots = new List<SceneObject>(_roots.Count);
        foreach (var root in _roots)
        {
            roots.Add(Build(root, parent, context, true));
        }

        foreach (var (model, component) in context.Components)
        {
            foreach (var (member, value, place) in model.Fields)
            {
                try
                {
                    member.Set(component, value.Create(context));
                }
                catch (Exception ex)
                {
                    foreach (var root in roots)
                    {
                        root.DetachAbandoned();
                    }

                    var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
                    throw new TemplateException(SourceName, place, "setting the field failed: " + inner.Message);
                }
            }
        }

        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].SetActive(_roots[i].Active);
        }

        return roots;
    }

    /// <summary>
    /// Deep copy of a live object: nodes, components with their template fields (see docs/formats.md),
    /// flags and local transforms. References into the copied tree point to the copy; others are kept.
    /// </summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"Cannot copy destroyed \"{original.Name}\".");
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CloneNode(original, parent, map, pairs, true);
        foreach (var (from, to) in pairs)
        {
            foreach (var member in TemplateMembers.For(from.GetType()))
            {
                member.Set(to, CopyValue(member.Get(from), map));
            }
        }

        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject Build(TemplateNode node, SceneObject? parent, InstantiateContext context, bool root)
    {
        var obj = root ? SceneObject.CreateDormant(node.Name, parent) : new SceneObject(node.Name, parent);
        if (!root)
        {
            obj.SetActiveSelfDormant(node.Active);
        }

        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        obj.LocalPosition = node.Position;
        obj.LocalRotation = node.Rotation;
        obj.LocalScale = node.Scale;
        context.Nodes[node] = obj;
        foreach (var model in node.Components)
        {
            var component = (Component)Activator.CreateInstance(model.Type)!;
            obj.AttachDormant(component);
            component.Enabled = model.Enabled;
            context.Components[model] = component;
        }

        foreach (var child in node.Children)
        {
            Build(child, obj, context, false);
        }

        return obj;
    }

    private static SceneObject CloneNode(SceneObject source, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, bool root)
    {
        var obj = root ? SceneObject.CreateDormant(source.Name, parent) : new SceneObject(source.Name, parent);
        if (!root)
        {
            obj.SetActiveSelfDormant(source.ActiveSelf);
        }

        obj.Layer = source.Layer;
        obj.Tag = source.Tag;
        obj.LocalPosition = source.LocalPosition;
        obj.LocalRotation = source.LocalRotation;
        obj.LocalScale = source.LocalScale;
        map[source] = obj;
        for (var i = 0; i < source.ComponentCount; i++)
        {
            var from = source.GetComponentAt(i);
            if (!from.IsAlive)
            {
                continue;
            }

            var to = (Component)Activator.CreateInstance(from.GetType())!;
            obj.AttachDormant(to);
            to.Enabled = from.Enabled;
            map[from] = to;
            pairs.Add((from, to));
        }

        for (var i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            if (child.IsAlive)
            {
                CloneNode(child, obj, map, pairs, false);
            }
        }

        return obj;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case string:
                return value;
            case SceneEvent sceneEvent:
                // Persistent listeners follow the copy; listeners added by code stay with the original.
                var copied = new SceneEvent();
                foreach (var listener in sceneEvent.PersistentListeners)
                {
                    copied.AddPersistentListener(map.TryGetValue(listener.Target, out var target) ? listener.Retarget(target) : listener);
                }

                return copied;
            case Array array:
                var element = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return copy;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType && TemplateMembers.For(type).Length == 0)
        {
            return value;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var created = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                created.Add(CopyValue(item, map));
            }

            return created;
        }

        if (value is Delegate || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
        {
            return value;
        }

        // Plain records: a fresh instance with copied members.
        var instance = Activator.CreateInstance(type)!;
        foreach (var member in TemplateMembers.For(type))
        {
            member.Set(instance, CopyValue(member.Get(value), map));
        }

        return instance;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
