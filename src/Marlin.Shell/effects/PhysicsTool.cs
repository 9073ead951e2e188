using System.Numerics;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Ray and line casts for scripts. A single layer is cast against as the mask 1 &lt;&lt; (layer mod 32).</summary>
public static class PhysicsTool
{
    /// <summary>True when a collider lies between the two points; <paramref name="hitInfo"/> is the one nearest the start.</summary>
    public static bool Linecast(Vector3 beginPos, Vector3 endPos, out RayHit hitInfo) => Physics.Linecast(beginPos, endPos, out hitInfo);

    /// <summary>The first hit of the ray from the main camera through the pointer, at most <paramref name="distance"/> far, on one layer; null when nothing is hit or there is no main camera.</summary>
    public static RayHit? RayCastLayer(int distance, int layer) => RayCastLayers(distance, LayerMask(layer));

    public static RayHit? RayCastLayers(int distance, int layerMask)
    {
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(Input.MousePosition);
        return Physics.Raycast(ray, out var hit, distance, layerMask) ? hit : null;
    }

    /// <summary>The first hit of the ray from <paramref name="origin"/> along <paramref name="direction"/>, at most <paramref name="distance"/> far, on one layer.</summary>
    public static RayHit? LineCastLayer(Vector3 origin, Vector3 direction, int distance, int layer) => LineCastLayers(origin, direction, distance, LayerMask(layer));

    public static RayHit? LineCastLayers(Vector3 origin, Vector3 direction, int distance, int layerMask) =>
        Physics.Raycast(origin, direction, out var hit, distance, layerMask) ? hit : null;

    /// <summary>1 &lt;&lt; (layer mod 32), the mod taken as a non-negative remainder.</summary>
    public static int LayerMask(int layer) => 1 << (layer & 31);
}
