/*
 * Lets a user pick one entry from a list that is built on demand and torn down afterwards. A click
 * or submit reaches Show, which puts a catcher node and a copy of the template under the root
 * canvas, then clones one row per option. A row's toggle leads to Choose, which stores the index
 * and calls Hide; a click on the catcher reaches Hide through its owner. The fields _list and
 * _blocker hold what is open, and both Hide and OnDisabled clear them. Value changes pass through
 * Set, which also refreshes the caption.
 */
using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

/// <summary>One entry of a dropdown.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;

    public Sprite? Image { get; set; }
}

/// <summary>
/// A button that opens a list of options. The list is a copy of <see cref="Template"/> (an inactive
/// node holding an item with a toggle) made as a node named "Dropdown List" over the canvas, with
/// one item per option; choosing an item or clicking outside closes it and destroys the copy.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public const string ListName = "Dropdown List";
    public const string BlockerName = "Blocker";
    /// <summary>
    /// Index into Options, and 0 when there are none. Options can be edited from outside without
    /// touching it, so readers must check its range.
    /// </summary>
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>The inactive node the list is copied from.</summary>
    public RectNode? Template { get; set; }

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>The label inside the template's item that receives each option's text.</summary>
    public Label? ItemText { get; set; }

    public Image? ItemImage { get; set; }

    /// <summary>
    /// Editing this list directly leaves the caption as it was until RefreshShownValue runs. Rows
    /// are made from it in Show, so a list that is already open does not pick up later changes.
    /// </summary>
    public List<DropdownOption> Options { get; set; } = [];

    public UIEvent<int> OnValueChanged { get; } = new();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is { IsAlive: true } && !_list.IsDestroyPending;

    /// <summary>The open list's node, while open.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            Options.Add(new DropdownOption(t ?? string.Empty));
        }

        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Writes the field rather than the property, so clearing raises no OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text and image into the caption.</summary>
    public void RefreshShownValue()
    {
        // An index that no longer fits Options gives null, which blanks the caption instead of
        // throwing.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsAlive: true } caption)
        {
            caption.Text = option?.Text ?? string.Empty;
        }

        if (CaptionImage is { IsAlive: true } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerData eventData) => Show();

    public virtual void OnSubmit(UIEventData eventData)
    {
        Show();
        eventData.Use();
    }

    public virtual void OnCancel(UIEventData eventData) => Hide();

    /// <summary>Opens the list (no-op when open, not interactable or without a template).</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Template is not { IsAlive: true } template)
        {
            return;
        }

        // The lookups that can fail come before the catcher and the copy are created, so an early
        // return leaves nothing behind in the tree.
        var canvas = Canvas.RootOf(template);
        if (canvas is null)
        {
            EngineLog.Error($"dropdown {SceneObject.Name}: not under a canvas");
            return;
        }

        var item = template.SceneObject.GetComponentInChildren<Toggle>(true);
        if (item is null)
        {
            EngineLog.Error($"dropdown {SceneObject.Name}: the template has no item with a toggle");
            return;
        }

        // Stacks three layers: with the dropdown's drawing canvas at order 5, the catcher gets 6
        // and the list 7. The catcher thus covers the page but not the rows.
        var order = (SceneObject.GetComponentInParent<Canvas>()?.DrawingCanvas.SortingOrder ?? 0) + 1;
        _blocker = CreateBlocker(canvas, order);

        var list = Marlin.Engine.Template.Clone(template.SceneObject, template.SceneObject.Parent);
        list.Name = ListName;
        list.SetActive(true);
        if (list.GetComponent<RectNode>() is { } listRect)
        {
            listRect.MoveTo(canvas.SceneObject);
        }
        else
        {
            list.SetParent(canvas.SceneObject, true);
        }
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        // Gives the list its own draw list; without this the order set next would not lift it
        // above the catcher, as a nested canvas otherwise paints with its parent.
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = order + 1;
        _list = list;

        // The item in the copy sits at the same child path as in the template.
        var itemPath = PathFrom(template.SceneObject, item.SceneObject);
        var itemInCopy = (itemPath is null ? null : Follow(list, itemPath)) ?? list;
        var content = itemInCopy.Parent ?? list;
        var itemRect = itemInCopy.GetComponent<RectNode>();
        var itemHeight = itemRect?.Height ?? 20;
        // Paths are taken relative to the item, so the same path finds the label or image in each
        // row cloned below. Null means the part is unset or lies outside the item, and that step
        // is skipped.
        var textPath = ItemText is { IsAlive: true } t ? PathFrom(item.SceneObject, t.SceneObject) : null;
        var imagePath = ItemImage is { IsAlive: true } im ? PathFrom(item.SceneObject, im.SceneObject) : null;
        // The copied item serves as the pattern for the rows and stays hidden itself; each clone
        // is activated separately.
        itemInCopy.SetActive(false);

        for (var i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var node = Marlin.Engine.Template.Clone(itemInCopy, content);
            node.Name = $"Item {i}: {option.Text}";
            node.SetActive(true);
            if (node.GetComponent<RectNode>() is { } r)
            {
                // Anchoring and pivoting at the top edge makes the row's y a plain offset
                // downwards: with a height of 30, rows 0, 1 and 2 sit at 0, -30 and -60.
                r.AnchorMin = new Vector2(r.AnchorMin.X, 1);
                r.AnchorMax = new Vector2(r.AnchorMax.X, 1);
                r.Pivot = new Vector2(r.Pivot.X, 1);
                r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -i * itemHeight);
            }

            if (textPath is not null && Follow(node, textPath)?.GetComponent<Label>() is { } label)
            {
                label.Text = option.Text;
            }

            if (imagePath is not null && Follow(node, imagePath)?.GetComponent<Image>() is { } img)
            {
                img.Sprite = option.Image;
                img.Enabled = option.Image is not null;
            }

            var toggle = node.GetComponent<Toggle>()!;
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(i == _value);
            // A for loop shares one variable across its passes, so a listener capturing i would
            // see Options.Count by the time it is clicked.
            var index = i;
            toggle.OnValueChanged.RemoveAllListeners();
            // The toggle's new state is ignored, so clicking the row that is already on also
            // chooses it and closes the list.
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }

        if (content.GetComponent<RectNode>() is { } contentRect && !ReferenceEquals(content, list))
        {
            // Makes the content as tall as its rows, for example 90 for three rows of 30, where
            // its vertical anchors coincide.
            contentRect.SizeDelta = new Vector2(contentRect.SizeDelta.X, Options.Count * itemHeight);
        }

        // Drops the root canvas's cached hits, so its next raycast rebuilds them.
        canvas.Invalidate();
        OnListOpened(list);
    }

    /// <summary>Closes the list and destroys its copy (at the end of the frame).</summary>
    public void Hide()
    {
        var list = _list;
        var blocker = _blocker;
        // Cleared before anything is destroyed, so IsExpanded is already false when OnListClosed
        // runs and a nested Hide finds nothing to destroy twice.
        _list = null;
        _blocker = null;
        if (list is { IsAlive: true })
        {
            EngineObject.Destroy(list);
            OnListClosed(list);
        }

        if (blocker is { IsAlive: true })
        {
            EngineObject.Destroy(blocker);
        }

        Select();
    }

    /// <summary>Called right after the list copy is built.</summary>
    protected virtual void OnListOpened(SceneObject list)
    {
    }

    /// <summary>Called when the list copy is about to be destroyed.</summary>
    protected virtual void OnListClosed(SceneObject list)
    {
    }

    /// <summary>
    /// Destroys at once rather than at the end of the frame, and calls neither OnListClosed nor
    /// Select.
    /// </summary>
    protected override void OnDisabled()
    {
        if (_list is { IsAlive: true } list)
        {
            EngineObject.DestroyNow(list);
        }

        if (_blocker is { IsAlive: true } blocker)
        {
            EngineObject.DestroyNow(blocker);
        }

        _list = null;
        _blocker = null;
        base.OnDisabled();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    private void Choose(int index)
    {
        // The value is set first, so OnValueChanged listeners run while the list is still open.
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // Clamps to the valid indices: with three options, 7 becomes 2 and -1 becomes 0. The empty
        // case is split off because Math.Clamp throws when the maximum, here -1, is below the
        // minimum.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value)
        {
            // An unchanged index raises no event, but the option behind it may have been replaced,
            // so the caption is still redrawn.
            RefreshShownValue();
            return;
        }

        _value = v;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private SceneObject CreateBlocker(Canvas canvas, int order)
    {
        var blocker = new SceneObject(BlockerName, canvas.SceneObject);
        var rect = blocker.AddComponent<RectNode>();
        rect.Stretch();
        var c = blocker.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        // Canvas.Raycast reports graphics, so the catcher needs one to receive clicks.
        blocker.AddComponent<EmptyGraphic>();
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        return blocker;
    }

    /// <summary>
    /// Climbs from node to root noting sibling indices, then reverses them: the second child of
    /// root's first child gives [0, 1]. The result is empty when node is root, and null when the
    /// climb runs out of parents without meeting root.
    /// </summary>
    private static List<int>? PathFrom(SceneObject root, SceneObject node)
    {
        var path = new List<int>();
        for (var so = node; !ReferenceEquals(so, root); so = so.Parent!)
        {
            if (so is null)
            {
                return null;
            }

            path.Add(so.SiblingIndex);
        }

        path.Reverse();
        return path;
    }

    /// <summary>
    /// Walks a path from PathFrom down another tree of the same shape. Returns null where a child
    /// index does not exist, and root itself for an empty path.
    /// </summary>
    private static SceneObject? Follow(SceneObject root, List<int> path)
    {
        var so = root;
        foreach (var i in path)
        {
            if (i >= so.ChildCount)
            {
                return null;
            }

            so = so.GetChild(i);
        }

        return so;
    }
}

/// <summary>The full-screen catcher behind an open dropdown list: a click on it closes the list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    [TemplateIgnore]
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerData eventData) => Owner?.Hide();
}
