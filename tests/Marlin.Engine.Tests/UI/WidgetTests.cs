/*
 * Exercises buttons, toggles and sliders the way a user would, by pressing, moving and releasing
 * at screen positions, and checks their state, visuals and notifications. Each test builds its
 * widgets under the base class canvas, steps a frame to settle them and then sends input.
 * Listeners that count or record events show not only that a change was notified but also how
 * often and in what order. InsideOnlyButton covers the hooks that subclasses can override.
 */
using System.Numerics;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class WidgetTests : UITestBase
{
    private static readonly Vector2 Center = new(640, 360);
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    private Button MakeButton(Vector2 at, Action<Button>? init = null)
    {
        var node = Node("button", at, new Vector2(160, 60));
        var image = With<Image>(node);
        return With<Button>(node, b =>
        {
            b.TargetGraphic = image;
            // Each state has its own colour so that a tint identifies it, and a fade of 0 makes
            // the tint readable right after one frame.
            b.Colors = new StateColors { Normal = Color.White, Highlighted = Green, Pressed = Red, Selected = Blue, Disabled = Grey, FadeDuration = 0 };
            // Runs last, so a test can override anything set above.
            init?.Invoke(b);
        });
    }

    [Fact]
    public void ButtonStatesFollowThePointerAndClickFiresOnlyOverThePressTarget()
    {
        var button = MakeButton(Center);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var image = (Image)button.TargetGraphic!;
        // The button needs a frame before its resting state is checked.
        Frame();
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        Press(Center);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(Red, image.Tint);
        Release(Center);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentState); // pressed, so selected; pointer gone

        // Pressed, then released elsewhere: no click.
        Press(Center);
        // 400 px is far outside the button's half width of 80. The button stays pressed for as
        // long as the finger that pressed it is down.
        MoveTo(Center + new Vector2(400, 0));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Release(Center + new Vector2(400, 0));
        Assert.Equal(1, clicks);

        Assert.Equal(SelectionState.Selected, button.CurrentState);
        Tap(new Vector2(10, 10)); // a press on nothing deselects
        // A lifted finger leaves no pointer behind, so hovering needs a mouse. The deselecting tap
        // must come first, as the highlight is expected on a button that is no longer selected.
        Input.MousePresent = true;
        Input.MousePosition = Center;
        Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(Green, image.Tint);

        button.Interactable = false;
        Frame();
        // Disabled wins although the mouse is still over the button.
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // The count stays at 1: a disabled button ignores the whole tap.
        Tap(Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CanvasGroupsGateInteractionAndSpriteSwapsFollowTheState()
    {
        var pressedSprite = new Sprite(Texture.Solid(1, 2, 3, 255, "pressed"));
        var normalSprite = new Sprite(Texture.Solid(4, 5, 6, 255, "normal"));
        var button = MakeButton(Center, b =>
        {
            b.Transition = Transition.SpriteSwap;
            // Only the pressed state has a sprite. After the release the button is selected, has
            // no sprite for that, and must show the image's own again.
            b.Sprites = new StateSprites { Pressed = pressedSprite };
        });
        var image = (Image)button.TargetGraphic!;
        image.Sprite = normalSprite;
        Frame();
        Press(Center);
        Assert.Same(pressedSprite, image.Sprite);
        Release(Center);
        Assert.Same(normalSprite, image.Sprite);

        // The group sits on the canvas, an ancestor of the button, so this shows that the block
        // reaches down the tree. The button's own Interactable is never touched.
        var group = CanvasObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        Frame();
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        group.Interactable = true;
        Frame();
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void SubclassesRewriteTheRequestedStateAndSeeEveryPointerPhase()
    {
        var node = Node("held", Center, new Vector2(160, 60));
        var image = With<Image>(node);
        var button = With<InsideOnlyButton>(node, b => b.TargetGraphic = image);
        Frame();

        Press(Center);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // Leaves the 160 px wide button with the finger still down, which triggers the exit but
        // not the release.
        MoveTo(Center + new Vector2(300, 0));
        Assert.Equal(SelectionState.Normal, button.CurrentState); // held but outside: shown as normal
        Release(Center + new Vector2(300, 0));
        // Enter comes before down even for a touch, and the button that was pressed still gets the
        // up after the pointer has left it.
        Assert.Equal(["OnPointerEnter", "OnPointerDown", "OnPointerExit", "OnPointerUp"], button.Phases);
    }

    [Fact]
    public void TogglesInAGroupKeepExactlyOneOn()
    {
        var groupNode = Node("group", Center, new Vector2(400, 100));
        var group = With<ToggleGroup>(groupNode);
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var n = Node($"t{i}", new Vector2(-120 + (i * 120), 0), new Vector2(100, 60), groupNode.SceneObject);
            With<Image>(n);
            var check = With<Image>(Node("check", Vector2.Zero, new Vector2(20, 20), n.SceneObject));
            // The listener needs its own copy: a for loop has a single i, which all the lambdas
            // would see as 3 once the loop is over.
            var index = i;
            var t = With<Toggle>(n, t =>
            {
                t.Graphic = check;
                t.Group = group;
            });
            // Added after the toggle is set up, so the list holds just the changes the test itself
            // causes.
            t.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles.Add(t);
        }

        toggles[0].IsOn = true;
        Frame();
        // The toggles sit 120 px apart around the group's centre, so this hits the third one.
        Tap(Center + new Vector2(120, 0));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The order matters: the toggle that was on reports off before the newly tapped one
        // reports on.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);
        Assert.True(toggles[2].Graphic!.Enabled);
        Assert.False(toggles[0].Graphic!.Enabled);

        Tap(Center + new Vector2(120, 0)); // the only one on cannot be switched off
        Assert.True(toggles[2].IsOn);
        // With this set, the same tap that was refused above turns the last toggle off and leaves
        // the group with none on.
        group.AllowSwitchOff = true;
        Tap(Center + new Vector2(120, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderPressAndDragSetTheValueAndMoveFillAndHandle()
    {
        var bar = Node("bar", Center, new Vector2(400, 20));
        With<Image>(bar);
        var fill = Node("fill", Vector2.Zero, Vector2.Zero, bar.SceneObject);
        fill.AnchorMin = Vector2.Zero;
        // The fill starts with no width. The slider widens it by moving AnchorMax.X to its value.
        fill.AnchorMax = new Vector2(0, 1);
        // Stretched over the whole bar with no extra size, so the handle's range equals the bar: x
        // 440 to 840.
        var area = Node("area", Vector2.Zero, Vector2.Zero, bar.SceneObject);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = Node("handle", Vector2.Zero, new Vector2(20, 30), area.SceneObject);
        With<Image>(handle);
        var slider = With<Slider>(bar, s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
        });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Frame();

        // The press alone sets the value, without a drag: (540 - 440) / 400 = 0.25.
        Press(Center + new Vector2(-100, 0)); // a quarter along
        Assert.Equal(0.25f, slider.Value, 3);
        MoveTo(Center + new Vector2(100, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        // Far past the right end at 840, so the value must stop at 1.
        MoveTo(Center + new Vector2(900, 0));
        Release(Center + new Vector2(900, 0));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // At value 1 the handle is centred on the bar's end, x 840, and so reaches 10 px beyond
        // it.
        Assert.Equal(new Rect(840 - 10, 345, 20, 30), handle.WorldBounds);
        // Three entries for four inputs: releasing where the finger already was adds no
        // notification.
        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 3)));

        // Moves the value away from 1 first, so that the 7, clamped to 1, is a real change.
        slider.SetValueWithoutNotify(0.5f);
        slider.Value = 7;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(4, values.Count); // silent set to 0.5, then the clamp back to 1 notifies
        Assert.Equal(1f, values[^1]);
    }

    /// <summary>
    /// Shows as pressed only while the pointer is over it, and logs each pointer phase once the
    /// base class has handled it.
    /// </summary>
    private sealed class InsideOnlyButton : Button
    {
        private bool _inside;

        public List<string> Phases { get; } = [];

        public override void OnPointerEnter(PointerData eventData)
        {
            // Set before the base call, so that a state worked out in there already sees the new
            // value. The exit handler keeps the same order.
            _inside = true;
            base.OnPointerEnter(eventData);
            Phases.Add("OnPointerEnter");
        }

        public override void OnPointerExit(PointerData eventData)
        {
            _inside = false;
            base.OnPointerExit(eventData);
            Phases.Add("OnPointerExit");
        }

        public override void OnPointerDown(PointerData eventData)
        {
            base.OnPointerDown(eventData);
            Phases.Add("OnPointerDown");
        }

        public override void OnPointerUp(PointerData eventData)
        {
            base.OnPointerUp(eventData);
            Phases.Add("OnPointerUp");
        }

        /// <summary>
        /// Changes one case: pressed while outside becomes normal. Disabled, selected and the other
        /// requests pass through as they are.
        /// </summary>
        protected override SelectionState RewriteState(SelectionState requested) =>
            requested == SelectionState.Pressed && !_inside ? SelectionState.Normal : requested;
    }
}
