using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Kit.Tweening;

/// <summary>Ready-made tweens for the values the shell animates; each tween's target is the object passed.</summary>
public static class TweenExtensions
{
    /// <summary>Tweens a slider's value from its current value.</summary>
    public static Tween TweenValue(this Slider slider, float to, float duration) =>
        Tweens.Float(slider, static s => s.Value, to, duration, static (s, v) => s.Value = v);

    /// <summary>Fades a canvas group from its current alpha.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tweens.Float(group, static g => g.Alpha, to, duration, static (g, v) => g.Alpha = v);

    public static Tween TweenLocalPosition(this SceneObject node, Vector3 to, float duration) =>
        Tweens.Float3(node, static n => n.LocalPosition, to, duration, static (n, v) => n.LocalPosition = v);

    public static Tween TweenLocalScale(this SceneObject node, Vector3 to, float duration) =>
        Tweens.Float3(node, static n => n.LocalScale, to, duration, static (n, v) => n.LocalScale = v);

    public static Tween TweenAnchoredPosition(this RectNode rect, Vector2 to, float duration)
    {
        var from = rect.AnchoredPosition;
        return Tweens.Float2(rect, from, to, duration, static (r, v) => r.AnchoredPosition = v);
    }

    /// <summary>Kills the tweens of <paramref name="target"/> without completing them.</summary>
    public static int KillTweens(this object target) => Tweens.Kill(target);
}
