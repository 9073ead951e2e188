namespace Marlin.Engine.UI;

/// <summary>Fades and gates a subtree: alpha multiplies the painting; the flags gate hits and interaction.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 1, 0f, 1f);
    }

    /// <summary>False lets pointers pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False makes the subtree's selectables non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Start fresh instead of combining with groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>True when every enabled group from <paramref name="node"/> up allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject node)
    {
        for (var so = node; so is not null; so = so.Parent)
        {
            var g = so.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
