using System.Text.Json.Nodes;
using Marlin.Kit.Skeleton;

namespace Marlin.Content.Bundles;

/// <summary>
/// The "skeleton" asset kind: a skeleton JSON (docs/formats.md "Skeletons") checked by the runtime's
/// reader and stored as it is. Its images come from an atlas named by the description's "atlas"
/// (or the file's own "atlas" member); the atlas is packed in the same bundle or in another one,
/// which then becomes a dependency, and must hold every image the skeleton shows.
/// </summary>
internal static class SkeletonPacker
{
    public const string Kind = SkeletonAsset.Kind;

    public static SkeletonData Read(byte[] bytes, string source)
    {
        try
        {
            return SkeletonData.Parse(bytes, source);
        }
        catch (SkeletonFormatException ex)
        {
            throw new BundleBuildException(source, "skeleton: " + ex.Message);
        }
    }

    /// <summary>Checks the images against the atlas and gives the entry's data naming it.</summary>
    public static JsonObject Link(SkeletonData skeleton, string source, PackedAtlas atlas, string atlasBundle)
    {
        var missing = skeleton.ImageNames().Where(n => !atlas.Sprites.Exists(s => s.Name == n)).ToList();
        if (missing.Count > 0)
        {
            throw new BundleBuildException(source, $"skeleton images {string.Join(", ", missing)} are not in the atlas {atlas.Tag} (missing sprite)");
        }

        return new JsonObject { ["atlas"] = atlas.Name, ["atlasBundle"] = atlasBundle };
    }
}
