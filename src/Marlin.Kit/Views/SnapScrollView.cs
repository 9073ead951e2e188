using Marlin.Engine;

namespace Marlin.Kit.Views;

/// <summary>
/// A cell of a snapping carousel: made from the view's cell template, given its item when it
/// shows another entry and its position (0..1 across the view) whenever the scroll moves.
/// </summary>
public abstract class SnapCell<TItem, TContext> : Component
    where TContext : class
{
    /// <summary>The entry this cell shows (0-based).</summary>
    public int Index { get; internal set; } = -1;

    public TContext Context { get; internal set; } = null!;

    /// <summary>Once, after the cell is made.</summary>
    public virtual void Initialize()
    {
    }

    public abstract void UpdateContent(TItem itemData);

    public abstract void UpdatePosition(float position);

    internal bool Shown { get; set; }
}

/// <summary>
/// A snapping carousel: cells for the entries near the scroll position, each told its place as a
/// value from 0 to 1 (<see cref="ScrollOffset"/> is the centre), so an animation can pose it.
/// <see cref="CellInterval"/> is the distance between neighbouring cells in that range. With
/// <see cref="loop"/> the entries repeat endlessly.
/// </summary>
public abstract class SnapScrollView<TItem, TContext> : Component
    where TContext : class, new()
{
    private readonly List<SnapCell<TItem, TContext>> _cells = [];
    private IList<TItem> _items = [];
    private float _position;
    private bool _initialised;

#pragma warning disable SA1307, CA1051 // field name used by the games' scripts
    /// <summary>Whether the entries repeat past either end.</summary>
    public bool loop;
#pragma warning restore SA1307, CA1051

    public float CellInterval { get; set; } = 0.2f;

    public float ScrollOffset { get; set; } = 0.5f;

    /// <summary>The node the cells are made under (default: this node).</summary>
    public SceneObject? CellContainer { get; set; }

    protected TContext Context { get; } = new();

    /// <summary>The template each cell is copied from.</summary>
    protected abstract SceneObject CellTemplate { get; }

    public IList<TItem> ItemsSource => _items;

    public int CellCount => _cells.Count;

    /// <summary>Runs once, before the first content update.</summary>
    protected virtual void Initialize()
    {
    }

    /// <summary>Shows <paramref name="items"/>; every shown cell gets its content again.</summary>
    protected void UpdateContents(IList<TItem> items)
    {
        EnsureInitialised();
        _items = items ?? [];
        Refresh();
    }

    /// <summary>Gives every shown cell its content again and re-places the cells.</summary>
    protected void Refresh()
    {
        EnsureInitialised();
        foreach (var cell in _cells)
        {
            cell.Index = -1;
        }

        UpdatePosition(_position);
    }

    /// <summary>Places the cells for scroll position <paramref name="position"/> (in entries).</summary>
    protected void UpdatePosition(float position)
    {
        EnsureInitialised();
        _position = position;
        var count = _items.Count;
        var interval = CellInterval > 0 ? CellInterval : 0.2f;
        var first = (int)MathF.Ceiling(position - (ScrollOffset / interval));
        var last = (int)MathF.Floor(position + ((1 - ScrollOffset) / interval));
        var used = 0;
        if (count > 0)
        {
            for (var i = first; i <= last; i++)
            {
                var index = loop ? (int)Scroller.Wrap(i, count) : i;
                if (index < 0 || index >= count)
                {
                    continue;
                }

                var cell = CellAt(used++);
                if (!cell.Shown)
                {
                    cell.Shown = true;
                    cell.SceneObject.SetActive(true);
                }

                if (cell.Index != index)
                {
                    cell.Index = index;
                    Call(cell, c => c.UpdateContent(_items[index]));
                }

                var t = ScrollOffset + ((i - position) * interval);
                try
                {
                    cell.UpdatePosition(t);
                }
                catch (Exception ex)
                {
                    EngineLog.Error("snap cell position: " + ex.Message);
                }
            }
        }

        for (var k = used; k < _cells.Count; k++)
        {
            var cell = _cells[k];
            if (cell.Shown)
            {
                cell.Shown = false;
                cell.Index = -1;
                cell.SceneObject.SetActive(false);
            }
        }
    }

    private SnapCell<TItem, TContext> CellAt(int slot)
    {
        while (_cells.Count <= slot)
        {
            var template = CellTemplate ?? throw new InvalidOperationException("snap view '" + SceneObject.Name + "' has no cell template");
            var node = Template.Clone(template, CellContainer ?? SceneObject);
            node.SetActive(true);
            var cell = node.GetComponent<SnapCell<TItem, TContext>>()
                ?? throw new InvalidOperationException("snap view '" + SceneObject.Name + "': the cell template has no cell component");
            cell.Context = Context;
            cell.Shown = true;
            _cells.Add(cell);
            Call(cell, c => c.Initialize());
        }

        return _cells[slot];
    }

    private void EnsureInitialised()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        if (CellTemplate is { } template)
        {
            template.SetActive(false);
        }

        try
        {
            Initialize();
        }
        catch (Exception ex)
        {
            EngineLog.Error("snap view initialise: " + ex.Message);
        }
    }

    private static void Call(SnapCell<TItem, TContext> cell, Action<SnapCell<TItem, TContext>> action)
    {
        try
        {
            action(cell);
        }
        catch (Exception ex)
        {
            EngineLog.Error("snap cell: " + ex.Message);
        }
    }
}
