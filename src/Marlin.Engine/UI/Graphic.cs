using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>
/// Base of everything a canvas paints and hits: colour, raycast-target flag and a tint that
/// selectables cross-fade. Painting order is tree order; hits go front to back.
/// </summary>
public abstract class Graphic : Component, ICanvasDrawable
{
    private RectNode? _rect;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;

    public Color Color { get; set; } = Color.White;

    /// <summary>False: the graphic never takes pointer hits.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectNode Rect => _rect is { IsAlive: true } ? _rect : _rect = SceneObject.GetComponent<RectNode>() ?? SceneObject.AddComponent<RectNode>();

    /// <summary>The tint a selectable put on the colour, as of now.</summary>
    public Color Tint
    {
        get
        {
            if (_tintDuration <= 0)
            {
                return _tintTo;
            }

            var t = (float)((Clock.UnscaledTime - _tintStart) / _tintDuration);
            return t >= 1 ? _tintTo : Color.Lerp(_tintFrom, _tintTo, Math.Clamp(t, 0, 1));
        }
    }

    /// <summary>The colour drawn: colour times tint.</summary>
    public Color EffectiveColor => Color * Tint;

    /// <summary>Fades the tint to <paramref name="target"/> over real time (0 = at once).</summary>
    public void FadeTint(Color target, float duration)
    {
        _tintFrom = Tint;
        _tintTo = target;
        _tintStart = Clock.UnscaledTime;
        _tintDuration = Math.Max(0, duration);
    }

    /// <summary>True when the screen point lies on this graphic (default: inside its rectangle).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => Rect.ContainsScreenPoint(screenPoint);

    /// <summary>The canvas that paints this graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>()?.DrawingCanvas;

    public abstract void Populate(UIDrawContext context);

    protected override void OnWake() => _ = Rect;
}

/// <summary>Paints nothing but takes hits (invisible touch areas).</summary>
public sealed class EmptyGraphic : Graphic
{
    public override void Populate(UIDrawContext context)
    {
    }
}
