/*
 * Turns a tween's linear progress into the factor its value is interpolated by. Tween.Step calls
 * Evaluate once the delay has passed, and Apply lerps by the result unclamped, so back curves can
 * carry the value past either end. No state is kept between calls.
 */
namespace Marlin.Kit.Tweening;

/// <summary>Easing curves: progress 0..1 in, eased progress out (back curves overshoot).</summary>
public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    InBack = 7,
    OutBack = 8,
    InOutBack = 9,
    InSine = 10,
    OutSine = 11,
    InOutSine = 12,
}

public static class Easing
{
    private const float Back = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Limits only the input; the result may still leave 0..1.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                // The second half mirrors the first, meeting it at 0.5: t = 0.75 gives 1 - 0.5² /
                // 2 = 0.875.
                return t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1 - t;
                return 1 - (u * u * u);
            }

            case Ease.InOutCubic:
                return t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2);
            case Ease.InBack:
                // Dips below zero first: t = 0.5 gives about 0.338 - 0.425 = -0.088.
                return ((Back + 1) * t * t * t) - (Back * t * t);
            case Ease.OutBack:
            {
                var u = t - 1;
                return 1 + ((Back + 1) * u * u * u) + (Back * u * u);
            }

            case Ease.InOutBack:
            {
                const float c = Back * 1.525f;
                // Both branches reach 0.5 at the midpoint whatever c is, so changing it causes no
                // jump.
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * (((c + 1) * 2 * t) - c) / 2
                    : ((MathF.Pow((2 * t) - 2, 2) * (((c + 1) * ((t * 2) - 2)) + c)) + 2) / 2;
            }

            case Ease.InSine:
                return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default:
                // Linear lands here, as does any undefined Ease value.
                return t;
        }
    }
}
