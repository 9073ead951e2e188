using System.Numerics;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Pins its node to a target after every frame's updates: world position = target position +
/// <see cref="offset"/>, with <see cref="isRotation"/> the target's rotation too, with
/// <see cref="isScale"/> its local scale. Nothing moves while the target is unset or destroyed.
/// </summary>
public sealed class EffectBind : Component
{
    public SceneObject? target { get; set; }

    public bool isRotation { get; set; }

    public bool isScale { get; set; }

    /// <summary>Its own node.</summary>
    public SceneObject _tr => SceneObject;

    public Vector3 offset { get; set; }

    protected override void OnLateUpdate() => Follow();

    /// <summary>Moves to the target now.</summary>
    public void Follow()
    {
        if (target is not { IsAlive: true } t)
        {
            return;
        }

        var own = _tr;
        own.Position = t.Position + offset;
        if (isRotation)
        {
            own.Rotation = t.Rotation;
        }

        if (isScale)
        {
            own.LocalScale = t.LocalScale;
        }
    }
}
