/*
 * Implements an editable text field on top of a selectable: it holds the text and a selection, and
 * mirrors the text into a label. Focus starts an edit and DeactivateInputField ends it; in
 * between, OnUpdateSelected turns the frame's keys into calls to Insert, Remove, DeleteSelection
 * and MoveCaret. Each text change ends in SetText, which enforces limits, keeps the selection in
 * range and raises OnValueChanged. Changes raise a version number, and RefreshShown copies text to
 * the label only when that number has moved, so it has to run before the label's layout is
 * measured.
 */
using System.Numerics;
using System.Text;

namespace Marlin.Engine.UI;

public enum LineType
{
    SingleLine = 0,

    /// <summary>Wraps, but Enter submits.</summary>
    MultiLineSubmit = 1,

    /// <summary>Enter inserts a new line.</summary>
    MultiLineNewline = 2,
}

public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,

    /// <summary>Shown as asterisks.</summary>
    Password = 4,
}

/// <summary>
/// An editable text: select it (press) to focus, type, move the caret with the arrows, Home and
/// End (Shift extends the selection), delete with Backspace/Delete, Ctrl+A/C/X/V, Enter submits
/// (or inserts a line break for <see cref="LineType.MultiLineNewline"/>), Escape restores the text
/// from before editing. Shows the text in <see cref="TextComponent"/> and draws caret and selection.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler, ISubmitHandler, ICanvasDrawable
{
    /// <summary>
    /// Scratch buffer for Insert, cleared at the start of each use; it holds no state between
    /// calls.
    /// </summary>
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;
    /// <summary>
    /// Captured by Focus when an edit begins and put back by Escape.
    /// </summary>
    private string _textAtFocus = string.Empty;
    /// <summary>
    /// The fixed end of the selection; _focus is the moving end and the caret. Both are UTF-16
    /// indexes in 0.._text.Length, may be in either order, and are equal when nothing is selected.
    /// </summary>
    private int _anchor;
    private int _focus;
    private double _blinkStart;
    /// <summary>
    /// The one key that may repeat, the latest editing key pressed; _repeatAt is the unscaled time
    /// of its next repeat.
    /// </summary>
    private KeyCode _repeatKey;
    private double _repeatAt;
    /// <summary>
    /// Starts unequal to _version, so the first RefreshShown always writes the label.
    /// </summary>
    private int _shownVersion = -1;
    private int _version;

    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>0 = no limit (in UTF-16 units).</summary>
    public int CharacterLimit { get; set; }

    public LineType LineType { get; set; }

    public InputContentType ContentType { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);

    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    public float CaretWidth { get; set; } = 2;

    /// <summary>Blinks per second; 0 = steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Seconds an editing key (Backspace, Delete, arrows) is held before it repeats; 0 or less: no repeat.</summary>
    public float KeyRepeatDelay { get; set; } = 0.5f;

    /// <summary>Seconds between repeats of a held editing key (at most one per frame).</summary>
    public float KeyRepeatInterval { get; set; } = 1f / 30;

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends (focus lost, submit).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The caret (the moving end of the selection), 0..length.</summary>
    [TemplateIgnore]
    public int CaretPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            // Moving both ends drops any selection; SelectionFocus moves only the caret end and
            // keeps it.
            _anchor = _focus;
            Changed();
        }
    }

    [TemplateIgnore]
    public int SelectionAnchor
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            Changed();
        }
    }

    [TemplateIgnore]
    public int SelectionFocus
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            Changed();
        }
    }

    public bool HasSelection => _anchor != _focus;

    public string SelectedText => HasSelection ? _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus)) : string.Empty;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Focuses the field for typing (selects it in the event system).</summary>
    public void ActivateInputField()
    {
        // Focus itself checks only IsInteractable, so the active and enabled test has to be made
        // here.
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        Select();
        // Starts the edit even if Select raised no OnSelect; if OnSelect already focused the
        // field, this call returns at once.
        Focus();
    }

    /// <summary>Ends editing: raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared before OnEndEdit is raised, so a listener that deselects or disables the field
        // can't raise the event a second time.
        IsFocused = false;
        // A key still held down must not go on repeating in the next edit.
        _repeatKey = KeyCode.None;
        _anchor = _focus;
        Changed();
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
        Changed();
    }

    public override void OnSelect(UIEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(UIEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        Focus();
        var index = IndexAt(eventData.Position);
        // A negative index means there is no label to measure or the point couldn't be mapped; the
        // caret then stays where it was.
        if (index >= 0)
        {
            _anchor = _focus = index;
            Changed();
        }
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (IsFocused && eventData.ClickCount >= 2)
        {
            // A double click selects the whole text, not a word.
            SelectAll();
        }
    }

    public void OnBeginDrag(PointerData eventData)
    {
    }

    public void OnDrag(PointerData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        var index = IndexAt(eventData.Position);
        if (index >= 0)
        {
            // Only the caret end follows the pointer. The anchor stays where OnPointerDown put it,
            // which is why OnBeginDrag has nothing to set up.
            _focus = index;
            Changed();
        }
    }

    public void OnEndDrag(PointerData eventData)
    {
    }

    /// <summary>
    /// Explicit, because the name OnSubmit is already taken by the event property. It only starts
    /// an edit; while focused, Enter is handled in OnUpdateSelected.
    /// </summary>
    void ISubmitHandler.OnSubmit(UIEventData eventData)
    {
        if (!IsFocused)
        {
            ActivateInputField();
            eventData.Use();
        }
    }

    /// <summary>Applies this frame's keys and typed text while focused (the event system calls it on the selected field).</summary>
    public void OnUpdateSelected(UIEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        eventData.Use();
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restoring comes before ending, so OnValueChanged fires if the text differs and
            // OnEndEdit then carries the restored text.
            SetText(_textAtFocus, true);
            DeactivateInputField();
            return;
        }

        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // A read-only field can't take a line break, so there Enter submits even in newline
            // mode.
            if (LineType == LineType.MultiLineNewline && !ReadOnly)
            {
                Insert("\n");
            }
            else
            {
                // OnSubmit comes first and OnEndEdit follows from the deactivation; the return
                // keeps the remaining keys of this frame out of the finished edit.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }

        // At most one branch of this chain runs per frame, and typed text is ignored while Ctrl is
        // held, so a shortcut doesn't also type its letter.
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.C))
        {
            CopyOut();
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.X))
        {
            CopyOut();
            if (!ReadOnly)
            {
                DeleteSelection();
            }
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.V))
        {
            if (!ReadOnly)
            {
                Insert(UIClipboard.Text);
            }
        }
        else if (!ctrl && !ReadOnly && Input.TypedText.Length > 0)
        {
            Insert(Input.TypedText);
        }

        // KeyFires is asked before ReadOnly is tested because it also updates the repeat state.
        if (KeyFires(KeyCode.Backspace) && !ReadOnly)
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (_focus > 0)
            {
                // A surrogate pair is one character in two units, so both go together; removing
                // one would leave a broken half. With a pair at 0 and 1 and the caret at 2, n is
                // 2.
                var n = _focus >= 2 && char.IsLowSurrogate(_text[_focus - 1]) && char.IsHighSurrogate(_text[_focus - 2]) ? 2 : 1;
                Remove(_focus - n, n);
            }
        }

        if (KeyFires(KeyCode.Delete) && !ReadOnly)
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (_focus < _text.Length)
            {
                var n = _focus + 1 < _text.Length && char.IsHighSurrogate(_text[_focus]) && char.IsLowSurrogate(_text[_focus + 1]) ? 2 : 1;
                Remove(_focus, n);
            }
        }

        if (KeyFires(KeyCode.LeftArrow))
        {
            // Without Shift, an arrow collapses a selection to its edge on that side instead of
            // stepping: with ends 2 and 5, Left goes to 2 and Right to 5.
            MoveCaret(!shift && HasSelection ? Math.Min(_anchor, _focus) : Step(_focus, -1), shift);
        }

        if (KeyFires(KeyCode.RightArrow))
        {
            MoveCaret(!shift && HasSelection ? Math.Max(_anchor, _focus) : Step(_focus, 1), shift);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            // Home and End go to the ends of the whole text, not of the line, and don't repeat
            // when held.
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_text.Length, shift);
        }
    }

    /// <summary>True when the key went down this frame, or has been held long enough to repeat now (unscaled time).</summary>
    private bool KeyFires(KeyCode key)
    {
        var now = Clock.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            // With a delay of 0.5 and an interval of 1/30, a key pressed at 10.0 fires then, again
            // at 10.5 and next at about 10.533.
            _repeatAt = now + KeyRepeatDelay;
            return true;
        }

        // Pressing a second editing key takes over the repeat, so the first one stays silent even
        // while held.
        if (key != _repeatKey || KeyRepeatDelay <= 0)
        {
            return false;
        }

        if (!Input.GetKey(key))
        {
            _repeatKey = KeyCode.None;
            return false;
        }

        if (now < _repeatAt)
        {
            return false;
        }

        // A long frame repeats once, not in a burst.
        _repeatAt = Math.Max(_repeatAt + Math.Max(KeyRepeatInterval, 0.001f), now);
        return true;
    }

    public void Populate(UIDrawContext context)
    {
        // The layout measured below must belong to the current text, which may have changed since
        // the last late update.
        RefreshShown();
        if (!IsFocused || TextComponent is not { IsAlive: true, IsActiveAndEnabled: true } label)
        {
            return;
        }

        var layout = label.Layout;
        context.UseNode(label.SceneObject);
        var r = label.Rect.LocalRect;
        // Layout positions are offsets from the label's top left corner with y pointing up, so a.Y
        // is a line's top and a.Y - h its bottom.
        var origin = new Vector2(r.XMin, r.YMax);
        if (HasSelection)
        {
            var color = context.Tint(SelectionColor);
            var from = Math.Min(_anchor, _focus);
            var to = Math.Max(_anchor, _focus);
            // One quad per character, since a selection may span several lines of different
            // extent.
            for (var i = from; i < to; i++)
            {
                var a = layout.CaretPosition(i, out var h);
                var b = layout.CaretPosition(i + 1, out _);
                if (Math.Abs(a.Y - b.Y) > 0.01f)
                {
                    continue; // line break inside the selection
                }

                context.Quad(null, origin.X + a.X, origin.Y + a.Y - h, origin.X + b.X, origin.Y + a.Y, 0, 0, 1, 1, color);
            }

            // A selection replaces the caret, which isn't drawn while one exists.
            return;
        }

        // Time is counted in half blinks and even ones show the caret. At rate 0.85, 0.5 s gives 0
        // (shown), 0.7 s gives 1 (hidden) and 1.2 s gives 2 (shown).
        var visible = CaretBlinkRate <= 0 || ((int)((Clock.UnscaledTime - _blinkStart) * CaretBlinkRate * 2) % 2) == 0;
        if (visible)
        {
            var p = layout.CaretPosition(_focus, out var lineHeight);
            var x = origin.X + p.X;
            var top = origin.Y + p.Y;
            context.Quad(null, x, top - lineHeight, x + CaretWidth, top, 0, 0, 1, 1, context.Tint(CaretColor));
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Changed();
    }

    protected override void OnDisabled()
    {
        // Ends a running edit first, so OnEndEdit is still raised when the field is switched off
        // while focused.
        DeactivateInputField();
        base.OnDisabled();
    }

    protected override void OnLateUpdate() => RefreshShown();

    /// <summary>Keeps a typed character (after validation for the content type); false drops it.</summary>
    protected virtual bool Accept(string current, int position, char c)
    {
        // Insert asks this for each character, with the text as built so far: pasting "1.2.3" into
        // an empty decimal field keeps "1.23". Text assigned through the Text property doesn't
        // pass through here.
        if (char.IsControl(c) && c != '\n')
        {
            return false;
        }

        if (c == '\n' && LineType != LineType.MultiLineNewline)
        {
            return false;
        }

        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-', StringComparison.Ordinal)),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !current.Contains('-', StringComparison.Ordinal)) || (c == '.' && !current.Contains('.', StringComparison.Ordinal)),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    private void Focus()
    {
        // Returning early when already focused keeps _textAtFocus at the start of the edit, so a
        // second press doesn't change what Escape restores.
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        _textAtFocus = _text;
        _blinkStart = Clock.UnscaledTime;
        Changed();
    }

    private void Insert(ReadOnlySpan<char> input)
    {
        if (HasSelection)
        {
            // Deletes without notifying, so typing "x" over "bc" in "abcd" raises OnValueChanged
            // once, with "axd".
            DeleteSelection(false);
        }

        _edit.Clear().Append(_text);
        var pos = _focus;
        foreach (var c in input)
        {
            // Accept drops control characters except the line feed, so a carriage return has to be
            // converted before it is judged.
            var ch = c == '\r' ? '\n' : c;
            if (CharacterLimit > 0 && _edit.Length >= CharacterLimit)
            {
                break;
            }

            if (!Accept(_edit.ToString(), pos, ch))
            {
                continue;
            }

            _edit.Insert(pos, ch);
            pos++;
        }

        // Set before SetText, so listeners to OnValueChanged already see the caret behind the
        // inserted text.
        _focus = _anchor = pos;
        SetText(_edit.ToString(), true);
    }

    private void DeleteSelection(bool notify = true)
    {
        var from = Math.Min(_anchor, _focus);
        var count = Math.Abs(_anchor - _focus);
        _anchor = _focus = from;
        if (count > 0)
        {
            SetText(_text.Remove(from, count), notify);
        }
    }

    private void Remove(int from, int count)
    {
        // The caret moves to the start of the gap before listeners run. Callers pass a range
        // inside the text.
        _anchor = _focus = from;
        SetText(_text.Remove(from, count), true);
    }

    private void MoveCaret(int to, bool extend)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend)
        {
            _anchor = _focus;
        }

        // Restarts the blink, so the caret is visible right after it moves.
        _blinkStart = Clock.UnscaledTime;
        Changed();
    }

    private int Step(int from, int direction)
    {
        var to = from + direction;
        // Landing between the halves of a surrogate pair takes one more unit the same way: with a
        // pair at 1 and 2, a step right from 1 ends at 3.
        if (to > 0 && to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
        {
            to += direction;
        }

        return Math.Clamp(to, 0, _text.Length);
    }

    private void CopyOut()
    {
        // Passwords never reach the clipboard from here, with Ctrl+C or Ctrl+X; without a
        // selection the clipboard keeps its content.
        if (HasSelection && ContentType != InputContentType.Password)
        {
            UIClipboard.Text = SelectedText;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (LineType == LineType.SingleLine && value.Contains('\n', StringComparison.Ordinal))
        {
            value = value.Replace("\n", string.Empty, StringComparison.Ordinal);
        }

        // Done before the equality test and the event, so both ends are valid for the new text: a
        // caret at 8 moves to 2 when the text becomes "hi".
        _anchor = Math.Min(_anchor, value.Length);
        _focus = Math.Min(_focus, value.Length);
        // Equal text raises nothing, so a listener that assigns the same value back doesn't loop.
        if (value == _text)
        {
            return;
        }

        _text = value;
        Changed();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Maps a screen point to a caret index, or returns -1 without a live label or a local point.
    /// The label is refreshed first, and the point is made relative to its top left corner, as the
    /// layout expects.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent is not { IsAlive: true } label || !label.Rect.ScreenToLocal(screen, out var local))
        {
            return -1;
        }

        RefreshShown();
        var r = label.Rect.LocalRect;
        return Math.Clamp(label.Layout.CharIndexAt(new Vector2(local.X - r.XMin, local.Y - r.YMax), _text.Length), 0, _text.Length);
    }

    private void Changed() => _version++;

    private void RefreshShown()
    {
        if (_shownVersion == _version)
        {
            return;
        }

        _shownVersion = _version;
        if (TextComponent is { IsAlive: true } label)
        {
            // Rich text is off so that typed tags stay plain characters and layout indexes match
            // _text.
            label.RichText = false;
            label.Wrap = LineType != LineType.SingleLine;
            // One asterisk per UTF-16 unit keeps the masked text as long as _text, so caret and
            // hit indexes hold for both.
            label.Text = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        }

        if (Placeholder is { IsAlive: true } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }
}
