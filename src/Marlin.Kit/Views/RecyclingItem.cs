using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Kit.Views;

/// <summary>
/// Marks a node handed out by a recycling view's pool. It keeps its template name, the item
/// index it shows, and a flag the view's user sets once it has initialised the node, for as
/// long as the pooled node lives.
/// </summary>
public sealed class RecyclingItem : Component
{
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>The view index the node shows now (may be negative in an endless list).</summary>
    public int ItemIndex { get; internal set; }

    /// <summary>Grid row and column of the item (0 in lists).</summary>
    public int Row { get; internal set; }

    public int Column { get; internal set; }

    /// <summary>Set by the item provider the first time it sees this node.</summary>
    public bool IsInitHandlerCalled { get; set; }

    /// <summary>Whether the node is in use (false while it waits in the pool).</summary>
    public bool InUse { get; internal set; }

    // What the view last placed: while index, target, parent, local position and the node's own
    // rectangle are as they were left, placing it again would change nothing (and walking the
    // rect chain to find that out is most of a steady frame's cost).
    private RectNode? _rect;
    private bool _placed;
    private int _placedIndex;
    private Vector2 _placedTarget;
    private bool _placedVertical;
    private SceneObject? _placedParent;
    private Vector3 _placedLocalPosition;
    private Vector2 _placedAnchorMin;
    private Vector2 _placedAnchorMax;
    private Vector2 _placedPivot;
    private Vector2 _placedSizeDelta;

    /// <summary>The node's rect node (looked up once).</summary>
    internal RectNode? Rect
    {
        get
        {
            if (_rect is null || !_rect.IsAlive || !ReferenceEquals(_rect.SceneObject, SceneObject))
            {
                _rect = SceneObject.GetComponent<RectNode>();
            }

            return _rect;
        }
    }

    /// <summary>True when the node still sits where the last <see cref="MarkPlaced"/> left it for the same placement.</summary>
    internal bool IsPlaced(RectNode rect, int index, Vector2 target, bool vertical)
    {
        var so = SceneObject;
        return _placed && _placedIndex == index && _placedTarget == target && _placedVertical == vertical && ReferenceEquals(_placedParent, so.Parent) && _placedLocalPosition == so.LocalPosition
            && _placedAnchorMin == rect.AnchorMin && _placedAnchorMax == rect.AnchorMax && _placedPivot == rect.Pivot
            && _placedSizeDelta == rect.SizeDelta;
    }

    internal void MarkPlaced(RectNode rect, int index, Vector2 target, bool vertical)
    {
        _placed = true;
        _placedIndex = index;
        _placedTarget = target;
        _placedVertical = vertical;
        _placedParent = SceneObject.Parent;
        _placedLocalPosition = SceneObject.LocalPosition;
        _placedAnchorMin = rect.AnchorMin;
        _placedAnchorMax = rect.AnchorMax;
        _placedPivot = rect.Pivot;
        _placedSizeDelta = rect.SizeDelta;
    }

    internal void ForgetPlacement() => _placed = false;
}

/// <summary>
/// Nodes by template name: templates are children of the view's template holder (inactive),
/// copies are handed out and come back to wait inactive under the holder, never destroyed.
/// </summary>
public sealed class ItemPool
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<RecyclingItem>> _free = new(StringComparer.Ordinal);
    private readonly SceneObject _holder;

    internal ItemPool(SceneObject holder) => _holder = holder;

    /// <summary>Every node this pool ever made.</summary>
    public int Created { get; private set; }

    public IEnumerable<string> TemplateNames => _templates.Keys;

    public void AddTemplate(string name, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        _templates[name] = template;
        template.SetActive(false);
    }

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>A node of <paramref name="templateName"/> under <paramref name="parent"/>, reused when one is free.</summary>
    public RecyclingItem Get(string templateName, SceneObject parent)
    {
        if (!_templates.TryGetValue(templateName ?? string.Empty, out var template) || !template.IsAlive)
        {
            throw new InvalidOperationException("recycling view: no item template named '" + templateName + "'");
        }

        RecyclingItem? item = null;
        if (_free.TryGetValue(templateName!, out var stack))
        {
            while (stack.Count > 0 && item is null)
            {
                var candidate = stack.Pop();
                if (candidate.IsAlive && candidate.SceneObject.IsAlive)
                {
                    item = candidate;
                }
            }
        }

        if (item is null)
        {
            var node = Template.Clone(template, parent);
            node.Name = templateName!;
            item = node.GetComponent<RecyclingItem>() ?? node.AddComponent<RecyclingItem>();
            item.TemplateName = templateName!;
            Created++;
        }
        else
        {
            item.SceneObject.SetParent(parent, keepWorld: false);
        }

        item.InUse = true;
        item.SceneObject.SetActive(true);
        return item;
    }

    public void Return(RecyclingItem item)
    {
        if (!item.InUse)
        {
            return;
        }

        item.InUse = false;
        item.ForgetPlacement();
        if (!item.IsAlive || !item.SceneObject.IsAlive)
        {
            return;
        }

        item.SceneObject.SetActive(false);
        item.SceneObject.SetParent(_holder, keepWorld: false);
        if (!_free.TryGetValue(item.TemplateName, out var stack))
        {
            stack = new Stack<RecyclingItem>();
            _free[item.TemplateName] = stack;
        }

        stack.Push(item);
    }
}
