using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>
/// Adapts the screen root's UI scaling to the screen's shape once, at start: 16:9 or taller
/// matches the reference width, wider screens match the reference height.
/// </summary>
public sealed class UpdateUICanvasScaler : Component
{
    public const float TallRatio = 1.7777778f;

    public CanvasScaler? cs;

    protected override void OnStart() => Apply(Screen.Width, Screen.Height);

    /// <summary>Sets the match value of <see cref="cs"/> for a screen of the given size.</summary>
    public void Apply(int screenWidth, int screenHeight)
    {
        if (cs is null || screenWidth <= 0)
        {
            return;
        }

        cs.MatchWidthOrHeight = (float)screenHeight / screenWidth >= TallRatio ? 0 : 1;
    }
}
