using System.Numerics;

namespace Marlin.Engine.UI;

/// <summary>
/// Turns the frame's <see cref="Input"/> into UI events: raycasts each pointer, delivers down, up,
/// click (up over the press target), begin drag (past <see cref="DragThreshold"/>), drag, end drag,
/// drop, enter, exit and scroll, keeps the selected element and feeds it keys. One instance is
/// current; it runs before the components' updates.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pointer id that means "any pointer" in <see cref="IsPointerOverUI"/>.</summary>
    public const int AnyPointer = -1;

    /// <summary>The mouse is finger 0 (the backend reports a pressed mouse as touch 0), hovering or pressed.</summary>
    public const int MousePointerId = 0;
    private static EventSystem? _current;
    private readonly Dictionary<int, PointerData> _pointers = [];
    private readonly List<RaycastHit> _hits = new(32);
    private readonly List<Canvas> _canvasOrder = new(8);
    private readonly List<SceneObject> _enterScratch = new(16);
    private readonly UIEventData _baseData;
    private readonly Action _process;
    private bool _hooked;

    public EventSystem()
    {
        _baseData = new UIEventData(this);
        _process = Process;
    }

    /// <summary>The event system in use (the last enabled one).</summary>
    public static EventSystem? Current => _current is { IsAlive: true } ? _current : null;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Two presses within this many seconds count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The selected element (pressed selectable, focused input field).</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>
    /// Raycasts every drawing canvas under a screen point into <paramref name="results"/> (cleared
    /// first), front to back: higher sorting orders first, later-painted elements first.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastHit> results, List<Canvas>? scratch = null)
    {
        results.Clear();
        scratch ??= [];
        scratch.Clear();
        var active = Canvas.ActiveCanvases;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // Insert so that higher sorting orders come first; equal orders: later registered first.
            var at = 0;
            while (at < scratch.Count && scratch[at].SortingOrder > c.SortingOrder)
            {
                at++;
            }

            scratch.Insert(at, c);
        }

        for (var i = 0; i < scratch.Count; i++)
        {
            scratch[i].Raycast(screenPoint, results);
        }
    }

    /// <summary>True when the given pointer (default: any pointer, the mouse included) is over a UI element.</summary>
    public static bool IsPointerOverUI(int pointerId = AnyPointer)
    {
        var system = Current;
        if (system is null)
        {
            return false;
        }

        if (system._pointers.TryGetValue(pointerId, out var data) && data.CurrentHit is not null)
        {
            return true;
        }

        if (pointerId == AnyPointer)
        {
            foreach (var p in system._pointers.Values)
            {
                if (p.CurrentHit is not null)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The state of a pointer, if it has been seen.</summary>
    public PointerData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Selects an element: deselect to the old, select to the new.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (ReferenceEquals(selected, Selected))
        {
            return;
        }

        var old = Selected;
        Selected = selected;
        _baseData.Reset();
        UIEvents.Execute(old, _baseData, UIEvents.Deselect);
        _baseData.Reset();
        UIEvents.Execute(selected, _baseData, UIEvents.Select);
    }

    /// <summary>One pass over the input; runs each frame before the updates (tests may call it).</summary>
    public void Process()
    {
        if (!IsActiveAndEnabled || !ReferenceEquals(Current, this))
        {
            return;
        }

        if (Selected is { } sel && (!sel.IsAlive || !sel.ActiveInHierarchy))
        {
            SetSelected(null);
        }

        var mouseTouched = false;
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            mouseTouched |= touch.FingerId == MousePointerId;
            ProcessTouch(touch);
        }

        if (!mouseTouched && Input.MousePresent)
        {
            ProcessMouseHover();
        }

        ProcessScroll();
        ProcessKeys();
    }

    protected override void OnEnabled()
    {
        _current = this;
        if (!_hooked)
        {
            FrameLoop.AddPhaseCallback(EnginePhase.BeforeUpdate, _process);
            _hooked = true;
        }
    }

    protected override void OnDisabled()
    {
        if (_hooked)
        {
            FrameLoop.RemovePhaseCallback(EnginePhase.BeforeUpdate, _process);
            _hooked = false;
        }

        foreach (var p in _pointers.Values)
        {
            CancelPointer(p);
        }

        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    private PointerData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerData(this) { PointerId = id };
            _pointers[id] = data;
        }

        return data;
    }

    private void Cast(PointerData data)
    {
        RaycastAll(data.Position, _hits, _canvasOrder);
        data.CurrentHit = _hits.Count > 0 ? _hits[0] : null;
    }

    private void ProcessTouch(Touch touch)
    {
        var data = Pointer(touch.FingerId);
        data.Reset();
        var began = touch.Phase == TouchPhase.Began;
        var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        data.Delta = began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        Cast(data);
        var over = data.CurrentObject;

        UpdateHover(data, over);
        if (began)
        {
            Press(data, over);
        }
        if (!began || !ended)
        {
            ProcessDrag(data);
        }

        if (ended)
        {
            Release(data, over);
            // A lifted finger leaves; the mouse stays where it is and keeps hovering.
            if (!(Input.MousePresent && touch.FingerId == MousePointerId))
            {
                UpdateHover(data, null);
                data.CurrentHit = null;
            }
        }
    }

    private void ProcessMouseHover()
    {
        var data = Pointer(MousePointerId);
        data.Reset();
        data.Delta = Input.MousePosition - data.Position;
        data.Position = Input.MousePosition;
        Cast(data);
        UpdateHover(data, data.CurrentObject);
    }

    private void Press(PointerData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PressHit = data.CurrentHit;
        data.RawPressTarget = over;

        // Selection follows the press: whatever selectable is under the pointer, or nothing.
        SetSelected(UIEvents.GetHandler<ISelectHandler>(over));

        data.Reset();
        var pressed = UIEvents.ExecuteHierarchy(over, data, UIEvents.PointerDown) ?? UIEvents.GetHandler<IPointerClickHandler>(over);
        var now = Clock.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.PressTarget) && now - data.ClickTime < MultiClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PressTarget = pressed;
        data.DragTarget = UIEvents.GetHandler<IDragHandler>(over);
        if (data.DragTarget is not null)
        {
            data.Reset();
            UIEvents.Execute(data.DragTarget, data, UIEvents.PotentialDrag);
        }
    }

    private void ProcessDrag(PointerData data)
    {
        if (!data.IsPressed || data.DragTarget is not { } dragTarget)
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition).Length();
            if (data.UseDragThreshold && moved < DragThreshold)
            {
                return;
            }

            data.Reset();
            UIEvents.Execute(dragTarget, data, UIEvents.BeginDrag);
            data.Dragging = true;
        }

        // A drag of another element cancels the press: no click, and the pressed element is released.
        if (data.PressTarget is { } pressed && !ReferenceEquals(pressed, dragTarget))
        {
            data.Reset();
            UIEvents.Execute(pressed, data, UIEvents.PointerUp);
            data.EligibleForClick = false;
            data.PressTarget = null;
        }

        if (data.IsPointerMoving)
        {
            data.Reset();
            UIEvents.Execute(dragTarget, data, UIEvents.Drag);
        }
    }

    private void Release(PointerData data, SceneObject? over)
    {
        var pressed = data.PressTarget;
        data.Reset();
        UIEvents.Execute(pressed, data, UIEvents.PointerUp);
        var clickHandler = UIEvents.GetHandler<IPointerClickHandler>(over);
        if (pressed is not null && ReferenceEquals(pressed, clickHandler) && data.EligibleForClick)
        {
            data.Reset();
            UIEvents.Execute(pressed, data, UIEvents.PointerClick);
        }
        else if (data.Dragging && over is not null)
        {
            data.Reset();
            UIEvents.ExecuteHierarchy(over, data, UIEvents.Drop);
        }

        if (data.Dragging && data.DragTarget is { } dragTarget)
        {
            data.Reset();
            UIEvents.Execute(dragTarget, data, UIEvents.EndDrag);
        }

        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PressTarget = null;
        data.DragTarget = null;
        data.RawPressTarget = null;
    }

    private void CancelPointer(PointerData data)
    {
        if (data.IsPressed)
        {
            data.Reset();
            UIEvents.Execute(data.PressTarget, data, UIEvents.PointerUp);
            if (data.Dragging)
            {
                data.Reset();
                UIEvents.Execute(data.DragTarget, data, UIEvents.EndDrag);
            }
        }

        data.IsPressed = false;
        data.Dragging = false;
        data.PressTarget = null;
        data.DragTarget = null;
        UpdateHover(data, null);
        data.CurrentHit = null;
    }

    /// <summary>Exits the nodes no longer under the pointer (innermost first) and enters the new ones (outermost first).</summary>
    private void UpdateHover(PointerData data, SceneObject? over)
    {
        if (ReferenceEquals(data.EnterTarget, over) && (over is null || data.Hovered.Count > 0))
        {
            return;
        }

        _enterScratch.Clear();
        for (var so = over; so is not null; so = so.Parent)
        {
            _enterScratch.Add(so);
        }

        // Exit hovered nodes that are not ancestors-or-self of the new target.
        for (var i = 0; i < data.Hovered.Count; i++)
        {
            var node = data.Hovered[i];
            if (_enterScratch.Contains(node))
            {
                continue;
            }

            data.Reset();
            UIEvents.Execute(node, data, UIEvents.PointerExit);
        }

        // Enter new nodes, outermost first.
        for (var i = _enterScratch.Count - 1; i >= 0; i--)
        {
            var node = _enterScratch[i];
            if (data.Hovered.Contains(node))
            {
                continue;
            }

            data.Reset();
            UIEvents.Execute(node, data, UIEvents.PointerEnter);
        }

        data.Hovered.Clear();
        data.Hovered.AddRange(_enterScratch);
        data.EnterTarget = over;
    }

    private void ProcessScroll()
    {
        var scroll = Input.ScrollDelta;
        if (scroll == Vector2.Zero)
        {
            return;
        }

        PointerData data;
        if (Input.TouchCount > 0)
        {
            data = Pointer(Input.GetTouch(0).FingerId);
        }
        else
        {
            data = Pointer(MousePointerId);
            if (data.Position != Input.MousePosition || data.CurrentHit is null)
            {
                data.Position = Input.MousePosition;
                Cast(data);
            }
        }

        data.Reset();
        data.ScrollDelta = scroll;
        UIEvents.ExecuteHierarchy(data.CurrentObject, data, UIEvents.Scroll);
        data.ScrollDelta = Vector2.Zero;
    }

    private void ProcessKeys()
    {
        var selected = Selected;
        if (selected is null)
        {
            return;
        }

        _baseData.Reset();
        UIEvents.Execute(selected, _baseData, UIEvents.UpdateSelected);
        if (_baseData.Used)
        {
            return; // the selected element consumed the keys (an input field editing)
        }

        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            _baseData.Reset();
            UIEvents.Execute(selected, _baseData, UIEvents.Submit);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            _baseData.Reset();
            UIEvents.Execute(selected, _baseData, UIEvents.Cancel);
        }

        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None && Selected is { } still)
        {
            _baseData.Reset();
            _baseData.MoveDirection = dir;
            UIEvents.Execute(still, _baseData, UIEvents.Move);
        }
    }

    internal static void ResetCurrent() => _current = null;
}
