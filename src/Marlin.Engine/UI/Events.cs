using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IEventHandler
{
}

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerData eventData);
}

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerData eventData);
}

public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerData eventData);
}

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerData eventData);
}

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerData eventData);
}

/// <summary>Told when a press lands on a draggable element, before any drag begins.</summary>
public interface IPotentialDragHandler : IEventHandler
{
    void OnPotentialDrag(PointerData eventData);
}

public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerData eventData);
}

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerData eventData);
}

public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerData eventData);
}

public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerData eventData);
}

public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerData eventData);
}

public interface ISelectHandler : IEventHandler
{
    void OnSelect(UIEventData eventData);
}

public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(UIEventData eventData);
}

/// <summary>Called every frame on the selected element (keyboard editing).</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(UIEventData eventData);
}

public interface ISubmitHandler : IEventHandler
{
    void OnSubmit(UIEventData eventData);
}

public interface ICancelHandler : IEventHandler
{
    void OnCancel(UIEventData eventData);
}

public enum MoveDirection
{
    None = 0,
    Left = 1,
    Up = 2,
    Right = 3,
    Down = 4,
}

public interface IMoveHandler : IEventHandler
{
    void OnMove(UIEventData eventData);
}

/// <summary>Data of a UI event; a handler may mark it used.</summary>
public class UIEventData
{
    public UIEventData(EventSystem? system) => System = system;

    public EventSystem? System { get; }

    public bool Used { get; private set; }

    /// <summary>Arrow-key direction for move events.</summary>
    public MoveDirection MoveDirection { get; set; }

    /// <summary>The element the event is being delivered to.</summary>
    public SceneObject? Target { get; set; }

    public void Use() => Used = true;

    public void Reset()
    {
        Used = false;
        MoveDirection = MoveDirection.None;
        Target = null;
    }
}

/// <summary>One pointer's state, reused from frame to frame. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerData : UIEventData
{
    public PointerData(EventSystem? system)
        : base(system)
    {
    }

    /// <summary>Finger id; -1 is the mouse without a touch.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The element that received the press (the handler of down or click), if any.</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The element directly under the pointer when it went down.</summary>
    public SceneObject? RawPressTarget { get; set; }

    /// <summary>The element receiving drag events.</summary>
    public SceneObject? DragTarget { get; set; }

    /// <summary>The element the pointer is over (the deepest entered).</summary>
    public SceneObject? EnterTarget { get; set; }

    /// <summary>Elements the pointer is inside, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public RaycastHit? CurrentHit { get; set; }

    public RaycastHit? PressHit { get; set; }

    public bool IsPressed { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>False once the press turned into a drag of another element (no click).</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    /// <summary>The scene object under the pointer right now, if any.</summary>
    public SceneObject? CurrentObject => CurrentHit?.SceneObject;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PressTarget?.Name} drag {DragTarget?.Name}";
}

/// <summary>
/// Delivers UI events: to every enabled handler on one node in component order, or to the nearest
/// node up the tree that has a handler (bubbling). Handler exceptions are logged and contained.
/// </summary>
public static class UIEvents
{
    /// <summary>Calls <paramref name="call"/> on each enabled <typeparamref name="T"/> on <paramref name="target"/>; true when any was called.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IEventHandler
        where TData : UIEventData
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            return false;
        }

        var any = false;
        // Index loop: a handler may add or remove components on the node.
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (target.GetComponentAt(i) is T handler && handler is Component { IsActiveAndEnabled: true })
            {
                any = true;
                data.Target = target;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"UI event {typeof(T).Name} on {target.Name}", ex);
                }
            }
        }

        return any;
    }

    /// <summary>True when <paramref name="node"/> has an enabled <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject node)
        where T : class, IEventHandler
    {
        for (var i = 0; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is T && node.GetComponentAt(i).IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The node itself or the nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? node)
        where T : class, IEventHandler
    {
        for (var so = node; so is not null; so = so.Parent)
        {
            if (so.IsAlive && so.ActiveInHierarchy && CanHandle<T>(so))
            {
                return so;
            }
        }

        return null;
    }

    /// <summary>Bubbles: delivers to the nearest handling node up from <paramref name="node"/> and returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? node, TData data, Action<T, TData> call)
        where T : class, IEventHandler
        where TData : UIEventData
    {
        var handler = GetHandler<T>(node);
        return handler is not null && Execute(handler, data, call) ? handler : null;
    }

    // Cached calls so delivering allocates nothing.
    public static readonly Action<IPointerDownHandler, PointerData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPotentialDragHandler, PointerData> PotentialDrag = static (h, e) => h.OnPotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerData> Drop = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerData> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, UIEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, UIEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, UIEventData> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmitHandler, UIEventData> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, UIEventData> Cancel = static (h, e) => h.OnCancel(e);
    public static readonly Action<IMoveHandler, UIEventData> Move = static (h, e) => h.OnMove(e);
}

/// <summary>The listener list of a UI event, whatever its argument type.</summary>
public interface IUIEventListeners
{
    int ListenerCount { get; }

    /// <summary>Removes every listener <paramref name="match"/> picks; returns how many left.</summary>
    int RemoveListenersWhere(Func<Delegate, bool> match);
}

/// <summary>A subscribable event without arguments; listener failures are logged and contained.</summary>
public sealed class UIEvent : IUIEventListeners
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            var copy = new List<Action>(_listeners);
            copy.RemoveAt(i);
            _listeners = [.. copy];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public int RemoveListenersWhere(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var kept = Array.FindAll(_listeners, l => !match(l));
        var removed = _listeners.Length - kept.Length;
        _listeners = kept;
        return removed;
    }

    public void Invoke()
    {
        // The array is replaced, never changed, so listeners may subscribe or unsubscribe meanwhile.
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("UI event listener", ex);
            }
        }
    }
}

/// <summary>A subscribable event with one argument; listener failures are logged and contained.</summary>
public sealed class UIEvent<T> : IUIEventListeners
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            var copy = new List<Action<T>>(_listeners);
            copy.RemoveAt(i);
            _listeners = [.. copy];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public int RemoveListenersWhere(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var kept = Array.FindAll(_listeners, l => !match(l));
        var removed = _listeners.Length - kept.Length;
        _listeners = kept;
        return removed;
    }

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("UI event listener", ex);
            }
        }
    }
}
