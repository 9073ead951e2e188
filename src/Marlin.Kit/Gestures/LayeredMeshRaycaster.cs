using System.Numerics;
using Marlin.Engine;
using Marlin.Kit.Skeleton;

namespace Marlin.Kit.Gestures;

/// <summary>One drawable under a ray: its name, the graphic it belongs to and its index there.</summary>
public readonly record struct DrawableHit(string Name, SkeletonGraphic Graphic, int Part);

/// <summary>
/// Answers which named drawables of layered models (skeleton graphics) lie under a screen point,
/// front to back: later graphics in <see cref="Targets"/> are in front, and within a graphic later
/// parts are in front. Parts are tested against their posed rectangles; hidden or transparent
/// parts are skipped.
/// </summary>
public sealed class LayeredMeshRaycaster
{
    private readonly int[] _scratch = new int[4];

    public List<SkeletonGraphic> Targets { get; } = [];

    /// <summary>Adds a graphic in front of those already there (once).</summary>
    public void AddTarget(SkeletonGraphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (!Targets.Contains(graphic))
        {
            Targets.Add(graphic);
        }
    }

    public bool RemoveTarget(SkeletonGraphic graphic) => Targets.Remove(graphic);

    /// <summary>Fills <paramref name="results"/> (at most its length, usually 4) and returns how many hits were written.</summary>
    public int Raycast(Vector2 screenPoint, DrawableHit[] results) => Cast(screenPoint, default, byRay: false, results);

    /// <summary>
    /// The same for a world ray (a camera's ray through a pointer), with no distance limit: each
    /// graphic is hit where the ray meets its plane.
    /// </summary>
    public int Raycast(in Ray ray, DrawableHit[] results) => Cast(default, ray, byRay: true, results);

    private int Cast(Vector2 screenPoint, in Ray ray, bool byRay, DrawableHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = 0;
        for (var t = Targets.Count - 1; t >= 0 && n < results.Length; t--)
        {
            var g = Targets[t];
            if (g is not { IsAlive: true, IsActiveAndEnabled: true } || g.Skeleton is not { } skeleton)
            {
                continue;
            }

            var room = _scratch.AsSpan(0, Math.Min(_scratch.Length, results.Length - n));
            var found = byRay ? g.HitParts(ray, room) : g.HitParts(screenPoint, room);
            for (var i = 0; i < found; i++)
            {
                results[n++] = new DrawableHit(skeleton.Data.Parts[_scratch[i]].Name, g, _scratch[i]);
            }
        }

        return n;
    }
}
