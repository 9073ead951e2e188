using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

/// <summary>Tints per state for the colour transition.</summary>
public sealed class StateColors
{
    public Color Normal { get; set; } = Color.White;

    public Color Highlighted { get; set; } = new(0.96f, 0.96f, 0.96f, 1);

    public Color Pressed { get; set; } = new(0.78f, 0.78f, 0.78f, 1);

    public Color Selected { get; set; } = new(0.96f, 0.96f, 0.96f, 1);

    public Color Disabled { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float ColorMultiplier { get; set; } = 1;

    public float FadeDuration { get; set; } = 0.1f;

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites per state for the sprite transition (null keeps the image's own sprite).</summary>
public sealed class StateSprites
{
    public Sprite? Highlighted { get; set; }

    public Sprite? Pressed { get; set; }

    public Sprite? Selected { get; set; }

    public Sprite? Disabled { get; set; }
}

/// <summary>
/// Base of interactive widgets: the interactable flag (combined with canvas groups), the visual
/// state from pointer and selection, and its colour or sprite transition on a target graphic.
/// Subclasses override the pointer handlers and <see cref="RewriteState"/>.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Sprite? _normalSprite;
    private bool _spriteCaptured;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value && EventSystem.Current is { } es && ReferenceEquals(es.Selected, OwnerOrNullNode))
                {
                    es.SetSelected(null);
                }

                UpdateVisual(false);
            }
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic the transition acts on (an image for sprite swaps).</summary>
    public Graphic? TargetGraphic { get; set; }

    public StateColors Colors { get; set; } = new();

    public StateSprites Sprites { get; set; } = new();

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool IsSelected { get; private set; }

    /// <summary>The state last applied to the target graphic.</summary>
    public SelectionState CurrentState { get; private set; } = SelectionState.Normal;

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The state the pointer and selection call for, before <see cref="RewriteState"/>.</summary>
    public SelectionState RequestedState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            // Held, even when dragged off: the look stays pressed; subclasses may rewrite that.
            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (IsSelected)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    private SceneObject? OwnerOrNullNode => IsAlive ? SceneObject : null;

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsPointerDown = true;
        UpdateVisual(false);
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        IsPointerDown = false;
        UpdateVisual(false);
    }

    public virtual void OnPointerEnter(PointerData eventData)
    {
        IsPointerInside = true;
        UpdateVisual(false);
    }

    public virtual void OnPointerExit(PointerData eventData)
    {
        IsPointerInside = false;
        UpdateVisual(false);
    }

    public virtual void OnSelect(UIEventData eventData)
    {
        IsSelected = true;
        UpdateVisual(false);
    }

    public virtual void OnDeselect(UIEventData eventData)
    {
        IsSelected = false;
        UpdateVisual(false);
    }

    /// <summary>Selects this element in the current event system.</summary>
    public void Select() => EventSystem.Current?.SetSelected(SceneObject);

    /// <summary>Hook: turn the requested state into the one shown (the default shows it as is).</summary>
    protected virtual SelectionState RewriteState(SelectionState requested) => requested;

    /// <summary>Forgets pointer and selection and shows the plain state at once (on disable).</summary>
    protected virtual void ResetState()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        IsSelected = false;
        ApplyState(IsInteractable() ? SelectionState.Normal : SelectionState.Disabled, true);
    }

    /// <summary>Applies a state's look to the target graphic.</summary>
    protected virtual void ApplyState(SelectionState state, bool instant)
    {
        var previous = CurrentState;
        CurrentState = state;
        var target = TargetGraphic;
        if (target is null || !target.IsAlive)
        {
            return;
        }

        switch (Transition)
        {
            case Transition.ColorTint:
            {
                var c = Colors.For(state);
                var m = Colors.ColorMultiplier;
                target.FadeTint(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0 : Colors.FadeDuration);
                break;
            }

            case Transition.SpriteSwap when target is Image image:
            {
                // The image's own sprite is the normal look; keep it while leaving the normal state.
                if (!_spriteCaptured || previous == SelectionState.Normal)
                {
                    _normalSprite = image.Sprite;
                    _spriteCaptured = true;
                }

                image.Sprite = state switch
                {
                    SelectionState.Highlighted => Sprites.Highlighted,
                    SelectionState.Pressed => Sprites.Pressed,
                    SelectionState.Selected => Sprites.Selected,
                    SelectionState.Disabled => Sprites.Disabled,
                    _ => null,
                } ?? _normalSprite;
                break;
            }
        }
    }

    /// <summary>Recomputes the state and applies it.</summary>
    protected void UpdateVisual(bool instant)
    {
        if (!IsAlive)
        {
            return;
        }

        ApplyState(RewriteState(RequestedState), instant);
    }

    protected override void OnWake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnabled() => UpdateVisual(true);

    protected override void OnDisabled() => ResetState();

    protected override void OnUpdate()
    {
        // Canvas groups and the interactable flag can change without an event.
        var state = RewriteState(RequestedState);
        if (state != CurrentState)
        {
            ApplyState(state, false);
        }
    }
}
