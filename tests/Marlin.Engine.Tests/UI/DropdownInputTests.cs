/*
 * Drives a Dropdown and an InputField with simulated taps, keys and frames, then checks their
 * values, focus, events and scene objects. MakeDropdown and MakeInput each build a node tree, wire
 * its child components into the control and run one Frame before returning it, so a test starts
 * from a laid-out control. Positions are screen units with y growing upwards, around a control
 * centred at (640, 360). The key-repeat test steps frames itself, because its result depends on
 * how long a key has been down.
 */
using System.Numerics;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class DropdownInputTests : UITestBase
{
    private static readonly Vector2 Center = new(640, 360);

    /// <summary>A 200x40 dropdown at the centre; its template (inactive, 200 high) hangs below with an item row of height 30.</summary>
    private Dropdown MakeDropdown()
    {
        var node = Node("dropdown", Center, new Vector2(200, 40));
        With<Image>(node);
        var caption = With<Label>(Node("caption", Vector2.Zero, new Vector2(180, 30), node.SceneObject));
        // The template stretches along the dropdown's bottom edge and hangs below it.
        var template = Node("Template", Vector2.Zero, new Vector2(0, 200), node.SceneObject);
        // Anchors spanning x 0 to 1 on the bottom edge give the template the dropdown's width of
        // 200 plus its own 0. The pivot on the top edge sends its height of 200 downwards, so on
        // screen it covers y 140 to 340.
        template.AnchorMin = Vector2.Zero;
        template.AnchorMax = new Vector2(1, 0);
        template.Pivot = new Vector2(0.5f, 1);
        template.AnchoredPosition = Vector2.Zero;
        With<Image>(template);
        var content = Node("Content", Vector2.Zero, new Vector2(200, 30), template.SceneObject);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 30);
        content.AnchoredPosition = Vector2.Zero;
        var item = Node("Item", Vector2.Zero, new Vector2(0, 30), content.SceneObject);
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = Vector2.One;
        item.SizeDelta = new Vector2(0, 30);
        var itemBack = With<Image>(item);
        var itemLabel = With<Label>(Node("Item Label", Vector2.Zero, new Vector2(180, 30), item.SceneObject));
        var check = With<Image>(Node("Checkmark", new Vector2(-90, 0), new Vector2(16, 16), item.SceneObject));
        With<Toggle>(item, t =>
        {
            t.TargetGraphic = itemBack;
            t.Graphic = check;
        });
        // The template is only a source for copies, so it is switched off before the dropdown is
        // added and must still be off after a list opens.
        template.SceneObject.SetActive(false);
        var dropdown = With<Dropdown>(node, d =>
        {
            d.Template = template;
            d.CaptionText = caption;
            // This label lies inside the template; each copied row shows its option text in its
            // own copy of it.
            d.ItemText = itemLabel;
        });
        dropdown.AddOptions(["alpha", "beta", "gamma"]);
        Frame();
        return dropdown;
    }

    [Fact]
    public void ClickOpensACopyOfTheTemplateAndChoosingAnItemClosesAndDestroysIt()
    {
        var dropdown = MakeDropdown();
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        Assert.Equal("alpha", dropdown.CaptionText!.Text);

        // The tap lands on the dropdown itself, which spans x 540 to 740 and y 340 to 380.
        Tap(Center);
        Assert.True(dropdown.IsExpanded);
        var list = SceneObject.FindByName(Dropdown.ListName);
        Assert.NotNull(list);
        Assert.Same(dropdown.ListObject, list);
        var content = list!.Find("Content")!;
        // Only active children count as rows, so an inactive child of the content is left out of
        // the comparison with the three options.
        var items = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(c => c.ActiveSelf).ToList();
        Assert.Equal(["Item 0: alpha", "Item 1: beta", "Item 2: gamma"], items.Select(i => i.Name));
        Assert.Equal("beta", items[1].Find("Item Label")!.GetComponent<Label>()!.Text);
        // Row 0 is ticked because the value is still 0, the option that the caption shows.
        Assert.True(items[0].GetComponent<Toggle>()!.IsOn);
        Assert.False(dropdown.Template!.SceneObject.ActiveSelf); // the template itself stays hidden

        // Moved under the canvas, the copy keeps the template's place and width on screen.
        Assert.Same(CanvasObject, list.Parent);
        Assert.Equal(new Rect(540, 340 - 200, 200, 200), list.GetComponent<RectNode>()!.WorldBounds);
        var row1 = items[1].GetComponent<RectNode>()!.WorldBounds;
        // The tap uses the row's measured centre, so the test does not depend on how the dropdown
        // spaces its rows.
        Tap(row1.Center);
        Assert.Equal(1, dropdown.Value);
        // One entry means that opening the list raised no change and the choice raised exactly
        // one.
        Assert.Equal([1], changes);
        Assert.Equal("beta", dropdown.CaptionText.Text);
        Assert.False(dropdown.IsExpanded);
        // The dropdown reports itself closed before this frame; the list and blocker objects need
        // to be gone only after it.
        Frame();
        Assert.False(list.IsAlive);
        Assert.Null(SceneObject.FindByName(Dropdown.ListName));
        Assert.Null(SceneObject.FindByName(Dropdown.BlockerName));
    }

    [Fact]
    public void ClickOutsideTheOpenListClosesItWithoutChanging()
    {
        var dropdown = MakeDropdown();
        Tap(Center);
        Assert.True(dropdown.IsExpanded);
        // This point is outside both the dropdown and the list below it, which reaches from y 140
        // to 340.
        Tap(new Vector2(50, 650));
        Assert.False(dropdown.IsExpanded);
        Frame();
        Assert.Equal(0, dropdown.Value);
        Assert.Null(SceneObject.FindByName(Dropdown.ListName));

        // Reopening works, and disabling closes at once.
        Tap(Center);
        Assert.True(dropdown.IsExpanded);
        dropdown.Enabled = false;
        // No Frame runs after disabling, so the list must already be out of reach of a lookup by
        // name.
        Assert.Null(SceneObject.FindByName(Dropdown.ListName));
    }

    private InputField MakeInput(Action<InputField>? init = null)
    {
        var node = Node("input", Center, new Vector2(300, 40));
        With<Image>(node);
        // A width of 280 centred on x 640 puts the label's left edge at 500, which the caret
        // placement test relies on.
        var text = With<Label>(Node("Text", Vector2.Zero, new Vector2(280, 30), node.SceneObject));
        var placeholder = With<Label>(Node("Placeholder", Vector2.Zero, new Vector2(280, 30), node.SceneObject), l => l.Text = "type here");
        var field = With<InputField>(node, f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            // The caller's settings come last, after the text and placeholder are wired, so they
            // can use or replace both.
            init?.Invoke(f);
        });
        Frame();
        return field;
    }

    [Fact]
    public void TypingEditsAtTheCaretWithSelectionDeletionAndSubmit()
    {
        var field = MakeInput();
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Tap(Center);
        Assert.True(field.IsFocused);

        // Two steps left from the end of "hello" put the caret at 3, so "XY" goes in there and
        // leaves it at 5.
        Keys("hello");
        Keys("", KeyCode.LeftArrow);
        Keys("", KeyCode.LeftArrow);
        Keys("XY");
        Assert.Equal("helXYlo", field.Text);
        Assert.Equal(5, field.CaretPosition);
        Assert.Equal("helXYlo", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);

        // Backspace takes the Y before the caret and Delete the l after it, which leaves "helXo"
        // with the caret at 4.
        Keys("", KeyCode.Backspace);
        Keys("", KeyCode.Delete);
        Assert.Equal("helXo", field.Text);

        // A modifier set directly on Input stays down until it is cleared. Shift with Home selects
        // from caret 4 back to 0, and typing "J" then replaces that selection.
        Input.SetKey(KeyCode.LeftShift, true);
        Keys("", KeyCode.Home);
        Input.SetKey(KeyCode.LeftShift, false);
        Assert.Equal("helX", field.SelectedText);
        Keys("J");
        Assert.Equal("Jo", field.Text);

        // Select all and copy take "Jo". Control is released around End so that the key arrives
        // unmodified; it drops the selection and moves the caret to the end, and the paste then
        // appends instead of replacing.
        Input.SetKey(KeyCode.LeftControl, true);
        Keys("", KeyCode.A);
        Keys("", KeyCode.C);
        Input.SetKey(KeyCode.LeftControl, false);
        Keys("", KeyCode.End);
        Input.SetKey(KeyCode.LeftControl, true);
        Keys("", KeyCode.V);
        Input.SetKey(KeyCode.LeftControl, false);
        Assert.Equal("JoJo", field.Text);

        Keys("", KeyCode.Enter);
        Assert.Equal(["JoJo"], submitted);
        Assert.Equal(["JoJo"], ended);
        Assert.False(field.IsFocused);
        Keys("ignored");
        Assert.Equal("JoJo", field.Text);
    }

    [Fact]
    public void HeldEditingKeysRepeatAfterADelay()
    {
        var field = MakeInput();
        Tap(Center);
        Keys(new string('x', 40));

        void Hold(KeyCode key, float seconds)
        {
            // The small margin keeps rounding in the summed float time from adding a frame.
            // Setting the key again after BeginFrame continues the hold and does not count as a
            // new press.
            for (var t = 0f; t < seconds - 0.0001f; t += Dt)
            {
                Input.BeginFrame();
                Input.SetKey(key, true);
                Frame();
            }
        }

        void Up(KeyCode key)
        {
            Input.BeginFrame();
            Input.SetKey(key, false);
            Frame();
        }

        Hold(KeyCode.Backspace, 0.4f);
        Assert.Equal(39, field.Text.Length); // pressed once, not yet repeating
        // No release comes between the two holds, so they form one press of 1 second. With the
        // first 0.5 spent on the delay, 0.5 at about 30 a second gives some 15 repeats.
        Hold(KeyCode.Backspace, 0.6f);
        var repeated = 39 - field.Text.Length;
        Assert.InRange(repeated, 12, 18); // about 30 a second after the half-second delay, one per frame at most
        Up(KeyCode.Backspace);
        Assert.Equal(39 - repeated, field.Text.Length);
        Hold(KeyCode.Backspace, 0.1f);
        Assert.Equal(38 - repeated, field.Text.Length); // a new press starts the delay again
        Up(KeyCode.Backspace);

        Hold(KeyCode.LeftArrow, 1f);
        // The caret starts at the end, 38 - repeated. One move for the press plus 12 to 18 repeats
        // gives 13 to 19 steps left, which also leaves characters for the Delete below.
        Assert.InRange(field.CaretPosition, 38 - repeated - 19, 38 - repeated - 13);
        Up(KeyCode.LeftArrow);

        // A delay of 0 turns repeating off, so a full second of Delete removes one character.
        field.KeyRepeatDelay = 0;
        var length = field.Text.Length;
        Hold(KeyCode.Delete, 1f);
        Assert.Equal(length - 1, field.Text.Length);
    }

    [Fact]
    public void EscapeRestoresLimitAndContentTypeFilterAndClickPlacesTheCaret()
    {
        var field = MakeInput(f =>
        {
            f.CharacterLimit = 4;
            f.ContentType = InputContentType.IntegerNumber;
        });
        field.Text = "12";
        Tap(Center);
        // After "12" the 3 is accepted, the letter and the inner minus are dropped, the 4 fills
        // the limit of four and the 5 no longer fits. Escape then brings back the text from before
        // the edit.
        Keys("3a-45");
        Assert.Equal("1234", field.Text);
        Keys("", KeyCode.Escape);
        Assert.Equal("12", field.Text);
        Assert.False(field.IsFocused);

        // Builtin font at size 14: 8.4 per character from the label's left edge (x = 500).
        Tap(new Vector2(500 + 8.4f + 1, 360 + 10));
        Assert.True(field.IsFocused);
        Assert.Equal(1, field.CaretPosition);
        Frame();
        var lists = Draw();
        // The caret is recognised as an untextured quad whose width, P1.X - P0.X, equals
        // CaretWidth within rounding.
        Assert.Contains(lists[0].Commands.ToArray(), c => c.Texture is null && Math.Abs(c.P1.X - c.P0.X - field.CaretWidth) < 0.01f);
    }
}
