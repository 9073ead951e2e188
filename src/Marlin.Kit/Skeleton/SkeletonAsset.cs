using System.Text.Json;
using Marlin.Engine;
using Marlin.Engine.Assets;

namespace Marlin.Kit.Skeleton;

/// <summary>
/// A skeleton stored in an asset bundle (kind "skeleton"): the skeleton JSON as the payload, and in
/// the entry's data the atlas its images come from ("atlas", the atlas asset's name, and
/// "atlasBundle", the bundle that packs it: the skeleton's own or one of its dependencies).
/// </summary>
public sealed class SkeletonAsset : EngineObject
{
    public const string Kind = "skeleton";

    private SkeletonAsset(string name, SkeletonData data, string? atlas, string? atlasBundle)
        : base(name)
    {
        Data = data;
        AtlasName = atlas;
        AtlasBundle = atlasBundle;
    }

    public SkeletonData Data { get; }

    /// <summary>Name of the atlas asset holding the images (null: the skeleton names no atlas).</summary>
    public string? AtlasName { get; }

    /// <summary>The bundle that packs <see cref="AtlasName"/>.</summary>
    public string? AtlasBundle { get; }

    /// <summary>Makes bundles able to hold skeletons (the kit's runtime installs it).</summary>
    public static void Register()
    {
        if (!AssetKind.IsKnown(Kind))
        {
            AssetKind.Register(Kind, static (name, data, payload) =>
            {
                try
                {
                    return Read(name, data, payload);
                }
                catch (FormatException ex)
                {
                    // The bundle reader logs this kind of failure and answers no asset.
                    throw new InvalidDataException(ex.Message, ex);
                }
            });
        }
    }

    /// <summary>Reads a skeleton entry; a malformed one is a <see cref="FormatException"/> naming the asset.</summary>
    public static SkeletonAsset Read(string name, JsonElement data, byte[]? payload)
    {
        if (payload is null)
        {
            throw new FormatException($"skeleton {name}: no payload");
        }

        string? atlas = null;
        string? atlasBundle = null;
        if (data.ValueKind == JsonValueKind.Object)
        {
            atlas = Text(data, "atlas", name);
            atlasBundle = Text(data, "atlasBundle", name);
            if ((atlas is null) != (atlasBundle is null))
            {
                throw new FormatException($"skeleton {name}: \"atlas\" and \"atlasBundle\" come together");
            }
        }
        else if (data.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
        {
            throw new FormatException($"skeleton {name}: \"data\" is not an object");
        }

        return new SkeletonAsset(name, SkeletonData.Parse(payload, name), atlas, atlasBundle);
    }

    private static string? Text(JsonElement data, string member, string name)
    {
        if (!data.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } text)
        {
            throw new FormatException($"skeleton {name}: \"{member}\" must be non-empty text");
        }

        return text;
    }
}
