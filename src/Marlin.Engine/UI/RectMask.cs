namespace Marlin.Engine.UI;

/// <summary>Clips the painting and the hits of its subtree to its rectangle.</summary>
public sealed class RectMask : Component
{
    public RectNode Rect => SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    protected override void OnWake() => _ = Rect;
}
