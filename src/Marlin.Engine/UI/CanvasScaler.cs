using System.Numerics;

namespace Marlin.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScale"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas keeps the reference resolution, matched to the screen's width, height or a blend.</summary>
    ScaleWithScreenSize = 1,

    /// <summary>The whole reference resolution fits inside the screen: the smaller of the width and height ratios.</summary>
    FitInside = 2,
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

        if (ScaleMode == CanvasScaleMode.FitInside)
        {
            return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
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
