using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>How an <see cref="AspectRatioFitter"/> keeps its rectangle's width to height.</summary>
public enum AspectMode
{
    /// <summary>Leaves the rectangle alone.</summary>
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width over height), once a frame before drawing.</summary>
public sealed class AspectRatioFitter : Component
{
    private float _ratio = 1;

    public AspectMode Mode { get; set; }

    public float AspectRatio
    {
        get => _ratio;
        set => _ratio = float.IsFinite(value) && value > 0 ? value : 1;
    }

    protected override void OnLateUpdate() => Fit();

    /// <summary>Applies the ratio now.</summary>
    public void Fit()
    {
        if (SceneObject.GetComponent<RectNode>() is not { } rect)
        {
            return;
        }

        var size = rect.Size;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                SetAxis(rect, 1, size.X / _ratio);
                break;
            case AspectMode.HeightControlsWidth:
                SetAxis(rect, 0, size.Y * _ratio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent:
                var parent = rect.ParentRect?.Size ?? size;
                var byWidth = new Vector2(parent.X, parent.X / _ratio);
                var byHeight = new Vector2(parent.Y * _ratio, parent.Y);
                var fit = Mode == AspectMode.FitInParent
                    ? (byWidth.Y <= parent.Y ? byWidth : byHeight)
                    : (byWidth.Y >= parent.Y ? byWidth : byHeight);
                rect.AnchorMin = new Vector2(0.5f, 0.5f);
                rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = Vector2.Zero;
                if (rect.SizeDelta != fit)
                {
                    rect.SizeDelta = fit;
                }

                break;
        }
    }

    // Sets the rectangle's size along one axis whatever its anchors stretch.
    private static void SetAxis(RectNode rect, int axis, float size)
    {
        if (!float.IsFinite(size))
        {
            return;
        }

        var parent = rect.ParentRect?.Size ?? Vector2.Zero;
        var stretch = axis == 0 ? (rect.AnchorMax.X - rect.AnchorMin.X) * parent.X : (rect.AnchorMax.Y - rect.AnchorMin.Y) * parent.Y;
        var delta = rect.SizeDelta;
        var wanted = size - stretch;
        if (axis == 0 && delta.X != wanted)
        {
            rect.SizeDelta = delta with { X = wanted };
        }
        else if (axis == 1 && delta.Y != wanted)
        {
            rect.SizeDelta = delta with { Y = wanted };
        }
    }
}
