using System.Numerics;

namespace Marlin.Kit.Skeleton;

/// <summary>One posed instance of a <see cref="SkeletonData"/>: local bone poses, their world transforms, the parts' current look.</summary>
public sealed class Skeleton
{
    private readonly Matrix3x2[] _world;
    private readonly Matrix3x2[] _partLocal;
    private readonly BonePose[] _restBones;
    private readonly PartPose[] _restParts;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Bones = new BonePose[data.Bones.Count];
        Parts = new PartPose[data.Parts.Count];
        _world = new Matrix3x2[data.Bones.Count];
        _restBones = new BonePose[data.Bones.Count];
        _restParts = new PartPose[data.Parts.Count];
        RestPose(data, _restBones, _restParts);
        _partLocal = new Matrix3x2[data.Parts.Count];
        for (var i = 0; i < _partLocal.Length; i++)
        {
            var d = data.Parts[i];
            _partLocal[i] = Local(d.X, d.Y, d.Rotation, 1, 1);
        }

        SetToRestPose();
        UpdateWorldTransforms();
    }

    public SkeletonData Data { get; }

    /// <summary>Local bone poses (writable; call <see cref="UpdateWorldTransforms"/> after changing them).</summary>
    public BonePose[] Bones { get; }

    public PartPose[] Parts { get; }

    /// <summary>Bone-to-skeleton transform of a bone (skeleton units, y up).</summary>
    public ref readonly Matrix3x2 WorldTransform(int bone) => ref _world[bone];

    public void SetToRestPose()
    {
        _restBones.CopyTo(Bones, 0);
        _restParts.CopyTo(Parts, 0);
    }

    internal static void RestPose(SkeletonData data, BonePose[] bones, PartPose[] parts)
    {
        for (var i = 0; i < bones.Length; i++)
        {
            var b = data.Bones[i];
            bones[i] = new BonePose { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY };
        }

        for (var i = 0; i < parts.Length; i++)
        {
            var p = data.Parts[i];
            parts[i] = new PartPose { Image = p.Image, Color = p.Color };
        }
    }

    public void UpdateWorldTransforms()
    {
        var bones = Data.Bones;
        for (var i = 0; i < _world.Length; i++)
        {
            ref var p = ref Bones[i];
            var local = Local(p.X, p.Y, p.Rotation, p.ScaleX, p.ScaleY);
            var parent = bones[i].Parent;
            _world[i] = parent < 0 ? local : local * _world[parent];
        }
    }

    /// <summary>The four corners of a part in skeleton space: top-left, top-right, bottom-right, bottom-left.</summary>
    public void PartCorners(int part, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight, out Vector2 bottomLeft)
    {
        var d = Data.Parts[part];
        var m = _partLocal[part] * _world[d.Bone];
        var centre = new Vector2(m.M31, m.M32);
        var across = new Vector2(m.M11, m.M12) * (d.Width * 0.5f);
        var up = new Vector2(m.M21, m.M22) * (d.Height * 0.5f);
        topLeft = centre - across + up;
        topRight = centre + across + up;
        bottomRight = centre + across - up;
        bottomLeft = centre - across - up;
    }

    /// <summary>Whether a skeleton-space point lies inside a part's rectangle (as posed now).</summary>
    public bool PartContains(int part, Vector2 point)
    {
        var d = Data.Parts[part];
        var m = _partLocal[part] * _world[d.Bone];
        if (!Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }

        var local = Vector2.Transform(point, inv);
        return MathF.Abs(local.X) <= d.Width * 0.5f && MathF.Abs(local.Y) <= d.Height * 0.5f;
    }

    /// <summary>
    /// Names of up to <paramref name="results"/>.Length visible parts under a skeleton-space point, front to back.
    /// Returns how many were written.
    /// </summary>
    public int HitParts(Vector2 point, Span<int> results)
    {
        var n = 0;
        for (var i = Parts.Length - 1; i >= 0 && n < results.Length; i--)
        {
            if (Parts[i].Image is not null && Parts[i].Color.W > 0 && PartContains(i, point))
            {
                results[n++] = i;
            }
        }

        return n;
    }

    /// <summary>Scale, then rotation (degrees, counter-clockwise), then translation, as one matrix.</summary>
    private static Matrix3x2 Local(float x, float y, float degrees, float scaleX, float scaleY)
    {
        var (sin, cos) = degrees == 0 ? (0f, 1f) : MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Matrix3x2(cos * scaleX, sin * scaleX, -sin * scaleY, cos * scaleY, x, y);
    }
}
