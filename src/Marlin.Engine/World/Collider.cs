using System.Numerics;

namespace Marlin.Engine;

/// <summary>A shape on a scene object that rays hit; switched with <see cref="Component.Enabled"/>.</summary>
public abstract class Collider : Component
{
}

/// <summary>A box in the object's local space: centre and size.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;
}
