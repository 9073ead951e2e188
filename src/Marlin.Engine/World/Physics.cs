using System.Numerics;

namespace Marlin.Engine;

/// <summary>Where a cast met a collider: the world point, the surface normal there, the distance along the ray and the collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The object the collider sits on.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Ray and segment casts against the enabled box and sphere colliders of every loaded scene. A cast
/// answers the nearest surface it enters within its distance (ties: tree order); a collider the ray
/// starts inside is not hit. Layer masks hold bit (layer mod 32) for each layer cast against.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<Collider> Scratch = [];

    /// <summary>Casts from <paramref name="ray"/>'s origin along its direction, at most <paramref name="maxDistance"/> far.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var length = direction.Length();
        if (!(maxDistance > 0) || !(length > 1e-12f) || !float.IsFinite(length) || !IsFinite(origin))
        {
            return false;
        }

        var dir = direction / length;
        var best = maxDistance;
        var found = false;
        for (var s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.GetLoaded(s).RootList;
            for (var r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (!root.IsAlive || !root.ActiveInHierarchy)
                {
                    continue;
                }

                root.GetComponentsInChildren(Scratch);
                for (var i = 0; i < Scratch.Count; i++)
                {
                    var collider = Scratch[i];
                    if (!collider.IsActiveAndEnabled || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0)
                    {
                        continue;
                    }

                    if (Intersect(collider, origin, dir, out var t, out var normal) && t <= best && (!found || t < best))
                    {
                        best = t;
                        hit = new RayHit(origin + (dir * t), normal, t, collider);
                        found = true;
                    }
                }
            }
        }

        Scratch.Clear();
        return found;
    }

    /// <summary>True when a collider lies on the segment from <paramref name="start"/> to <paramref name="end"/>; the hit is the one nearest <paramref name="start"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RayHit hit, int layerMask = AllLayers)
    {
        var d = end - start;
        var length = d.Length();
        if (!(length > 1e-12f))
        {
            hit = default;
            return false;
        }

        return Raycast(start, d, out hit, length, layerMask);
    }

    /// <summary>Distance along the unit direction to where the ray enters the collider, and the world normal there.</summary>
    public static bool Intersect(Collider collider, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        return collider switch
        {
            BoxCollider box => IntersectBox(box, origin, dir, out distance, out normal),
            SphereCollider sphere => IntersectSphere(sphere, origin, dir, out distance, out normal),
            _ => false,
        };
    }

    private static bool IntersectBox(BoxCollider box, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = box.SceneObject.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }

        // The local ray keeps the world parameter: local point = toLocal(origin + dir * t).
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(dir, toLocal);
        var half = Vector3.Abs(box.Size) * 0.5f;
        var min = box.Center - half;
        var max = box.Center + half;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = o[a];
            var da = d[a];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[a] || oa > max[a])
                {
                    return false;
                }

                continue;
            }

            var t0 = (min[a] - oa) / da;
            var t1 = (max[a] - oa) / da;
            var s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }

            if (t0 > enter)
            {
                enter = t0;
                axis = a;
                sign = s;
            }

            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }

        if (axis < 0 || enter < 0 || !float.IsFinite(enter))
        {
            return false;
        }

        var n = Vector3.Zero;
        n[axis] = sign;
        var world = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        normal = world.LengthSquared() > 0 ? Vector3.Normalize(world) : n;
        distance = enter;
        return true;
    }

    private static bool IntersectSphere(SphereCollider sphere, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = sphere.SceneObject;
        var scale = Vector3.Abs(o.LossyScale);
        var radius = MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!(radius > 0))
        {
            return false;
        }

        var centre = o.TransformPoint(sphere.Center);
        var m = origin - centre;
        var b = Vector3.Dot(m, dir);
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0)
        {
            return false; // starts inside (or on) the sphere
        }

        if (b > 0)
        {
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0)
        {
            return false;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t < 0)
        {
            return false;
        }

        distance = t;
        normal = Vector3.Normalize(origin + (dir * t) - centre);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
