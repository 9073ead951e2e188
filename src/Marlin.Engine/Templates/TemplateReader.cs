/*
 * Turns a parsed JSON document into a checked tree of nodes, components and values, from which a
 * Template is made. Read walks the tree from the top, and ReadNode, ReadComponent and ReadValue
 * pass control down while checking values against the declared type of the member they will set.
 * References and event listeners are only collected on the way, since they may name nodes not read
 * yet, and are resolved once the whole tree stands. A bad reference refuses the template, whereas
 * a listener that cannot be resolved is only logged. The collected lists belong to one document,
 * so a Reader serves a single call of Read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Marlin.Engine;

public sealed partial class Template
{
    /// <summary>Turns a JSON document into a checked template model.</summary>
    private sealed class Reader(string source)
    {
        /// <summary>
        /// Keys are compared with case, so "Layer" is refused as unknown rather than taken for
        /// "layer".
        /// </summary>
        private static readonly HashSet<string> NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];
        private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
        /// <summary>
        /// The objects in these three lists are the same ones that sit in the value tree, so
        /// filling them in during resolution completes the tree in place.
        /// </summary>
        private readonly List<NodeRefValue> _nodeRefs = [];
        private readonly List<ComponentRefValue> _componentRefs = [];
        private readonly List<SceneEventValue> _events = [];
        private readonly List<TemplateNode> _roots = [];

        public Template Read(JsonElement top)
        {
            if (top.ValueKind != JsonValueKind.Object)
            {
                throw Fail("top level", "must be a node object or an object with \"roots\"");
            }

            // The key alone decides the form: with "roots" the top object is a mere wrapper,
            // without it the top object is itself the single root. A node that also carries
            // "roots" is refused for its other keys.
            if (top.TryGetProperty("roots", out var roots))
            {
                foreach (var property in top.EnumerateObject())
                {
                    if (property.Name != "roots")
                    {
                        throw Fail("top level", $"unknown key \"{property.Name}\" beside \"roots\"");
                    }
                }

                if (roots.ValueKind != JsonValueKind.Array || roots.GetArrayLength() == 0)
                {
                    throw Fail("roots", "must be a non-empty array of nodes");
                }

                var index = 0;
                foreach (var root in roots.EnumerateArray())
                {
                    _roots.Add(ReadNode(root, null, $"roots[{index++}]", 1));
                }
            }
            else
            {
                _roots.Add(ReadNode(top, null, "root", 1));
            }

            // Must wait until all roots are read, because a path may lead forward or into another
            // root. References go first, so a template refused for a missing target logs no
            // listener errors.
            ResolveReferences();
            ResolveListeners();
            return new Template(source, _roots);
        }

        /// <summary>
        /// Reads a node and, by recursion, its subtree. The index-based "where" serves for errors
        /// only until the name is known; after that, messages use the path of names, such as
        /// "Root/Arm".
        /// </summary>
        private TemplateNode ReadNode(JsonElement element, TemplateNode? parent, string where, int depth)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "a node must be an object");
            }

            // A root has depth 1, so level 256 passes and 257 fails. The JSON parser allows 576
            // levels and a node at level 257 under "roots" sits at JSON level 515, so it parses
            // and has to be stopped here.
            if (depth > MaxDepth)
            {
                throw Fail(parent is null ? where : $"children of \"{parent.Name}\"", $"nodes nest deeper than {MaxDepth} levels");
            }

            if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
            {
                throw Fail(where, "a node needs a non-empty \"name\"");
            }

            var name = nameElement.GetString()!;
            // FindNode splits paths at '/', so no path could ever reach a node with a slash in its
            // name.
            if (name.Contains('/', StringComparison.Ordinal))
            {
                throw Fail(where, $"node name \"{name}\" must not contain '/'");
            }

            var node = new TemplateNode { Name = name, Parent = parent, Path = parent is null ? name : parent.Path + "/" + name };
            var place = node.Path;
            // Catches misspelt keys that the optional reads below would silently pass over. A key
            // given twice is accepted, and TryGetProperty then takes the last one.
            foreach (var property in element.EnumerateObject())
            {
                if (!NodeKeys.Contains(property.Name))
                {
                    throw Fail(place, $"unknown node key \"{property.Name}\"");
                }
            }

            if (element.TryGetProperty("active", out var active))
            {
                node.Active = ReadBool(active, place + " active");
            }

            if (element.TryGetProperty("layer", out var layer))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // writes straight into the node, which is harmless as a value out of range, such
                // as 32, ends the whole read.
                if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out node.Layer) || node.Layer is < 0 or > 31)
                {
                    throw Fail(place + " layer", "must be a whole number from 0 to 31");
                }
            }

            if (element.TryGetProperty("tag", out var tag))
            {
                node.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Fail(place + " tag", "must be text");
            }

            if (element.TryGetProperty("position", out var position))
            {
                node.Position = (Vector3)ReadVector(position, 3, place + " position");
            }

            if (element.TryGetProperty("rotation", out var rotation))
            {
                node.Rotation = ReadRotation(rotation, place + " rotation");
            }

            if (element.TryGetProperty("scale", out var scale))
            {
                node.Scale = (Vector3)ReadVector(scale, 3, place + " scale");
            }

            if (element.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(place + " components", "must be an array");
                }

                var index = 0;
                foreach (var component in components.EnumerateArray())
                {
                    node.Components.Add(ReadComponent(component, node, $"{place} components[{index++}]"));
                }
            }

            if (element.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(place + " children", "must be an array");
                }

                var index = 0;
                foreach (var child in children.EnumerateArray())
                {
                    node.Children.Add(ReadNode(child, node, $"{place} children[{index++}]", depth + 1));
                }
            }

            return node;
        }

        /// <summary>
        /// Resolves the component class first, since that type decides which field names are known
        /// and what each value must look like.
        /// </summary>
        private TemplateComponent ReadComponent(JsonElement element, TemplateNode node, string where)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "a component must be an object");
            }

            if (!element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw Fail(where, "a component needs a \"type\"");
            }

            var typeName = typeElement.GetString()!;
            if (!ComponentRegistry.TryResolve(typeName, out var type))
            {
                throw Fail(where, $"unknown component \"{typeName}\"");
            }

            // From here on, errors name the component by node path and type name instead of by its
            // index.
            var place = $"{node.Path} > {typeName}";
            foreach (var property in element.EnumerateObject())
            {
                if (!ComponentKeys.Contains(property.Name))
                {
                    throw Fail(place, $"unknown component key \"{property.Name}\"");
                }
            }

            var model = new TemplateComponent(type, node);
            if (element.TryGetProperty("enabled", out var enabled))
            {
                model.Enabled = ReadBool(enabled, place + " enabled");
            }

            if (element.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(place + " fields", "must be an object");
                }

                foreach (var field in fields.EnumerateObject())
                {
                    var fieldPlace = $"{place}.{field.Name}";
                    var member = TemplateMembers.Find(type, field.Name) ?? throw Fail(fieldPlace, $"unknown field \"{field.Name}\" of {typeName}");
                    // The place is stored with the value because a setter may still throw during
                    // instantiation, and that error has to name the field too. A field listed
                    // twice is added twice and set in document order, so the last value stands.
                    model.Fields.Add((member, ReadValue(field.Value, member.Type, fieldPlace), fieldPlace));
                }
            }

            return model;
        }

        /// <summary>
        /// Converts one JSON value for a member of the declared type, calling itself for array
        /// items and record members. The order of the tests matters: events come before null, null
        /// before references, and references before the ordinary types.
        /// </summary>
        private TemplateValue ReadValue(JsonElement element, Type declared, string place)
        {
            // Events are taken before the null test so that a null gives an event without
            // listeners, not a null value.
            if (declared == typeof(SceneEvent))
            {
                return ReadSceneEvent(element, place);
            }

            var nullable = Nullable.GetUnderlyingType(declared);
            var type = nullable ?? declared;
            if (element.ValueKind == JsonValueKind.Null)
            {
                // Null fits classes, interfaces and nullable structs: an int? field accepts it, an
                // int field is refused.
                return type.IsValueType && nullable is null ? throw Fail(place, $"null is not a {TypeName(type)}") : ConstValue.Null;
            }

            // Any of these three keys makes the object a reference, whatever the declared type, so
            // they are never looked up as members of a plain record. The kind test must come
            // first, as TryGetProperty throws on a value that is not an object.
            if (element.ValueKind == JsonValueKind.Object && (element.TryGetProperty("node", out _) || element.TryGetProperty("component", out _) || element.TryGetProperty("asset", out _)))
            {
                return ReadReference(element, type, place);
            }

            if (type == typeof(string))
            {
                return element.ValueKind == JsonValueKind.String ? new ConstValue(element.GetString()) : throw Fail(place, "must be text");
            }

            if (type == typeof(bool))
            {
                return new ConstValue(ReadBool(element, place));
            }

            if (type.IsEnum)
            {
                return new ConstValue(ReadEnum(element, type, place));
            }

            if (IsNumber(type))
            {
                return new ConstValue(ReadNumber(element, type, place));
            }

            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
            {
                return new ConstValue(ReadVector(element, type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4, place));
            }

            if (type == typeof(Quaternion))
            {
                return new ConstValue(ReadRotation(element, place));
            }

            if (type == typeof(Color))
            {
                return new ConstValue(ReadColor(element, place));
            }

            if (type == typeof(Rect))
            {
                var v = (Vector4)ReadVector(element, 4, place);
                return new ConstValue(new Rect(v.X, v.Y, v.Z, v.W));
            }

            // Only one-dimensional arrays are read; an array type of higher rank matches no later
            // case and ends at the final failure.
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                return ReadArray(element, type.GetElementType()!, false, place);
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return ReadArray(element, type.GetGenericArguments()[0], true, place);
            }

            // With no declared type to go by, the JSON kind picks the result, and a number becomes
            // a double even when whole: 3 is stored as 3.0. References were already handled above.
            if (type == typeof(object))
            {
                return element.ValueKind switch
                {
                    JsonValueKind.String => new ConstValue(element.GetString()),
                    JsonValueKind.True => new ConstValue(true),
                    JsonValueKind.False => new ConstValue(false),
                    JsonValueKind.Number => new ConstValue(element.GetDouble()),
                    _ => throw Fail(place, "only text, numbers, booleans and references fit a field of any type"),
                };
            }

            // Members are read by recursion with the place growing along, as in "Root >
            // Type.field.inner". How deep this can go is bounded by the nesting limit of the JSON
            // parser.
            if (element.ValueKind == JsonValueKind.Object && IsPlainRecord(type))
            {
                var members = new List<(TemplateMember, TemplateValue)>();
                foreach (var property in element.EnumerateObject())
                {
                    var memberPlace = $"{place}.{property.Name}";
                    var member = TemplateMembers.Find(type, property.Name) ?? throw Fail(memberPlace, $"unknown field \"{property.Name}\" of {TypeName(type)}");
                    members.Add((member, ReadValue(property.Value, member.Type, memberPlace)));
                }

                return new ObjectValue(type, [.. members]);
            }

            // Reached by types no case covers, such as interfaces and abstract classes given
            // without a reference, and by plain records given as something other than an object.
            throw Fail(place, $"a {TypeName(type)} cannot be set from {Describe(element.ValueKind)}");
        }

        /// <summary>
        /// Shared by arrays and List fields, with "list" recording which of the two was declared.
        /// Items go through ReadValue, so they may be references, records or arrays themselves, and
        /// a null item must fit the item type.
        /// </summary>
        private TemplateValue ReadArray(JsonElement element, Type itemType, bool list, string place)
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Fail(place, "must be an array");
            }

            var items = new List<TemplateValue>();
            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                items.Add(ReadValue(item, itemType, $"{place}[{index++}]"));
            }

            return new ArrayValue(itemType, [.. items], list);
        }

        /// <summary>
        /// Expects an object with at least one of "node", "component" and "asset", as ReadValue has
        /// checked; the last branch fetches "asset" without testing for it. The kinds cannot be
        /// mixed: with both "node" and "asset", the node branch refuses "asset" as an unknown key.
        /// </summary>
        private TemplateValue ReadReference(JsonElement element, Type type, string place)
        {
            if (element.TryGetProperty("node", out var node))
            {
                RequireOnly(element, place, "node");
                // The field's type must be able to hold a SceneObject, so a field declared as
                // object passes too.
                if (!type.IsAssignableFrom(typeof(SceneObject)))
                {
                    throw Fail(place, $"a node reference does not fit a {TypeName(type)}");
                }

                // Only the path is known at this point; ResolveReferences sets the target later.
                var value = new NodeRefValue(ReadPath(node, place), place);
                _nodeRefs.Add(value);
                return value;
            }

            if (element.TryGetProperty("component", out var component))
            {
                RequireOnly(element, place, "component", "type", "index");
                // Without a "type" key the field's own type says which components match.
                var componentType = type;
                if (element.TryGetProperty("type", out var typeElement))
                {
                    var name = typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString()! : throw Fail(place, "\"type\" must be text");
                    if (!ComponentRegistry.TryResolve(name, out componentType))
                    {
                        throw Fail(place, $"unknown component \"{name}\"");
                    }

                    if (!type.IsAssignableFrom(componentType))
                    {
                        throw Fail(place, $"a {name} does not fit a {TypeName(type)}");
                    }
                }
                else if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
                {
                    throw Fail(place, $"a component reference to a {TypeName(type)} field needs a \"type\"");
                }

                // Counts from 0 among the matching components only, not among all components of
                // the node; it stays 0 when the key is absent.
                var index = 0;
                if (element.TryGetProperty("index", out var indexElement) && (indexElement.ValueKind != JsonValueKind.Number || !indexElement.TryGetInt32(out index) || index < 0))
                {
                    throw Fail(place, "\"index\" must be a whole number, 0 or more");
                }

                var value = new ComponentRefValue(ReadPath(component, place), componentType, index, place);
                _componentRefs.Add(value);
                return value;
            }

            RequireOnly(element, place, "asset", "bundle");
            var asset = element.GetProperty("asset");
            if (asset.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(asset.GetString()))
            {
                throw Fail(place, "\"asset\" must be a non-empty name");
            }

            var bundle = string.Empty;
            if (element.TryGetProperty("bundle", out var bundleElement))
            {
                bundle = bundleElement.ValueKind == JsonValueKind.String ? bundleElement.GetString()! : throw Fail(place, "\"bundle\" must be text");
            }

            // Nothing is looked up while reading. The value keeps the names, and the asset lookup
            // is supplied only when the template is instantiated.
            return new AssetRefValue(bundle, asset.GetString()!, type, place);
        }

        // [{ "target": path, "component"?: class, "method": name, "argument"?: text | number | bool }]
        private SceneEventValue ReadSceneEvent(JsonElement element, string place)
        {
            var value = new SceneEventValue();
            // Returns before the event is queued in _events, as there are no listeners to resolve.
            if (element.ValueKind == JsonValueKind.Null)
            {
                return value;
            }

            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Fail(place, "an event must be an array of listeners");
            }

            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                var where = $"{place}[{index++}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "a listener must be an object");
                }

                foreach (var property in item.EnumerateObject())
                {
                    if (property.Name is not ("target" or "component" or "method" or "argument"))
                    {
                        throw Fail(where, $"unknown listener key \"{property.Name}\"");
                    }
                }

                // The shape of a listener is checked strictly: a missing target, an empty path or
                // an unknown key refuses the whole template. Whether the target exists is left to
                // ResolveListener, where a failure costs only that listener.
                var target = item.TryGetProperty("target", out var t) ? ReadPath(t, where) : throw Fail(where, "a listener needs a \"target\" node path");
                string? component = null;
                if (item.TryGetProperty("component", out var c))
                {
                    component = c.ValueKind == JsonValueKind.String && c.GetString()!.Length > 0 ? c.GetString()! : throw Fail(where, "\"component\" must be a class name");
                }

                var method = item.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String && m.GetString()!.Length > 0
                    ? m.GetString()!
                    : throw Fail(where, "a listener needs a \"method\" name");
                object? argument = null;
                if (item.TryGetProperty("argument", out var a))
                {
                    // Numbers arrive as double, whatever the method takes. An explicit null and a
                    // missing "argument" both end as null, so the two cannot be told apart later.
                    argument = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.Number => a.GetDouble(),
                        JsonValueKind.Null => null,
                        _ => throw Fail(where, "\"argument\" must be text, a number or true/false"),
                    };
                }

                value.Listeners.Add(new SceneEventValue.Entry(target, component, method, argument, where));
            }

            _events.Add(value);
            return value;
        }

        // A listener that names a missing node, component or method is dropped with an error line; the template still reads.
        private void ResolveListeners()
        {
            foreach (var value in _events)
            {
                foreach (var entry in value.Listeners)
                {
                    // A refused entry is not removed from the list; what sets a resolved one apart
                    // is that ResolveListener marks it Valid.
                    var reason = ResolveListener(entry);
                    if (reason is not null)
                    {
                        EngineLog.Error($"{source}: {entry.Place}: listener {entry.Component ?? "node"}.{entry.Method} refused: {reason}.");
                    }
                }
            }
        }

        /// <summary>
        /// Returns null on success, otherwise the reason for the log line. It reports instead of
        /// throwing so that the remaining listeners still get their turn.
        /// </summary>
        private string? ResolveListener(SceneEventValue.Entry entry)
        {
            var node = FindNode(entry.Target);
            if (node is null)
            {
                return $"no node \"{entry.Target}\"";
            }

            // Without a component name the method is sought on SceneObject itself.
            Type type = typeof(SceneObject);
            if (entry.Component is { } name)
            {
                if (!ComponentRegistry.TryResolve(name, out var componentType))
                {
                    return $"unknown component \"{name}\"";
                }

                entry.Node = node;
                // Takes the first component that is of the named class or derives from it. The
                // method is then checked against that component's own type, so naming a base class
                // still allows a method of the derived one.
                entry.Model = node.Components.Find(x => componentType.IsAssignableFrom(x.Type));
                if (entry.Model is null)
                {
                    return $"node \"{entry.Target}\" has no {name} component";
                }

                type = entry.Model.Type;
            }

            if (!SceneEventListener.Fits(type, entry.Method, entry.Argument, out var error))
            {
                entry.Model = null;
                return error;
            }

            // Set only after all checks have passed, so a valid entry always has its node and, if
            // a component was named, its model.
            entry.Node = node;
            entry.Valid = true;
            return null;
        }

        /// <summary>
        /// Fills in the targets of the collected references and throws at the first that cannot be
        /// found, so a template that has been read holds no open reference.
        /// </summary>
        private void ResolveReferences()
        {
            foreach (var reference in _nodeRefs)
            {
                reference.Target = FindNode(reference.Path) ?? throw Fail(reference.Place, $"missing node \"{reference.Path}\"");
            }

            foreach (var reference in _componentRefs)
            {
                var node = FindNode(reference.Path) ?? throw Fail(reference.Place, $"missing node \"{reference.Path}\"");
                var seen = 0;
                foreach (var component in node.Components)
                {
                    // The && makes "seen" count matching components only. With components A, B, A
                    // and index 1 for A, the first A compares 0 with 1, B is skipped, and the last
                    // A compares 1 with 1 and is taken.
                    if (reference.ComponentType.IsAssignableFrom(component.Type) && seen++ == reference.Index)
                    {
                        reference.Target = component;
                        break;
                    }
                }

                if (reference.Target is null)
                {
                    // The number in the message is the index as written, counted from 0, and is
                    // left out for the first component.
                    throw Fail(reference.Place, $"node \"{reference.Path}\" has no {TypeName(reference.ComponentType)} component" + (reference.Index > 0 ? $" number {reference.Index}" : string.Empty));
                }
            }
        }

        /// <summary>
        /// Follows a path from a root name down through child names and returns null as soon as a
        /// step fails. The first match at each level is final: if two siblings are called "Arm" and
        /// only the second has a child "Hand", "Root/Arm/Hand" is not found.
        /// </summary>
        private TemplateNode? FindNode(string path)
        {
            var parts = path.Split('/');
            TemplateNode? current = null;
            foreach (var root in _roots)
            {
                if (root.Name == parts[0])
                {
                    current = root;
                    break;
                }
            }

            for (var i = 1; current is not null && i < parts.Length; i++)
            {
                TemplateNode? next = null;
                foreach (var child in current.Children)
                {
                    if (child.Name == parts[i])
                    {
                        next = child;
                        break;
                    }
                }

                current = next;
            }

            return current;
        }

        /// <summary>
        /// Drops leading slashes, so "/Root/Arm" and "Root/Arm" mean the same node. The check for
        /// emptiness follows the trimming so that "/" alone is refused as well.
        /// </summary>
        private string ReadPath(JsonElement element, string place)
        {
            var path = element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Fail(place, "a reference path must be text");
            path = path.TrimStart('/');
            return path.Length == 0 ? throw Fail(place, "a reference path must not be empty") : path;
        }

        /// <summary>
        /// Refuses keys outside the given list, but does not demand that the listed ones are
        /// present.
        /// </summary>
        private void RequireOnly(JsonElement element, string place, params string[] keys)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (Array.IndexOf(keys, property.Name) < 0)
                {
                    throw Fail(place, $"unknown reference key \"{property.Name}\"");
                }
            }
        }

        private bool ReadBool(JsonElement element, string place) => element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(place, "must be true or false"),
        };

        private object ReadEnum(JsonElement element, Type type, string place)
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined narrows the
            // text to values the enum declares. Case counts.
            if (element.ValueKind == JsonValueKind.String && Enum.TryParse(type, element.GetString(), false, out var named) && Enum.IsDefined(type, named!))
            {
                return named!;
            }

            // Numbers are not checked against the declared values, which lets a field of flags
            // take a combination without a name of its own, such as 5 for 1 and 4.
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var number))
            {
                return Enum.ToObject(type, number);
            }

            throw Fail(place, $"must be one of {string.Join(", ", Enum.GetNames(type))}");
        }

        /// <summary>
        /// Gives the number boxed in the declared type, with no rounding or clamping for
        /// whole-number types. An arm applies only if both the type and the parse fit, so 300 for a
        /// byte falls through to null and is refused, as is 1.5 for an int.
        /// </summary>
        private object ReadNumber(JsonElement element, Type type, string place)
        {
            if (element.ValueKind != JsonValueKind.Number)
            {
                throw Fail(place, $"must be a number ({TypeName(type)})");
            }

            object? value = type switch
            {
                _ when type == typeof(int) && element.TryGetInt32(out var i) => i,
                _ when type == typeof(long) && element.TryGetInt64(out var l) => l,
                _ when type == typeof(short) && element.TryGetInt16(out var s) => s,
                _ when type == typeof(byte) && element.TryGetByte(out var b) => b,
                _ when type == typeof(sbyte) && element.TryGetSByte(out var sb) => sb,
                _ when type == typeof(uint) && element.TryGetUInt32(out var ui) => ui,
                _ when type == typeof(ulong) && element.TryGetUInt64(out var ul) => ul,
                _ when type == typeof(ushort) && element.TryGetUInt16(out var us) => us,
                _ when type == typeof(float) && element.TryGetDouble(out var f) && Math.Abs(f) <= float.MaxValue => (float)f,
                _ when type == typeof(double) && element.TryGetDouble(out var d) => d,
                _ when type == typeof(decimal) && element.TryGetDecimal(out var m) => m,
                _ => null,
            };
            return value ?? throw Fail(place, $"{element.GetRawText()} is not a valid {TypeName(type)}");
        }

        /// <summary>
        /// Size must be 2, 3 or 4 and decides the boxed type returned: Vector2, Vector3 or Vector4.
        /// Callers unbox it with a cast, so the cast has to match the size they pass.
        /// </summary>
        private object ReadVector(JsonElement element, int size, string place)
        {
            // Checking the length first also keeps the writes below inside the four-element span.
            if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != size)
            {
                throw Fail(place, $"must be an array of {size} numbers");
            }

            Span<float> v = stackalloc float[4];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                v[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw Fail(place, $"must be an array of {size} numbers");
            }

            return size switch
            {
                2 => new Vector2(v[0], v[1]),
                3 => new Vector3(v[0], v[1], v[2]),
                _ => new Vector4(v[0], v[1], v[2], v[3]),
            };
        }

        /// <summary>
        /// Three numbers are angles in degrees about X, Y and Z; four are the quaternion's X, Y, Z
        /// and W, used as given without normalising. Any other length fails in ReadVector, whose
        /// message asks for 4 numbers.
        /// </summary>
        private Quaternion ReadRotation(JsonElement element, string place)
        {
            if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() == 3)
            {
                var e = (Vector3)ReadVector(element, 3, place) * (MathF.PI / 180f);
                // The method takes yaw, pitch and roll, which are the turns about Y, X and Z,
                // hence the changed order. For [0, 90, 0] yaw is about 1.571 radians and the
                // result about (0, 0.707, 0, 0.707).
                return Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
            }

            var q = (Vector4)ReadVector(element, 4, place);
            return new Quaternion(q.X, q.Y, q.Z, q.W);
        }

        /// <summary>
        /// Accepts hex text, three numbers or four. Whatever is neither text nor an array of three
        /// is left for ReadVector to accept or refuse, and numbers are not limited to a range here.
        /// </summary>
        private Color ReadColor(JsonElement element, string place)
        {
            if (element.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(element.GetString(), out var color) ? color : throw Fail(place, "a colour text must be \"#RRGGBB\" or \"#RRGGBBAA\"");
            }

            if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() == 3)
            {
                var rgb = (Vector3)ReadVector(element, 3, place);
                return new Color(rgb.X, rgb.Y, rgb.Z);
            }

            var rgba = (Vector4)ReadVector(element, 4, place);
            return new Color(rgba.X, rgba.Y, rgba.Z, rgba.W);
        }

        /// <summary>
        /// Builds the exception without throwing it, so that callers can write "throw Fail(...)"
        /// inside expressions and the compiler sees that control ends there.
        /// </summary>
        private TemplateException Fail(string place, string detail) => new(source, place, detail);

        /// <summary>
        /// Has to stay in step with the arms of ReadNumber: a type listed here without an arm there
        /// would have all its numbers refused.
        /// </summary>
        private static bool IsNumber(Type type) =>
            type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

        /// <summary>
        /// ReadValue deals with null before it gets here, so only true and false are left for the
        /// last case.
        /// </summary>
        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            _ => "a boolean",
        };
    }

    /// <summary>
    /// Says whether a value can be built from nothing and then filled member by member: a struct,
    /// or a concrete class with a public parameterless constructor. Engine objects are left out, as
    /// a field refers to them rather than containing them. Numbers and enums pass as well, being
    /// value types, so callers must handle those beforehand, as ReadValue does.
    /// </summary>
    internal static bool IsPlainRecord(Type type) =>
        !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) && !type.IsInterface && !type.IsAbstract
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && type != typeof(string);

    /// <summary>
    /// Unwraps arrays one level at a time, so int[][] reads "Int32[][]" in messages.
    /// </summary>
    internal static string TypeName(Type type) => type.IsArray ? TypeName(type.GetElementType()!) + "[]" : type.Name;
}
