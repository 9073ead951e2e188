using System.Numerics;

namespace Marlin.Kit.Skeleton;

/// <summary>The local pose of one bone.</summary>
public struct BonePose
{
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;
}

/// <summary>The look of one part: its image (null = hidden) and colour.</summary>
public struct PartPose
{
    public string? Image;
    public Vector4 Color;
}

/// <summary>What a bone timeline drives.</summary>
public enum BoneProperty : byte
{
    /// <summary>Degrees added to the rest rotation.</summary>
    Rotate = 0,

    /// <summary>Offset added to the rest position.</summary>
    Translate = 1,

    /// <summary>Factors applied to the rest scale.</summary>
    Scale = 2,
}

/// <summary>Keys of one property: times ascending, values in rows of <see cref="Stride"/>, and whether each key holds until the next (stepped).</summary>
internal sealed class KeyTrack
{
    public KeyTrack(float[] times, float[] values, bool[] stepped, int stride)
    {
        Times = times;
        Values = values;
        Stepped = stepped;
        Stride = stride;
    }

    public float[] Times { get; }

    public float[] Values { get; }

    public bool[] Stepped { get; }

    public int Stride { get; }

    /// <summary>Key index at or before <paramref name="time"/> and the blend towards the next key (0 when stepped or past the end).</summary>
    public int Locate(float time, out float t)
    {
        var times = Times;
        t = 0;
        if (time <= times[0])
        {
            return 0;
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return last;
        }

        // Binary search for the last key with times[i] <= time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (!Stepped[lo])
        {
            var span = times[lo + 1] - times[lo];
            t = span > 0 ? (time - times[lo]) / span : 0;
        }

        return lo;
    }

    public float Value(int key, float t, int component)
    {
        var a = Values[(key * Stride) + component];
        if (t <= 0)
        {
            return a;
        }

        var b = Values[((key + 1) * Stride) + component];
        return a + ((b - a) * t);
    }
}

internal sealed class BoneTimeline
{
    public BoneTimeline(int bone, BoneProperty property, KeyTrack keys)
    {
        Bone = bone;
        Property = property;
        Keys = keys;
    }

    public int Bone { get; }

    public BoneProperty Property { get; }

    public KeyTrack Keys { get; }
}

internal sealed class PartImageTimeline
{
    public PartImageTimeline(int part, float[] times, string?[] images)
    {
        Part = part;
        Times = times;
        Images = images;
    }

    public int Part { get; }

    public float[] Times { get; }

    public string?[] Images { get; }

    public string? At(float time)
    {
        var i = 0;
        while (i + 1 < Times.Length && Times[i + 1] <= time)
        {
            i++;
        }

        return Images[i];
    }
}

internal sealed class PartColorTimeline
{
    public PartColorTimeline(int part, KeyTrack keys)
    {
        Part = part;
        Keys = keys;
    }

    public int Part { get; }

    public KeyTrack Keys { get; }
}

/// <summary>A named animation: keys on bone transforms and on the parts' images and colours.</summary>
public sealed class SkeletonAnimation
{
    private readonly BoneTimeline[] _bones;
    private readonly PartImageTimeline[] _images;
    private readonly PartColorTimeline[] _colors;

    internal SkeletonAnimation(string name, float duration, BoneTimeline[] bones, PartImageTimeline[] images, PartColorTimeline[] colors)
    {
        Name = name;
        Duration = duration;
        _bones = bones;
        _images = images;
        _colors = colors;
    }

    public string Name { get; }

    /// <summary>Seconds; the last key's time unless the file gives a longer one.</summary>
    public float Duration { get; }

    /// <summary>Every image name the animation's image keys show (null keys, which hide the part, left out).</summary>
    public IEnumerable<string> KeyedImages
    {
        get
        {
            foreach (var tl in _images)
            {
                foreach (var image in tl.Images)
                {
                    if (image is not null)
                    {
                        yield return image;
                    }
                }
            }
        }
    }

    /// <summary>Writes the keyed properties at <paramref name="time"/> over the pose (values relative to <paramref name="rest"/>).</summary>
    internal void Sample(float time, IReadOnlyList<BoneData> rest, BonePose[] bones, PartPose[] parts)
    {
        foreach (var tl in _bones)
        {
            var key = tl.Keys.Locate(time, out var t);
            ref var pose = ref bones[tl.Bone];
            var r = rest[tl.Bone];
            switch (tl.Property)
            {
                case BoneProperty.Rotate:
                    pose.Rotation = r.Rotation + tl.Keys.Value(key, t, 0);
                    break;
                case BoneProperty.Translate:
                    pose.X = r.X + tl.Keys.Value(key, t, 0);
                    pose.Y = r.Y + tl.Keys.Value(key, t, 1);
                    break;
                default:
                    pose.ScaleX = r.ScaleX * tl.Keys.Value(key, t, 0);
                    pose.ScaleY = r.ScaleY * tl.Keys.Value(key, t, 1);
                    break;
            }
        }

        foreach (var tl in _images)
        {
            parts[tl.Part].Image = tl.At(time);
        }

        foreach (var tl in _colors)
        {
            var key = tl.Keys.Locate(time, out var t);
            parts[tl.Part].Color = new Vector4(tl.Keys.Value(key, t, 0), tl.Keys.Value(key, t, 1), tl.Keys.Value(key, t, 2), tl.Keys.Value(key, t, 3));
        }
    }
}
