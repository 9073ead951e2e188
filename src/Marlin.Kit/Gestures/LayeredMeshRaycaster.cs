using System.Numerics;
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

    /// <summary>Fills <paramref name="results"/> (at most its length, usually 4) and returns how many hits were written.</summary>
    public int Raycast(Vector2 screenPoint, DrawableHit[] results)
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

            var found = g.HitParts(screenPoint, _scratch.AsSpan(0, Math.Min(_scratch.Length, results.Length - n)));
            for (var i = 0; i < found; i++)
            {
                results[n++] = new DrawableHit(skeleton.Data.Parts[_scratch[i]].Name, g, _scratch[i]);
            }
        }

        return n;
    }
}
