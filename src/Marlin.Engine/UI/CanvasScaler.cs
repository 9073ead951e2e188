using System.Numerics;

namespace Marlin.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScale"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas keeps the reference resolution, matched to the screen's width, height or a blend.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>Sets its canvas's scale factor from the screen size each frame.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the reference width, 1 the reference height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ConstantScale { get; set; } = 1;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ConstantScale > 0 ? ConstantScale : 1;
        }

        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1;
        }

        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2, logW + ((logH - logW) * match));
    }

    internal void Apply(Canvas canvas)
    {
        if (IsActiveAndEnabled)
        {
            canvas.ScaleFactor = ComputeScale(Screen.Width, Screen.Height);
        }
    }
}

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

/// <summary>Clips the painting and the hits of its subtree to its rectangle.</summary>
public sealed class RectMask : Component
{
    public RectNode Rect => SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    protected override void OnWake() => _ = Rect;
}
