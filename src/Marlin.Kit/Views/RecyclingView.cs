using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Kit.Views;

/// <summary>
/// What the recycling list and grid share: the scroll area on the same node, the pool of item
/// nodes by template name (templates are the children of <see cref="TemplateHolder"/>), the shown
/// items by index, an optional gate that holds back items not yet revealed, and the drag handlers.
/// </summary>
public abstract class RecyclingView : Component
{
    private readonly Dictionary<int, RecyclingItem> _shown = [];
    private readonly List<int> _scratch = [];
    private ItemPool? _pool;
    private bool _wasDragging;
    private ScrollArea? _scrollArea;

    /// <summary>The node whose children are the item templates (default: a child named "templates").</summary>
    public SceneObject? TemplateHolder { get; set; }

    /// <summary>Asked before an item is created for an index; false holds it back for now.</summary>
    public Func<int, bool>? CanShow { get; set; }

    public Action? OnBeginDrag { get; set; }

    public Action? OnEndDrag { get; set; }

    public ScrollArea? ScrollArea
    {
        get
        {
            // Read many times a frame: kept while it lives on this node.
            if (_scrollArea is not { IsAlive: true } s || !ReferenceEquals(s.SceneObject, SceneObject))
            {
                _scrollArea = SceneObject.GetComponent<ScrollArea>();
            }

            return _scrollArea;
        }
    }

    public bool IsDragging => ScrollArea?.IsDragging ?? false;

    /// <summary>The pool; made on first use from the template holder's children.</summary>
    public ItemPool Pool => _pool ??= MakePool();

    /// <summary>The items shown now, by view index.</summary>
    public IReadOnlyDictionary<int, RecyclingItem> ShownItems => _shown;

    /// <summary>Whether <see cref="Init"/>-style set-up has happened.</summary>
    public bool IsInitialised { get; protected set; }

    /// <summary>The number of entries (-1: endless list).</summary>
    public int ItemCount { get; protected set; }

    protected RectNode? Content => ScrollArea?.Content;

    protected RectNode? ViewportRect => ScrollArea?.Viewport ?? SceneObject.GetComponent<RectNode>();

    /// <summary>Hands out a node of <paramref name="templateName"/> for the provider to fill.</summary>
    public RecyclingItem NewItem(string templateName)
    {
        var content = Content ?? throw new InvalidOperationException("recycling view '" + SceneObject.Name + "' has no scroll area content");
        return Pool.Get(templateName, content.SceneObject);
    }

    /// <summary>Returns every shown item to the pool and shows the current range again (each shown index asks the provider anew).</summary>
    public void RefreshAllShownItem()
    {
        ReturnAll();
        Layout();
    }

    protected abstract void Layout();

    protected abstract RecyclingItem? Provide(int index);

    /// <summary>Shows exactly the indexes in [first, last] (indexes the count does not hold are skipped by the caller).</summary>
    protected void ShowRange(int first, int last)
    {
        _scratch.Clear();
        foreach (var index in _shown.Keys)
        {
            if (index < first || index > last)
            {
                _scratch.Add(index);
            }
        }

        foreach (var index in _scratch)
        {
            Pool.Return(_shown[index]);
            _shown.Remove(index);
        }

        for (var i = first; i <= last; i++)
        {
            if (!_shown.TryGetValue(i, out var item))
            {
                if (CanShow is { } gate && !gate(i))
                {
                    continue;
                }

                item = Provide(i);
                if (item is null)
                {
                    continue;
                }

                item.ItemIndex = i;
                _shown[i] = item;
            }

            PlaceItem(item, i);
        }
    }

    /// <summary>Positions a shown item.</summary>
    protected abstract void PlaceItem(RecyclingItem item, int index);

    /// <summary>The shown items by index (concrete, for allocation-free walks).</summary>
    protected Dictionary<int, RecyclingItem> Shown => _shown;

    protected void ReturnAll()
    {
        foreach (var item in _shown.Values)
        {
            Pool.Return(item);
        }

        _shown.Clear();
    }

    protected override void OnUpdate()
    {
        var dragging = IsDragging;
        if (dragging != _wasDragging)
        {
            _wasDragging = dragging;
            try
            {
                (dragging ? OnBeginDrag : OnEndDrag)?.Invoke();
            }
            catch (Exception ex)
            {
                EngineLog.Error("recycling view drag handler: " + ex.Message);
            }
        }
    }

    protected override void OnLateUpdate()
    {
        if (IsInitialised)
        {
            Layout();
        }
    }

    /// <summary>Anchors an item's rectangle to the content's top (vertical) or left (horizontal) edge.</summary>
    protected static void AnchorToStart(RectNode rect, bool vertical)
    {
        if (vertical)
        {
            rect.AnchorMin = new Vector2(rect.AnchorMin.X, 1);
            rect.AnchorMax = new Vector2(rect.AnchorMax.X, 1);
            rect.Pivot = new Vector2(rect.Pivot.X, 1);
        }
        else
        {
            rect.AnchorMin = new Vector2(0, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(0, rect.AnchorMax.Y);
            rect.Pivot = new Vector2(0, rect.Pivot.Y);
        }
    }

    private ItemPool MakePool()
    {
        var holder = TemplateHolder ?? SceneObject.Find("templates");
        if (holder is null)
        {
            holder = new SceneObject("templates", SceneObject);
            holder.SetActive(false);
        }

        TemplateHolder = holder;
        var pool = new ItemPool(holder);
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            pool.AddTemplate(child.Name, child);
        }

        return pool;
    }
}
