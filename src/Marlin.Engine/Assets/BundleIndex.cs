/*
 * Turns a bundle's parsed index JSON into a list of checked asset entries, and stops with a
 * BundleIndexException at the first fault. Read checks the format number, then takes the assets in
 * index order, passing atlases to ReadAtlas for their pages and sprites. Text, Vec4, Vec2 and
 * Floats read single members and share one rule: an absent optional member gives a default, while
 * a present but malformed one throws. The payload dictionary is only looked up, so entries carry
 * payload names, not bytes.
 */
using System.Numerics;
using System.Text.Json;

namespace Marlin.Engine.Assets;

/// <summary>A fault in a bundle's index.json.</summary>
public sealed class BundleIndexException(string message) : Exception(message);

/// <summary>One asset of a bundle's index, checked against the archive's entries.</summary>
internal sealed class BundleAssetEntry
{
    /// <summary>
    /// Unique within one index without regard to case, which Read enforces.
    /// </summary>
    public required string Name { get; init; }

    public required string Kind { get; init; }

    /// <summary>The payload entry, or null for kinds described by their data alone.</summary>
    public string? Payload { get; init; }

    /// <summary>
    /// A clone of the entry's "data" object; its ValueKind is Undefined when the index has no such
    /// member.
    /// </summary>
    public JsonElement Data { get; init; }

    /// <summary>
    /// Set for atlases only, where it falls back to the asset's name.
    /// </summary>
    public string? Tag { get; init; }

    /// <summary>
    /// Payload names of an atlas's pages, in index order; AtlasSpriteInfo.Page is a position in
    /// this array.
    /// </summary>
    public string[]? Pages { get; init; }

    public AtlasSpriteInfo[]? Sprites { get; init; }

    /// <summary>
    /// Null when a sprite asset gives no "rect", which keeps an absent region distinct from one of
    /// zeros.
    /// </summary>
    public Vector4? Region { get; init; }

    public Vector4 Border { get; init; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}

/// <summary>Reads and checks the index of a bundle (format in docs/formats.md).</summary>
internal static class BundleIndex
{
    /// <summary>
    /// Kinds that must name a payload. An atlas is not among them because it names its bytes
    /// through "pages"; for the remaining kinds a payload is optional but still checked when given.
    /// </summary>
    private static readonly HashSet<string> PayloadKinds =
        [AssetKind.Texture, AssetKind.Sprite, AssetKind.Text, AssetKind.Template, AssetKind.Scene, AssetKind.Font, AssetKind.Manifest];

    /// <summary>
    /// Returns the entries in index order. A fault anywhere throws, so a caller never gets a
    /// partial list.
    /// </summary>
    public static List<BundleAssetEntry> Read(JsonElement root, Dictionary<string, byte[]> payloads)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BundleIndexException("the index is not a JSON object");
        }

        // TryGetInt32 refuses fractions and numbers beyond int, so a format of 1.5 ends here and
        // not at the version comparison.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
        {
            throw new BundleIndexException("no \"format\" number");
        }

        if (version != AssetBundle.FormatVersion)
        {
            throw new BundleIndexException($"format {version} is not supported (this build reads format {AssetBundle.FormatVersion})");
        }

        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
        {
            throw new BundleIndexException("no \"assets\" array");
        }

        var list = new List<BundleAssetEntry>(assets.GetArrayLength());
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var i = 0;
        foreach (var a in assets.EnumerateArray())
        {
            // The position identifies the asset in messages until its name has been read; after
            // that the name does.
            var place = $"asset {i}";
            if (a.ValueKind != JsonValueKind.Object)
            {
                throw new BundleIndexException(place + " is not an object");
            }

            var name = Text(a, "name", place, required: true)!;
            place = $"asset \"{name}\"";
            // The set ignores case, so "Icon" and "icon" in one index clash.
            if (!seen.Add(name))
            {
                throw new BundleIndexException($"{place} is listed twice (names match without regard to case)");
            }

            var kind = Text(a, "kind", place, required: true)!;
            if (!AssetKind.IsKnown(kind))
            {
                throw new BundleIndexException($"{place} has the unknown kind \"{kind}\"");
            }

            var payload = Text(a, "payload", place, required: PayloadKinds.Contains(kind));
            if (payload != null)
            {
                // The index entry is refused as a payload even though the archive holds it.
                if (!payloads.TryGetValue(payload, out var bytes) || payload == AssetBundle.IndexEntry)
                {
                    throw new BundleIndexException($"{place} names the payload {payload}, which the archive lacks");
                }

                CheckSize(a, place, payload, bytes.Length);
            }

            // Clone detaches the element from its JsonDocument, so the entry stays readable after
            // that document is disposed. An absent member becomes Undefined and passes the next
            // check, but an explicit JSON null is rejected.
            var data = a.TryGetProperty("data", out var d) ? d.Clone() : default;
            if (data.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
            {
                throw new BundleIndexException(place + ": \"data\" must be an object");
            }

            var entry = kind switch
            {
                AssetKind.Atlas => ReadAtlas(a, name, place, data, payloads),
                AssetKind.Sprite => new BundleAssetEntry
                {
                    Name = name,
                    Kind = kind,
                    Payload = payload,
                    Data = data,
                    Region = a.TryGetProperty("rect", out _) ? Vec4(a, "rect", place, default) : null,
                    Border = Vec4(a, "border", place, Vector4.Zero),
                    Pivot = Vec2(a, "pivot", place, new Vector2(0.5f, 0.5f)),
                },
                _ => new BundleAssetEntry { Name = name, Kind = kind, Payload = payload, Data = data },
            };
            list.Add(entry);
            i++;
        }

        return list;
    }

    private static BundleAssetEntry ReadAtlas(JsonElement a, string name, string place, JsonElement data, Dictionary<string, byte[]> payloads)
    {
        var tag = Text(a, "tag", place, required: false) ?? name;
        if (!a.TryGetProperty("pages", out var pagesEl) || pagesEl.ValueKind != JsonValueKind.Array || pagesEl.GetArrayLength() == 0)
        {
            throw new BundleIndexException(place + ": an atlas needs a \"pages\" array of payload entries");
        }

        // Order matters: sprites refer to pages by position in this list.
        var pages = new List<string>();
        foreach (var p in pagesEl.EnumerateArray())
        {
            var page = p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new BundleIndexException(place + ": a page must be an entry name");
            if (!payloads.ContainsKey(page) || page == AssetBundle.IndexEntry)
            {
                throw new BundleIndexException($"{place} names the page {page}, which the archive lacks");
            }

            pages.Add(page);
        }

        if (!a.TryGetProperty("sprites", out var spritesEl) || spritesEl.ValueKind != JsonValueKind.Array)
        {
            throw new BundleIndexException(place + ": an atlas needs a \"sprites\" array");
        }

        var sprites = new AtlasSpriteInfo[spritesEl.GetArrayLength()];
        // Sprite names are compared exactly, unlike asset names, so "Icon" and "icon" can share an
        // atlas. SpriteAtlas looks them up by the same ordinal rule.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var s in spritesEl.EnumerateArray())
        {
            var sp = $"{place} sprite {i}";
            if (s.ValueKind != JsonValueKind.Object)
            {
                throw new BundleIndexException(sp + " is not an object");
            }

            var spriteName = Text(s, "name", sp, required: true)!;
            if (!names.Add(spriteName))
            {
                throw new BundleIndexException($"{place}: sprite \"{spriteName}\" is listed twice");
            }

            // A missing "page" means page 0. Anything that is not a whole int becomes -1, so the
            // range check below rejects it: "page": "1" is reported as page -1.
            var page = s.TryGetProperty("page", out var pg) ? (pg.ValueKind == JsonValueKind.Number && pg.TryGetInt32(out var pi) ? pi : -1) : 0;
            if (page < 0 || page >= pages.Count)
            {
                throw new BundleIndexException($"{place}: sprite \"{spriteName}\" is on page {page} of {pages.Count}");
            }

            // The fallback of -1 in each part fails the check below, so a missing "rect" gets the
            // same message as one out of range.
            var rect = Vec4(s, "rect", sp, new Vector4(-1));
            // The origin may be 0 but width and height must be positive, and neither far edge may
            // pass 65536: x 65000 with width 536 is accepted, with width 537 refused.
            if (rect.X < 0 || rect.Y < 0 || rect.Z <= 0 || rect.W <= 0 || rect.X + rect.Z > 65536 || rect.Y + rect.W > 65536)
            {
                throw new BundleIndexException($"{place}: sprite \"{spriteName}\" needs a \"rect\" [x, y, width, height] inside its page");
            }

            sprites[i++] = new AtlasSpriteInfo(spriteName, page, rect, Vec4(s, "border", sp, Vector4.Zero), Vec2(s, "pivot", sp, new Vector2(0.5f, 0.5f)));
        }

        return new BundleAssetEntry { Name = name, Kind = AssetKind.Atlas, Data = data, Tag = tag, Pages = [.. pages], Sprites = sprites };
    }

    /// <summary>
    /// The size is optional. It is read as a long so that a claim beyond int range, such as
    /// 3000000000, is reported as a mismatch and not as a malformed number.
    /// </summary>
    private static void CheckSize(JsonElement a, string place, string payload, int actual)
    {
        if (!a.TryGetProperty("size", out var size))
        {
            return;
        }

        if (size.ValueKind != JsonValueKind.Number || !size.TryGetInt64(out var claimed))
        {
            throw new BundleIndexException(place + ": \"size\" must be a whole number");
        }

        if (claimed != actual)
        {
            throw new BundleIndexException($"{place} claims {claimed} bytes, its payload {payload} holds {actual}");
        }
    }

    /// <summary>
    /// Returns null only when the member is absent and not required, which is why callers with
    /// required: true can apply the null-forgiving operator. An empty string or JSON null throws
    /// even for an optional member. The element must be an object, since TryGetProperty throws on
    /// other kinds.
    /// </summary>
    private static string? Text(JsonElement e, string member, string place, bool required)
    {
        if (!e.TryGetProperty(member, out var v))
        {
            return required ? throw new BundleIndexException($"{place} has no \"{member}\"") : null;
        }

        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
        {
            throw new BundleIndexException($"{place}: \"{member}\" must be non-empty text");
        }

        return s;
    }

    /// <summary>
    /// The fallback covers an absent member only; a present one must hold exactly four finite
    /// numbers, in x, y, z, w order.
    /// </summary>
    private static Vector4 Vec4(JsonElement e, string member, string place, Vector4 fallback)
    {
        if (!e.TryGetProperty(member, out var v))
        {
            return fallback;
        }

        var f = Floats(v, 4, member, place);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static Vector2 Vec2(JsonElement e, string member, string place, Vector2 fallback)
    {
        if (!e.TryGetProperty(member, out var v))
        {
            return fallback;
        }

        var f = Floats(v, 2, member, place);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// Checking the length first keeps the writes to f within its n slots.
    /// </summary>
    private static float[] Floats(JsonElement v, int n, string member, string place)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
        {
            throw new BundleIndexException($"{place}: \"{member}\" must be an array of {n} numbers");
        }

        var f = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // The kind is tested first because GetSingle throws on anything but a number. The
            // value is stored and tested in one step; 1e39 is valid JSON but overflows float to
            // infinity, so it is refused.
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(f[i] = x.GetSingle()))
            {
                throw new BundleIndexException($"{place}: \"{member}\" must be an array of {n} numbers");
            }

            i++;
        }

        return f;
    }
}
