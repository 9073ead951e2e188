/*
 * Turns skeleton JSON into a SkeletonData in a single pass, refusing bad input with an exception
 * that carries the path of the offending element. Both Read overloads meet in the byte one, which
 * parses the text and hands the root to Build. Build must go in order: bones first, then parts,
 * which look bones up by name, then animations, which look up both; the names become array indices
 * on the way. Animation passes one running duration by reference through its key readers, so each
 * track can lengthen it. The small readers at the end check kind and range before a value is used.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Marlin.Kit.Skeleton;

/// <summary>Reads the skeleton JSON format (docs/formats.md). Every refusal is a <see cref="SkeletonFormatException"/> naming the place.</summary>
internal static class SkeletonJson
{
    /// <summary>
    /// Caps the bones array, the parts array and the keys of each single timeline, separately.
    /// Exactly 4096 entries pass and 4097 are refused.
    /// </summary>
    private const int MaxItems = 4096;

    /// <summary>
    /// A null string is read as empty text, which the parser then refuses as not being JSON, so
    /// null gives a format error and not a null reference.
    /// </summary>
    public static SkeletonData Read(string json, string name) => Read(Encoding.UTF8.GetBytes(json ?? string.Empty), name);

    public static SkeletonData Read(ReadOnlySpan<byte> utf8, string name)
    {
        // JsonDocument can accept bad bytes inside a string and fail only when GetString decodes
        // them, with an InvalidOperationException. Checking the whole input first turns that into
        // a format error.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            throw new SkeletonFormatException($"skeleton '{name}': not UTF-8 text");
        }

        JsonDocument doc;
        try
        {
            // The document keeps reading from its buffer after Parse returns, which a span cannot
            // back, hence the copy. The format nests seven levels at its deepest (root,
            // animations, animation, bones, bone, key array, key), so 16 leaves room for extra
            // members; deeper input raises JsonException and is reported as not JSON.
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new SkeletonFormatException($"skeleton '{name}': not JSON ({ex.Message})", ex);
        }

        // Elements are views into the document and die with it. Build therefore has to copy out
        // every string and number before returning; a JsonElement kept in the result would fail
        // after this block.
        using (doc)
        {
            return Build(doc.RootElement, name);
        }
    }

    private static SkeletonData Build(JsonElement root, string name)
    {
        string Where(string place) => $"skeleton '{name}': {place}";
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SkeletonFormatException(Where("the top level must be an object"));
        }

        // A missing 'format' is accepted as the current one. If present it must be the number 1:
        // both 2 and the text "1" are refused.
        if (root.TryGetProperty("format", out var fmt) && (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out var version) || version != 1))
        {
            throw new SkeletonFormatException(Where("'format' must be 1"));
        }

        var bonesEl = Array(root, "bones", Where("bones"), required: true);
        var bones = new List<BoneData>();
        // Filled while the bones are read, so during the loop it knows just the bones listed so
        // far. The parent lookup relies on that.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var i = 0;
        foreach (var b in bonesEl.EnumerateArray())
        {
            var place = Where($"bones[{i}]");
            Object(b, place);
            var boneName = String(b, "name", place, required: true)!;
            if (boneIndex.ContainsKey(boneName))
            {
                throw new SkeletonFormatException($"{place}: bone '{boneName}' is named twice");
            }

            // -1 marks a root, and several roots are allowed. A root leaves 'parent' out; an
            // explicit null is refused by String.
            var parent = -1;
            if (String(b, "parent", place, required: false) is { } parentName)
            {
                // Since only earlier bones can be found, a parent's index is always lower than its
                // child's. This rules out cycles and lets a pose be computed in one forward walk.
                if (!boneIndex.TryGetValue(parentName, out parent))
                {
                    throw new SkeletonFormatException($"{place}: parent '{parentName}' is not a bone listed before it");
                }
            }

            // The index is the count before adding, so it equals the bone's position in the final
            // array.
            var bone = new BoneData(bones.Count, boneName, parent)
            {
                X = Number(b, "x", place, 0),
                Y = Number(b, "y", place, 0),
                Rotation = Number(b, "rotation", place, 0),
                ScaleX = Number(b, "scaleX", place, 1),
                ScaleY = Number(b, "scaleY", place, 1),
            };
            // Must come after the parent lookup; registered sooner, a bone could name itself as
            // its parent.
            boneIndex[boneName] = bone.Index;
            bones.Add(bone);
            i++;
        }

        if (bones.Count == 0)
        {
            throw new SkeletonFormatException(Where("'bones' is empty"));
        }

        var parts = new List<PartData>();
        var partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // Parts are optional: without the member the skeleton has bones alone, and an animation
        // that names a part is refused.
        if (root.TryGetProperty("parts", out _))
        {
            i = 0;
            foreach (var p in Array(root, "parts", Where("parts"), required: true).EnumerateArray())
            {
                var place = Where($"parts[{i}]");
                Object(p, place);
                var partName = String(p, "name", place, required: true)!;
                if (partIndex.ContainsKey(partName))
                {
                    throw new SkeletonFormatException($"{place}: part '{partName}' is named twice");
                }

                var boneName = String(p, "bone", place, required: true)!;
                if (!boneIndex.TryGetValue(boneName, out var bone))
                {
                    throw new SkeletonFormatException($"{place}: bone '{boneName}' does not exist");
                }

                // Three cases for the image: left out, the part's own name is used (part "arm"
                // shows image "arm"); null, the part has no image; text, that name. Null is tested
                // here because String would refuse it. List order becomes the part's index, and so
                // its draw order.
                var part = new PartData(parts.Count, partName, bone)
                {
                    Image = p.TryGetProperty("image", out var img) && img.ValueKind == JsonValueKind.Null ? null : String(p, "image", place, required: false) ?? partName,
                    Color = p.TryGetProperty("color", out var c) ? Color(c, place + ".color") : Vector4.One,
                    X = Number(p, "x", place, 0),
                    Y = Number(p, "y", place, 0),
                    Rotation = Number(p, "rotation", place, 0),
                    Width = NonNegative(p, "width", place),
                    Height = NonNegative(p, "height", place),
                };
                partIndex[partName] = part.Index;
                parts.Add(part);
                i++;
            }
        }

        var animations = new List<SkeletonAnimation>();
        // Animations are an object keyed by name, not an array. A name given twice is read twice,
        // and SkeletonData keeps the later one.
        if (root.TryGetProperty("animations", out var animsEl))
        {
            Object(animsEl, Where("animations"));
            foreach (var a in animsEl.EnumerateObject())
            {
                if (a.Name.Length == 0)
                {
                    throw new SkeletonFormatException(Where("an animation has an empty name"));
                }

                animations.Add(Animation(a.Name, a.Value, Where($"animations.{a.Name}"), boneIndex, partIndex));
            }
        }

        return new SkeletonData(name, bones.ToArray(), parts.ToArray(), animations)
        {
            Atlas = String(root, "atlas", Where("top level"), required: false),
        };
    }

    private static SkeletonAnimation Animation(string name, JsonElement el, string place, Dictionary<string, int> boneIndex, Dictionary<string, int> partIndex)
    {
        Object(el, place);
        // Grows to the latest key time of any track, then to the stated 'duration' if that is
        // longer.
        var duration = 0f;
        var boneLines = new List<BoneTimeline>();
        var images = new List<PartImageTimeline>();
        var colors = new List<PartColorTimeline>();
        if (el.TryGetProperty("bones", out var bonesEl))
        {
            Object(bonesEl, place + ".bones");
            foreach (var b in bonesEl.EnumerateObject())
            {
                var bplace = $"{place}.bones.{b.Name}";
                if (!boneIndex.TryGetValue(b.Name, out var bone))
                {
                    throw new SkeletonFormatException($"{bplace}: bone '{b.Name}' does not exist");
                }

                Object(b.Value, bplace);
                foreach (var line in b.Value.EnumerateObject())
                {
                    // The field list sets both what is read from each key and how many floats a
                    // key takes: one for rotate, two for translate and scale.
                    var (property, fields) = line.Name switch
                    {
                        "rotate" => (BoneProperty.Rotate, new[] { "angle" }),
                        "translate" => (BoneProperty.Translate, new[] { "x", "y" }),
                        "scale" => (BoneProperty.Scale, new[] { "x", "y" }),
                        _ => throw new SkeletonFormatException($"{bplace}: unknown timeline '{line.Name}' (rotate, translate or scale)"),
                    };
                    // A field left out of a key means "no change": 1 for scale, 0 otherwise. A
                    // scale key with only x = 2 is stored as (2, 1).
                    var keys = Keys(line.Value, $"{bplace}.{line.Name}", fields, property == BoneProperty.Scale ? 1 : 0, ref duration);
                    boneLines.Add(new BoneTimeline(bone, property, keys));
                }
            }
        }

        if (el.TryGetProperty("parts", out var partsEl))
        {
            Object(partsEl, place + ".parts");
            foreach (var p in partsEl.EnumerateObject())
            {
                var pplace = $"{place}.parts.{p.Name}";
                if (!partIndex.TryGetValue(p.Name, out var part))
                {
                    throw new SkeletonFormatException($"{pplace}: part '{p.Name}' does not exist");
                }

                Object(p.Value, pplace);
                foreach (var line in p.Value.EnumerateObject())
                {
                    var lplace = $"{pplace}.{line.Name}";
                    switch (line.Name)
                    {
                        case "image":
                            images.Add(ImageKeys(part, line.Value, lplace, ref duration));
                            break;
                        case "color":
                            // Null fields select colour keys; the fallback of 0 is not used for
                            // them.
                            colors.Add(new PartColorTimeline(part, Keys(line.Value, lplace, null, 0, ref duration)));
                            break;
                        default:
                            throw new SkeletonFormatException($"{pplace}: unknown timeline '{line.Name}' (image or color)");
                    }
                }
            }
        }

        if (el.TryGetProperty("duration", out _))
        {
            // A stated duration can extend the animation but not cut keys off. With the last key
            // at 1.2, a duration of 1 gives 1.2 and a duration of 2 gives 2.
            duration = Math.Max(duration, NonNegative(el, "duration", place));
        }

        return new SkeletonAnimation(name, duration, boneLines.ToArray(), images.ToArray(), colors.ToArray());
    }

    // fields == null: colour keys ("color": hex), stride 4.
    private static KeyTrack Keys(JsonElement el, string place, string[]? fields, float fallback, ref float duration)
    {
        var list = KeyList(el, place);
        var stride = fields?.Length ?? 4;
        var times = new float[list.Count];
        // One flat array, key after key: field f of key k is at k * stride + f. With stride 2, key
        // 3 has x at 6 and y at 7.
        var values = new float[list.Count * stride];
        var stepped = new bool[list.Count];
        for (var k = 0; k < list.Count; k++)
        {
            var key = list[k];
            var kplace = $"{place}[{k}]";
            // Passing the previous time keeps the array in ascending order. Equal times are
            // allowed, so two keys may share a moment.
            times[k] = Time(key, kplace, k == 0 ? 0 : times[k - 1]);
            stepped[k] = Curve(key, kplace);
            if (fields is null)
            {
                // Unlike the numeric fields, a colour has no fallback, so each key must state one.
                var c = key.TryGetProperty("color", out var ce) ? Color(ce, kplace + ".color") : throw new SkeletonFormatException($"{kplace}: 'color' is missing");
                values[k * 4] = c.X;
                values[(k * 4) + 1] = c.Y;
                values[(k * 4) + 2] = c.Z;
                values[(k * 4) + 3] = c.W;
            }
            else
            {
                for (var f = 0; f < fields.Length; f++)
                {
                    values[(k * stride) + f] = Number(key, fields[f], kplace, fallback);
                }
            }
        }

        // Times ascend and KeyList refuses an empty list, so the last entry exists and is the
        // greatest.
        duration = Math.Max(duration, times[^1]);
        return new KeyTrack(times, values, stepped, stride);
    }

    /// <summary>
    /// Works like Keys, but stores names in place of floats and reads no 'curve'.
    /// </summary>
    private static PartImageTimeline ImageKeys(int part, JsonElement el, string place, ref float duration)
    {
        var list = KeyList(el, place);
        var times = new float[list.Count];
        var names = new string?[list.Count];
        for (var k = 0; k < list.Count; k++)
        {
            var kplace = $"{place}[{k}]";
            times[k] = Time(list[k], kplace, k == 0 ? 0 : times[k - 1]);
            // A null name is kept as "no image", while a missing one is an error; it does not fall
            // back to the part's name as the rest image does.
            names[k] = list[k].TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.Null ? null : String(list[k], "name", kplace, required: true);
        }

        duration = Math.Max(duration, times[^1]);
        return new PartImageTimeline(part, times, names);
    }

    /// <summary>
    /// Copies the keys to a list so that callers can size their arrays and index them. Each element
    /// is checked to be an object, which the later property lookups need.
    /// </summary>
    private static List<JsonElement> KeyList(JsonElement el, string place)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw new SkeletonFormatException($"{place}: keys must be an array");
        }

        var list = new List<JsonElement>();
        foreach (var key in el.EnumerateArray())
        {
            Object(key, $"{place}[{list.Count}]");
            list.Add(key);
            if (list.Count > MaxItems)
            {
                throw new SkeletonFormatException($"{place}: more than {MaxItems} keys");
            }
        }

        // Callers read times[^1], which would fail on an empty track.
        if (list.Count == 0)
        {
            throw new SkeletonFormatException($"{place}: no keys");
        }

        return list;
    }

    /// <summary>
    /// A missing time counts as 0, which passes only while the previous time is also 0; after a key
    /// at 0.5 it is refused as out of order.
    /// </summary>
    private static float Time(JsonElement key, string place, float previous)
    {
        var t = Number(key, "time", place, 0);
        if (t < 0)
        {
            throw new SkeletonFormatException($"{place}: 'time' is negative");
        }

        if (t < previous)
        {
            throw new SkeletonFormatException($"{place}: keys must be in time order");
        }

        return t;
    }

    /// <summary>
    /// True means stepped; a key without 'curve' is linear.
    /// </summary>
    private static bool Curve(JsonElement key, string place) =>
        String(key, "curve", place, required: false) switch
        {
            null or "linear" => false,
            "stepped" => true,
            var other => throw new SkeletonFormatException($"{place}: unknown curve '{other}' (linear or stepped)"),
        };

    private static JsonElement Array(JsonElement parent, string property, string place, bool required)
    {
        if (!parent.TryGetProperty(property, out var el))
        {
            return required ? throw new SkeletonFormatException($"{place}: '{property}' is missing") : default;
        }

        if (el.ValueKind != JsonValueKind.Array)
        {
            throw new SkeletonFormatException($"{place}: '{property}' must be an array");
        }

        // The length is tested before any entry is read, so an oversized array is refused up
        // front.
        if (el.GetArrayLength() > MaxItems)
        {
            throw new SkeletonFormatException($"{place}: more than {MaxItems} entries");
        }

        return el;
    }

    /// <summary>
    /// Call this before TryGetProperty or EnumerateObject, which throw InvalidOperationException on
    /// other kinds of value.
    /// </summary>
    private static void Object(JsonElement el, string place)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw new SkeletonFormatException($"{place}: must be an object");
        }
    }

    /// <summary>
    /// Null comes back only for a missing optional property. A present one must be non-empty text,
    /// so an explicit null is refused even when the property is optional.
    /// </summary>
    private static string? String(JsonElement el, string property, string place, bool required)
    {
        if (!el.TryGetProperty(property, out var v))
        {
            return required ? throw new SkeletonFormatException($"{place}: '{property}' is missing") : null;
        }

        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
        {
            throw new SkeletonFormatException($"{place}: '{property}' must be a non-empty string");
        }

        return s;
    }

    private static float Number(JsonElement el, string property, string place, float fallback)
    {
        if (!el.TryGetProperty(property, out var v))
        {
            return fallback;
        }

        // The fallback covers absence alone; a present null or text is refused. The range is
        // checked as a double, before narrowing to float, and 1e7 itself passes.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e7)
        {
            throw new SkeletonFormatException($"{place}: '{property}' must be a finite number up to 1e7");
        }

        return (float)d;
    }

    private static float NonNegative(JsonElement el, string property, string place)
    {
        var v = Number(el, property, place, 0);
        return v < 0 ? throw new SkeletonFormatException($"{place}: '{property}' is negative") : v;
    }

    // "#RRGGBB" or "#RRGGBBAA" (the '#' optional).
    private static Vector4 Color(JsonElement el, string place)
    {
        var s = el.ValueKind == JsonValueKind.String ? el.GetString()! : string.Empty;
        var hex = s.StartsWith('#') ? s[1..] : s;
        // The length test keeps the digits within a uint, and the hex style lets no sign or spaces
        // through. A value that is not text fails here as well.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            throw new SkeletonFormatException($"{place}: colour must be \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        if (hex.Length == 6)
        {
            // Six digits get an opaque alpha: FF8000 becomes FF8000FF, which unpacks below to
            // about (1, 0.502, 0, 1).
            v = (v << 8) | 0xFF;
        }

        return new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
