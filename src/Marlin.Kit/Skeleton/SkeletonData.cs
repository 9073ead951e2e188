using System.Numerics;

namespace Marlin.Kit.Skeleton;

/// <summary>A bone's rest pose, relative to its parent (rotation in degrees, counter-clockwise, y up).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, int parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>Index of the parent bone, -1 for a root. A parent always comes before its children.</summary>
    public int Parent { get; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1;

    public float ScaleY { get; internal set; } = 1;
}

/// <summary>A drawable rectangle bound to a bone: its image (atlas region name), colour and placement in bone space.</summary>
public sealed class PartData
{
    internal PartData(int index, string name, int bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    /// <summary>Position in the draw order (0 is drawn first, at the back).</summary>
    public int Index { get; }

    public string Name { get; }

    public int Bone { get; }

    /// <summary>Rest image; null draws nothing.</summary>
    public string? Image { get; internal set; }

    public Vector4 Color { get; internal set; } = Vector4.One;

    /// <summary>Centre of the rectangle in bone space.</summary>
    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }
}

/// <summary>A loaded skeleton description, shared by every <see cref="Skeleton"/> made from it.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _partIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);

    internal SkeletonData(string name, BoneData[] bones, PartData[] parts, IEnumerable<SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Parts = parts;
        foreach (var b in bones)
        {
            _boneIndex[b.Name] = b.Index;
        }

        foreach (var p in parts)
        {
            _partIndex[p.Name] = p.Index;
        }

        foreach (var a in animations)
        {
            _animations[a.Name] = a;
        }
    }

    public string Name { get; }

    /// <summary>Atlas the images come from (informational; the graphic resolves the names).</summary>
    public string? Atlas { get; internal set; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<PartData> Parts { get; }

    public IEnumerable<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>The distinct image names the parts show at rest or in any animation, in ordinal order.</summary>
    public IReadOnlyList<string> ImageNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in Parts)
        {
            if (p.Image is { } image)
            {
                names.Add(image);
            }
        }

        foreach (var a in _animations.Values)
        {
            names.UnionWith(a.KeyedImages);
        }

        return [.. names];
    }

    public int FindBone(string name) => _boneIndex.TryGetValue(name, out var i) ? i : -1;

    public int FindPart(string name) => _partIndex.TryGetValue(name, out var i) ? i : -1;

    public SkeletonAnimation? FindAnimation(string name) => _animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>Reads the skeleton JSON (see docs/formats.md); a malformed file throws <see cref="SkeletonFormatException"/>.</summary>
    public static SkeletonData Parse(string json, string name = "skeleton") => SkeletonJson.Read(json, name);

    /// <summary>Reads UTF-8 skeleton JSON.</summary>
    public static SkeletonData Parse(ReadOnlySpan<byte> utf8, string name = "skeleton") => SkeletonJson.Read(utf8, name);
}

/// <summary>A skeleton file that cannot be read; the message names the file and the place.</summary>
public sealed class SkeletonFormatException : FormatException
{
    public SkeletonFormatException(string message)
        : base(message)
    {
    }

    public SkeletonFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
