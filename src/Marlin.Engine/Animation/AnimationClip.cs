/*
 * Holds keyframe animation data and writes it onto a node tree. An AnimationClip is filled by Add
 * and AddEvent, directly or from JSON, and keeps no playback time of its own. A ClipBinding looks
 * up a clip's target nodes and components once, under one root, and Apply then evaluates the
 * curves at a given time and sets or blends the values. Tracks and nodes added after a binding is
 * built are not seen by it, so a clip has to be complete before it is bound. Events are only
 * stored here, sorted by time; Apply does not raise them.
 */
using System.Numerics;
using System.Text.Json;
using Marlin.Engine.UI;

namespace Marlin.Engine.Animation;

/// <summary>The node properties a clip can drive.</summary>
public enum AnimatedProperty
{
    /// <summary>
    /// FromJson parses these member names from clip files, ignoring case, so renaming one makes
    /// files that use the old name fail to load.
    /// </summary>
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>Rotation about the view axis, in degrees.</summary>
    RotationZ,
    /// <summary>
    /// The anchored and size values need a RectNode on the target, and the colour channels below
    /// need a Graphic; without it the track does nothing.
    /// </summary>
    AnchoredX,
    AnchoredY,
    SizeX,
    SizeY,
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>The alpha of a canvas group on the node.</summary>
    GroupAlpha,

    /// <summary>The node's own active flag: active while the value is at least 0.5.</summary>
    Active,
}

/// <summary>One curve driving one property of the node at <see cref="Path"/> (relative to the animated node; "" is the node itself).</summary>
public sealed record ClipTrack(string Path, AnimatedProperty Property, FloatCurve Curve);

/// <summary>A named event a clip raises when playback passes its time.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>
/// An authored animation: tracks of curves over node properties, a length, and whether it loops.
/// Clips are shared data; a <see cref="ClipBinding"/> applies one to a node tree.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = [];
    private readonly List<ClipEvent> _events = [];
    /// <summary>
    /// Negative means no explicit length, so Length is worked out from the curves.
    /// </summary>
    private float _length = -1;

    public AnimationClip(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>The clip's length in seconds: set explicitly, or the end of its longest curve.</summary>
    public float Length
    {
        // An explicit 0 counts as set. Otherwise the tracks are scanned on every read, so a track
        // added later lengthens the clip: curves of 1 s and 2.5 s give 2.5.
        get => _length >= 0 ? _length : _tracks.Count == 0 ? 0 : _tracks.Max(t => t.Curve.Duration);
        // A negative, NaN or infinite value clears the explicit length instead of throwing.
        set => _length = float.IsFinite(value) && value >= 0 ? value : -1;
    }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>
    /// Track order matters: bindings apply tracks in this order, so of two tracks on the same
    /// property the later one wins at full weight. A null path means the animated node itself.
    /// </summary>
    public AnimationClip Add(string path, AnimatedProperty property, FloatCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _tracks.Add(new ClipTrack(path ?? string.Empty, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string name)
    {
        _events.Add(new ClipEvent(time, name));
        // List.Sort is not stable, so events that share a time may come out in either order.
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// Reads a clip from JSON: {"name", "length"?, "loop"?, "tracks": [{"path", "property",
    /// "keys": [[time, value, inSlope?, outSlope?], ...], "stepped"?: bool}], "events"?: [{"time", "name"}]}.
    /// </summary>
    public static AnimationClip FromJson(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("animation clip: an object is expected");
        }

        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "clip";
        var clip = new AnimationClip(name);
        if (json.TryGetProperty("loop", out var loop) && loop.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            clip.Loop = loop.GetBoolean();
        }

        if (json.TryGetProperty("length", out var length) && length.ValueKind == JsonValueKind.Number)
        {
            // This goes through the setter, so a negative length in the file falls back to the
            // longest curve.
            clip.Length = length.GetSingle();
        }

        if (json.TryGetProperty("tracks", out var tracks) && tracks.ValueKind == JsonValueKind.Array)
        {
            foreach (var track in tracks.EnumerateArray())
            {
                var path = track.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
                var propText = track.TryGetProperty("property", out var pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString() : null;
                // A missing or non-string property arrives here as null, fails to parse and is
                // reported like an unknown name.
                if (!Enum.TryParse<AnimatedProperty>(propText, ignoreCase: true, out var property))
                {
                    throw new FormatException($"animation clip '{name}': unknown property '{propText}'");
                }

                var stepped = track.TryGetProperty("stepped", out var st) && st.ValueKind == JsonValueKind.True;
                var keys = new List<CurveKey>();
                if (track.TryGetProperty("keys", out var ks) && ks.ValueKind == JsonValueKind.Array)
                {
                    foreach (var k in ks.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2)
                        {
                            throw new FormatException($"animation clip '{name}': a key is [time, value, inSlope?, outSlope?]");
                        }

                        var a = k.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new FormatException($"animation clip '{name}': key values are numbers")).ToArray();
                        // A lone slope serves both sides: [0, 1] gives slopes 0 and 0, [0, 1, 2]
                        // gives 2 and 2, [0, 1, 2, 3] gives 2 in and 3 out. The track's stepped
                        // flag is copied to each of its keys.
                        keys.Add(new CurveKey(a[0], a[1], a.Length > 2 ? a[2] : 0, a.Length > 3 ? a[3] : (a.Length > 2 ? a[2] : 0), stepped));
                    }
                }

                clip.Add(path, property, new FloatCurve([.. keys]));
            }
        }

        if (json.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in events.EnumerateArray())
            {
                // An event without a numeric time and a string name is skipped silently, whereas a
                // bad key or property rejects the whole clip.
                if (e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && e.TryGetProperty("name", out var en) && en.ValueKind == JsonValueKind.String)
                {
                    clip.AddEvent(t.GetSingle(), en.GetString()!);
                }
            }
        }

        return clip;
    }

    public static AnimationClip FromJson(string json)
    {
        // The document can be disposed on return because the clip holds only copied strings and
        // numbers, no JsonElement.
        using var doc = JsonDocument.Parse(json);
        return FromJson(doc.RootElement);
    }
}

/// <summary>
/// A clip resolved against one node tree: each track's target found once, so sampling a frame
/// allocates nothing. Tracks whose node or component is missing are skipped.
/// </summary>
public sealed class ClipBinding
{
    private readonly Target[] _targets;

    public ClipBinding(AnimationClip clip, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(root);
        Clip = clip;
        Root = root;
        var list = new List<Target>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            var node = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (node is null)
            {
                continue;
            }

            // Components that are absent are stored as null; the guards in Set then pass over the
            // track.
            list.Add(new Target(track, node, node.GetComponent<RectNode>(), node.GetComponent<Graphic>(), node.GetComponent<CanvasGroup>()));
        }

        _targets = [.. list];
    }

    public AnimationClip Clip { get; }

    public SceneObject Root { get; }

    /// <summary>Applies the clip at <paramref name="time"/> seconds; a weight below 1 blends from the current values.</summary>
    public void Apply(float time, float weight = 1)
    {
        if (weight <= 0)
        {
            return;
        }

        weight = MathF.Min(weight, 1);
        foreach (var t in _targets)
        {
            // Nodes can be destroyed after the binding was built, and the cached reference would
            // outlive them.
            if (!t.Node.IsAlive)
            {
                continue;
            }

            var value = t.Track.Curve.Evaluate(time);
            Set(t, value, weight);
        }
    }

    /// <summary>
    /// At full weight the target is returned as it is, free of rounding from the blend. From 10 to
    /// 20 at weight 0.25 gives 12.5.
    /// </summary>
    private static float Mix(float from, float to, float w) => w >= 1 ? to : from + ((to - from) * w);

    /// <summary>
    /// Writes one component and copies the rest from the current value, so separate X, Y and Z
    /// tracks on a node don't overwrite each other. A case whose guard fails matches nothing, and
    /// there is no default, so the node is left alone.
    /// </summary>
    private static void Set(in Target t, float v, float w)
    {
        var node = t.Node;
        switch (t.Track.Property)
        {
            case AnimatedProperty.PositionX:
                node.LocalPosition = node.LocalPosition with { X = Mix(node.LocalPosition.X, v, w) };
                break;
            case AnimatedProperty.PositionY:
                node.LocalPosition = node.LocalPosition with { Y = Mix(node.LocalPosition.Y, v, w) };
                break;
            case AnimatedProperty.PositionZ:
                node.LocalPosition = node.LocalPosition with { Z = Mix(node.LocalPosition.Z, v, w) };
                break;
            case AnimatedProperty.ScaleX:
                node.LocalScale = node.LocalScale with { X = Mix(node.LocalScale.X, v, w) };
                break;
            case AnimatedProperty.ScaleY:
                node.LocalScale = node.LocalScale with { Y = Mix(node.LocalScale.Y, v, w) };
                break;
            case AnimatedProperty.ScaleZ:
                node.LocalScale = node.LocalScale with { Z = Mix(node.LocalScale.Z, v, w) };
                break;
            case AnimatedProperty.RotationZ:
                // Curve values are degrees, so 90 becomes about 1.571 radians. The result replaces
                // the whole local rotation, so at full weight any turn about X or Y is lost.
                var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f);
                node.LocalRotation = w >= 1 ? target : Quaternion.Slerp(node.LocalRotation, target, w);
                break;
            case AnimatedProperty.AnchoredX when t.Rect is { } r:
                r.AnchoredPosition = r.AnchoredPosition with { X = Mix(r.AnchoredPosition.X, v, w) };
                break;
            case AnimatedProperty.AnchoredY when t.Rect is { } r:
                r.AnchoredPosition = r.AnchoredPosition with { Y = Mix(r.AnchoredPosition.Y, v, w) };
                break;
            case AnimatedProperty.SizeX when t.Rect is { } r:
                r.SizeDelta = r.SizeDelta with { X = Mix(r.SizeDelta.X, v, w) };
                break;
            case AnimatedProperty.SizeY when t.Rect is { } r:
                r.SizeDelta = r.SizeDelta with { Y = Mix(r.SizeDelta.Y, v, w) };
                break;
            case AnimatedProperty.ColorR when t.Graphic is { } g:
                g.Color = g.Color with { R = Mix(g.Color.R, v, w) };
                break;
            case AnimatedProperty.ColorG when t.Graphic is { } g:
                g.Color = g.Color with { G = Mix(g.Color.G, v, w) };
                break;
            case AnimatedProperty.ColorB when t.Graphic is { } g:
                g.Color = g.Color with { B = Mix(g.Color.B, v, w) };
                break;
            case AnimatedProperty.ColorA when t.Graphic is { } g:
                g.Color = g.Color with { A = Mix(g.Color.A, v, w) };
                break;
            case AnimatedProperty.GroupAlpha when t.Group is { } c:
                c.Alpha = Mix(c.Alpha, v, w);
                break;
            case AnimatedProperty.Active:
                // A flag can't be blended, so it is written only from half weight up: in a
                // cross-fade the incoming clip takes over the active state at the midpoint.
                if (w >= 0.5f)
                {
                    node.SetActive(v >= 0.5f);
                }

                break;
        }
    }

    private readonly record struct Target(ClipTrack Track, SceneObject Node, RectNode? Rect, Graphic? Graphic, CanvasGroup? Group);
}
