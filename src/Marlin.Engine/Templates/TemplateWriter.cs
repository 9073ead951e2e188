/*
 * Turns live scene objects into template JSON. Each Write call makes a new Writer, whose maps and
 * depth serve that one run. It works in two passes: Collect records the parent of each live object
 * and the deepest level, then WriteNode emits the trees, with WriteComponent and WriteValue
 * handling fields. Collecting has to finish for all roots first, because a reference may name an
 * object that is written later or under another root. FromLive sends the same text through Parse
 * to get a Template.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Marlin.Engine;

public sealed partial class Template
{
    /// <summary>
    /// Writes live objects as template JSON (tools, round trips). Fields equal to a fresh
    /// component's are left out; references inside the written trees become paths, objects
    /// outside them become asset references when the lookup knows their address, else null (logged).
    /// </summary>
    public static string Write(IReadOnlyList<SceneObject> roots, IAssetLookup? lookup = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (roots.Count == 0)
        {
            throw new ArgumentException("Nothing to write.", nameof(roots));
        }

        // Without an argument the shared AssetLookup is used; if that is null too, objects outside
        // the trees can only be written as null.
        var writer = new Writer(roots, lookup ?? AssetLookup);
        return writer.Write();
    }

    /// <summary>
    /// One root gives a bare node object as the output, not a "roots" array.
    /// </summary>
    public static string Write(SceneObject root, IAssetLookup? lookup = null) => Write([root], lookup);

    /// <summary>A template of live objects, as <see cref="Write(SceneObject, IAssetLookup?)"/> would write them.</summary>
    public static Template FromLive(SceneObject root, IAssetLookup? lookup = null) => Parse(Write(root, lookup), "copy of " + root.Name);

    private sealed class Writer(IReadOnlyList<SceneObject> roots, IAssetLookup? lookup)
    {
        /// <summary>
        /// A tree of 16 levels is still indented; one of 17 is written without line breaks.
        /// </summary>
        private const int IndentedDepth = 16;

        // Each written object with its parent in the written trees (null for a root); paths are
        // built only for the objects a reference names, so a deep tree costs time linear in its size.
        private readonly Dictionary<SceneObject, SceneObject?> _parents = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<SceneObject, string> _paths = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// One untouched instance per component type, made on first need and used only to read
        /// default field values from.
        /// </summary>
        private readonly Dictionary<Type, Component> _fresh = [];
        /// <summary>
        /// Deepest level met over all roots, with a root counting as 1.
        /// </summary>
        private int _depth;

        public string Write()
        {
            foreach (var root in roots)
            {
                Collect(root);
            }

            using var buffer = new MemoryStream();
            // Indentation grows with depth, so a deep tree is written without it: its size stays linear.
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = _depth <= IndentedDepth, MaxDepth = JsonDepth }))
            {
                if (roots.Count == 1)
                {
                    WriteNode(json, roots[0]);
                }
                else
                {
                    json.WriteStartObject();
                    json.WriteStartArray("roots");
                    foreach (var root in roots)
                    {
                        WriteNode(json, root);
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                }
            }

            // The JSON writer has been disposed by now, which flushed its last bytes into the
            // buffer; reading earlier could cut the text short.
            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        // Depth first, children in order; an object met twice keeps the place it was first met at.
        private void Collect(SceneObject root)
        {
            // An explicit stack keeps this walk off the call stack, and its depth check runs
            // before WriteNode and TryGetPath recurse over the same tree.
            var stack = new Stack<(SceneObject Obj, SceneObject? Parent, int Depth)>();
            stack.Push((root, null, 1));
            while (stack.Count > 0)
            {
                var (obj, parent, depth) = stack.Pop();
                if (depth > MaxDepth)
                {
                    throw new TemplateException("writing " + root.Name, $"children of \"{parent!.Name}\"", $"the tree is deeper than {MaxDepth} levels, more than a template may hold");
                }

                // With roots Arm and Body, where Arm is also a child of Body, Arm is recorded
                // first as a root, so references to it say "Arm" and not "Body/Arm".
                _parents.TryAdd(obj, parent);
                _depth = Math.Max(_depth, depth);
                // Pushed last to first, so the first child is popped first.
                for (var i = obj.ChildCount - 1; i >= 0; i--)
                {
                    var child = obj.GetChild(i);
                    // A dead child is skipped with its whole subtree, as in WriteNode; otherwise a
                    // reference could get a path to a node that is not in the output.
                    if (child.IsAlive)
                    {
                        stack.Push((child, obj, depth + 1));
                    }
                }
            }
        }

        /// <summary>
        /// Builds names joined by slashes from the root down, such as "Ship/Hull/Gun", and returns
        /// false for an object that Collect did not record, which callers take as outside the
        /// written trees.
        /// </summary>
        private bool TryGetPath(SceneObject obj, out string path)
        {
            if (_paths.TryGetValue(obj, out path!))
            {
                return true;
            }

            if (!_parents.TryGetValue(obj, out var parent))
            {
                return false;
            }

            // A root's path is its own name. The recursive call caches each ancestor's path as
            // well, so siblings asked for later reuse the shared prefix. A parent is recorded
            // before its children are pushed, so it is found here.
            path = parent is null ? obj.Name : (TryGetPath(parent, out var above) ? above + "/" + obj.Name : obj.Name);
            _paths[obj] = path;
            return true;
        }

        /// <summary>
        /// Writes the name always and other properties only when they differ from the defaults; an
        /// object at its defaults with no components or children becomes just {"name":"X"}.
        /// </summary>
        private void WriteNode(Utf8JsonWriter json, SceneObject obj)
        {
            json.WriteStartObject();
            json.WriteString("name", obj.Name);
            if (!obj.ActiveSelf)
            {
                json.WriteBoolean("active", false);
            }

            if (obj.Layer != 0)
            {
                json.WriteNumber("layer", obj.Layer);
            }

            if (obj.Tag != "Untagged")
            {
                json.WriteString("tag", obj.Tag);
            }

            if (obj.LocalPosition != Vector3.Zero)
            {
                WriteFloats(json, "position", obj.LocalPosition.X, obj.LocalPosition.Y, obj.LocalPosition.Z);
            }

            // The comparison is exact and by component, so (0, 0, 0, -1) is written although it
            // turns nothing, just as identity does.
            if (obj.LocalRotation != Quaternion.Identity)
            {
                var q = obj.LocalRotation;
                WriteFloats(json, "rotation", q.X, q.Y, q.Z, q.W);
            }

            if (obj.LocalScale != Vector3.One)
            {
                WriteFloats(json, "scale", obj.LocalScale.X, obj.LocalScale.Y, obj.LocalScale.Z);
            }

            // The count includes dead components, which are filtered inside the loop, so the array
            // may come out empty.
            if (obj.ComponentCount > 0)
            {
                json.WriteStartArray("components");
                for (var i = 0; i < obj.ComponentCount; i++)
                {
                    var component = obj.GetComponentAt(i);
                    if (component.IsAlive)
                    {
                        WriteComponent(json, component);
                    }
                }

                json.WriteEndArray();
            }

            if (obj.ChildCount > 0)
            {
                json.WriteStartArray("children");
                for (var i = 0; i < obj.ChildCount; i++)
                {
                    // Must agree with the liveness check in Collect, which decided the paths and
                    // the depth.
                    if (obj.GetChild(i).IsAlive)
                    {
                        WriteNode(json, obj.GetChild(i));
                    }
                }

                json.WriteEndArray();
            }

            json.WriteEndObject();
        }

        private void WriteComponent(Utf8JsonWriter json, Component component)
        {
            var type = component.GetType();
            json.WriteStartObject();
            json.WriteString("type", ComponentRegistry.NameOf(type));
            if (!component.Enabled)
            {
                json.WriteBoolean("enabled", false);
            }

            if (!_fresh.TryGetValue(type, out var fresh))
            {
                // The type needs a public parameterless constructor; without one this throws and
                // the whole write ends.
                fresh = (Component)Activator.CreateInstance(type)!;
                _fresh[type] = fresh;
            }

            // The "fields" object is opened at the first differing member, so a component at its
            // defaults gets no such key.
            var started = false;
            foreach (var member in TemplateMembers.For(type))
            {
                var value = member.Get(component);
                if (SameAsDefault(value, member.Get(fresh)))
                {
                    continue;
                }

                if (!started)
                {
                    json.WriteStartObject("fields");
                    started = true;
                }

                json.WritePropertyName(member.Name);
                // The place text, such as "Ship > Gun.Target", serves the log messages; nested
                // values extend it with an index or member name.
                WriteValue(json, value, $"{component.SceneObject.Name} > {component.ClassName}.{member.Name}");
            }

            if (started)
            {
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        /// <summary>
        /// Writes exactly one JSON value on each path that returns, since the caller may already
        /// have written a property name. Scene objects and components match only when inside the
        /// written trees; the others leave the switch and go on to the address lookup.
        /// </summary>
        private void WriteValue(Utf8JsonWriter json, object? value, string place)
        {
            switch (value)
            {
                case null:
                    json.WriteNullValue();
                    return;
                case string text:
                    json.WriteStringValue(text);
                    return;
                case bool flag:
                    json.WriteBooleanValue(flag);
                    return;
                case float f:
                    // The JSON writer throws on NaN and infinity, for double as well, because JSON
                    // has no number for them.
                    json.WriteNumberValue(f);
                    return;
                case double d:
                    json.WriteNumberValue(d);
                    return;
                case decimal m:
                    json.WriteNumberValue(m);
                    return;
                case Enum e:
                    // Gives the member name, a comma-separated list for combined flags, or digits
                    // as text when no name fits.
                    json.WriteStringValue(e.ToString());
                    return;
                case int or long or short or byte or sbyte or uint or ushort:
                    // Each type listed fits into a long. ulong has its own case, because a value
                    // above 9223372036854775807 would overflow this conversion.
                    json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                    return;
                case ulong ul:
                    json.WriteNumberValue(ul);
                    return;
                case Vector2 v2:
                    WriteFloats(json, null, v2.X, v2.Y);
                    return;
                case Vector3 v3:
                    WriteFloats(json, null, v3.X, v3.Y, v3.Z);
                    return;
                case Vector4 v4:
                    WriteFloats(json, null, v4.X, v4.Y, v4.Z, v4.W);
                    return;
                case Quaternion q:
                    WriteFloats(json, null, q.X, q.Y, q.Z, q.W);
                    return;
                case Color c:
                    WriteFloats(json, null, c.R, c.G, c.B, c.A);
                    return;
                case Rect r:
                    WriteFloats(json, null, r.X, r.Y, r.Width, r.Height);
                    return;
                case SceneObject node when TryGetPath(node, out var path):
                    json.WriteStartObject();
                    json.WriteString("node", path);
                    json.WriteEndObject();
                    return;
                case Component component when component.OwnerOrNull is { } owner && TryGetPath(owner, out var ownerPath):
                    WriteComponentReference(json, component, owner, ownerPath);
                    return;
                case SceneEvent sceneEvent:
                    WriteSceneEvent(json, sceneEvent, place);
                    return;
                // Covers arrays and lists alike; items go back through WriteValue, so null items
                // and references inside a list work as they do in a field.
                case IList list:
                    json.WriteStartArray();
                    for (var i = 0; i < list.Count; i++)
                    {
                        WriteValue(json, list[i], $"{place}[{i}]");
                    }

                    json.WriteEndArray();
                    return;
            }

            var type = value.GetType();
            // Engine objects are kept out so that they are written as an address and not as a dump
            // of their members. Unlike component fields, members here are all written, with no
            // comparison to defaults.
            if (value is not EngineObject && IsPlainRecord(type) && TemplateMembers.For(type).Length > 0)
            {
                json.WriteStartObject();
                foreach (var member in TemplateMembers.For(type))
                {
                    json.WritePropertyName(member.Name);
                    WriteValue(json, member.Get(value), $"{place}.{member.Name}");
                }

                json.WriteEndObject();
                return;
            }

            if (lookup is not null && lookup.TryGetAddress(value, out var bundle, out var name))
            {
                json.WriteStartObject();
                json.WriteString("asset", name);
                // The key is left out when the bundle name is empty.
                if (bundle.Length > 0)
                {
                    json.WriteString("bundle", bundle);
                }

                json.WriteEndObject();
                return;
            }

            EngineLog.Warning($"Writing template: {place}: {type.Name} outside the written tree has no address; written as null.");
            // Null keeps the document well formed, since a property name may already be waiting
            // for its value.
            json.WriteNullValue();
        }

        private void WriteSceneEvent(Utf8JsonWriter json, SceneEvent sceneEvent, string place)
        {
            json.WriteStartArray();
            foreach (var listener in sceneEvent.PersistentListeners)
            {
                // A listener may sit on an object or on a component; both lead to a scene object
                // whose path is written. A component without an owner ends up as null and is left
                // out like an outside target.
                var owner = listener.Target as SceneObject ?? (listener.Target as Component)?.OwnerOrNull;
                if (owner is null || !TryGetPath(owner, out var path))
                {
                    EngineLog.Warning($"Writing template: {place}: listener {listener.Method} on \"{listener.Target.Name}\" outside the written tree left out.");
                    // Skipping happens before the entry's object is opened, so nothing half
                    // written stays in the array.
                    continue;
                }

                json.WriteStartObject();
                json.WriteString("target", path);
                if (listener.Target is Component component)
                {
                    json.WriteString("component", ComponentRegistry.NameOf(component.GetType()));
                }

                json.WriteString("method", listener.Method);
                if (listener.Argument is { } argument)
                {
                    json.WritePropertyName("argument");
                    // The argument takes the general route, so an object inside the trees becomes
                    // a path here too.
                    WriteValue(json, argument, place);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        private static void WriteComponentReference(Utf8JsonWriter json, Component component, SceneObject owner, string path)
        {
            var type = component.GetType();
            // Counts the live components ahead of this one that are of its type or derived from
            // it. With a live Gun, a dead Gun and then the wanted Gun, the index is 1.
            var index = 0;
            for (var i = 0; i < owner.ComponentCount; i++)
            {
                var other = owner.GetComponentAt(i);
                // Tested before counting, so the component does not count itself.
                if (ReferenceEquals(other, component))
                {
                    break;
                }

                if (type.IsInstanceOfType(other) && other.IsAlive)
                {
                    index++;
                }
            }

            json.WriteStartObject();
            json.WriteString("component", path);
            json.WriteString("type", ComponentRegistry.NameOf(type));
            // Index 0 is left out, so a missing index stands for the first match.
            if (index > 0)
            {
                json.WriteNumber("index", index);
            }

            json.WriteEndObject();
        }

        private static void WriteFloats(Utf8JsonWriter json, string? name, params float[] values)
        {
            // A null name starts a bare array, for use inside another array or after a property
            // name already written; otherwise name and array are written together.
            if (name is null)
            {
                json.WriteStartArray();
            }
            else
            {
                json.WriteStartArray(name);
            }

            foreach (var value in values)
            {
                json.WriteNumberValue(value);
            }

            json.WriteEndArray();
        }

        /// <summary>
        /// Decides whether a field can be left out. A null value against a non-null default is not
        /// the same, so a field that was cleared is written as null.
        /// </summary>
        private static bool SameAsDefault(object? value, object? fresh)
        {
            if (Equals(value, fresh))
            {
                return true;
            }

            // Lists compare by reference in Equals, so two separate empty ones need this test;
            // lists with items are written even when their contents match. An event without
            // persistent listeners also equals a default of null, while an empty list against null
            // does not.
            return (value is IList a && fresh is IList b && a.Count == 0 && b.Count == 0)
                || (value is SceneEvent e && e.PersistentListenerCount == 0 && (fresh is null or SceneEvent { PersistentListenerCount: 0 }));
        }
    }
}
