/*
 * Turns raw pointer, drag and key input into events for UI code: clicks, double and long presses,
 * hover, drags, swipes, clicks outside a rectangle and key presses. The simple components forward
 * an engine callback straight to an event. The stateful ones record flags or times in their
 * pointer handlers and finish the work in OnUpdate, so they depend on both being called. The two
 * button classes build on the engine's Button and call its handlers around their own state
 * changes. Most state belongs to one component, but the key listeners live in static lists shared
 * by the whole class.
 */
using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>An event carrying the pointer data; listener failures are logged and contained.</summary>
public sealed class UIPointerEvent : IUIEventListeners
{
    /// <summary>
    /// Does the real work: adding, removing, counting and raising all go to this one event, so the
    /// wrapper holds no listener list of its own that could get out of step.
    /// </summary>
    private readonly UIEvent<PointerData> _inner = new();

    public int ListenerCount => _inner.ListenerCount;

    public void AddListener(Action<PointerData> listener) => _inner.AddListener(listener);

    public void RemoveListener(Action<PointerData> listener) => _inner.RemoveListener(listener);

    public void RemoveAllListeners() => _inner.RemoveAllListeners();

    public int RemoveListenersWhere(Func<Delegate, bool> match) => _inner.RemoveListenersWhere(match);

    public void Invoke(PointerData data) => _inner.Invoke(data);
}

/// <summary>Raises <see cref="onClick"/> on every pointer click.</summary>
public sealed class UIPointerClick : Component, IPointerClickHandler
{
    public UIPointerEvent onClick { get; } = new();

    public void OnPointerClick(PointerData eventData) => onClick.Invoke(eventData);
}

/// <summary>Raises <see cref="onClick"/> when a press follows the remembered first press within <see cref="Interval"/> seconds of real time.</summary>
public sealed class UIPointerDoubleClick : Component, IPointerDownHandler
{
    /// <summary>
    /// Starts at negative infinity so the first press is infinitely far from it, fails the interval
    /// test and is simply remembered.
    /// </summary>
    private double _first = double.NegativeInfinity;

    public UIPointerEvent onClick { get; } = new();

    public float Interval { get; set; } = 0.5f;

    public void OnPointerDown(PointerData eventData)
    {
        var t = Clock.RealtimeSinceStartup;
        // The test is strict. With the default 0.5 and presses at 10.0, 10.3, 10.45 and 10.6, the
        // second and third raise the event; the fourth is 0.6 after the first, so it becomes the
        // new remembered press and raises nothing.
        if (t - _first < Interval)
        {
            // The first press stays remembered: a third press within the interval counts again.
            onClick.Invoke(eventData);
        }
        else
        {
            _first = t;
        }
    }
}

/// <summary>
/// Forwards press and release with the same pointer data and keeps no state, so a release is not
/// matched to an earlier press here.
/// </summary>
public sealed class UIPointerDownUp : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIPointerEvent onPressDown { get; } = new();

    public UIPointerEvent onPressUp { get; } = new();

    public void OnPointerDown(PointerData eventData) => onPressDown.Invoke(eventData);

    public void OnPointerUp(PointerData eventData) => onPressUp.Invoke(eventData);
}

/// <summary>
/// Forwards the drag phases unchanged and does not pass them on to a scroll area, unlike
/// UIDragButton, which looks one up when a drag begins.
/// </summary>
public sealed class UIPointerDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIPointerEvent onBeginDrag { get; } = new();

    public UIPointerEvent onDrag { get; } = new();

    public UIPointerEvent onEndDrag { get; } = new();

    public void OnBeginDrag(PointerData eventData) => onBeginDrag.Invoke(eventData);

    public void OnDrag(PointerData eventData) => onDrag.Invoke(eventData);

    public void OnEndDrag(PointerData eventData) => onEndDrag.Invoke(eventData);
}

/// <summary>
/// Keeps no record of whether the pointer is inside. onExit is raised only from the exit handler,
/// so a listener that needs the current hover state must track it itself.
/// </summary>
public sealed class UIPointerHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    public UIPointerEvent onEnter { get; } = new();

    public UIPointerEvent onExit { get; } = new();

    public void OnPointerEnter(PointerData eventData) => onEnter.Invoke(eventData);

    public void OnPointerExit(PointerData eventData) => onExit.Invoke(eventData);
}

/// <summary>
/// A long press after <see cref="durationThreshold"/> seconds of game time, then a repeat every
/// threshold while held; a click only when no long press fired during the press.
/// </summary>
public sealed class UIPointerLongPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    private double _pressTime;
    private double _lastRaise;
    private bool _down;
    /// <summary>
    /// Set once the long press has fired and cleared only by the next press. It has to outlive the
    /// release, because OnPointerClick reads it to decide whether the click still counts.
    /// </summary>
    private bool _triggered;

    public UIEvent onLongPress { get; } = new();

    public UIEvent onLongPressLoop { get; } = new();

    public UIEvent onClick { get; } = new();

    /// <summary>
    /// Raised by each Release call: on pointer up, on pointer exit and on disabling. There is no
    /// test for a held press, so releasing and then leaving raises it twice; listeners must
    /// tolerate repeats.
    /// </summary>
    public UIEvent onPointerDownFlase { get; } = new();

    public float durationThreshold { get; set; } = 1;

    public void OnPointerDown(PointerData eventData)
    {
        _pressTime = Clock.Time;
        _down = true;
        _triggered = false;
    }

    public void OnPointerUp(PointerData eventData) => Release();

    public void OnPointerExit(PointerData eventData) => Release();

    public void OnPointerClick(PointerData eventData)
    {
        if (!_triggered)
        {
            onClick.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        if (!_down)
        {
            return;
        }

        var now = Clock.Time;
        if (!_triggered)
        {
            // With a threshold of 1 and a press at 10.0, a frame at 11.02 raises both the long
            // press and the first loop event. The next loop event needs a time later than 12.02.
            if (now - _pressTime > durationThreshold)
            {
                _triggered = true;
                _lastRaise = now;
                onLongPress.Invoke();
                onLongPressLoop.Invoke();
            }
        }
        else if (now - _lastRaise > durationThreshold)
        {
            // The next repeat is measured from this frame and not from a fixed schedule, so a slow
            // frame yields one repeat, with no burst to catch up.
            _lastRaise = now;
            onLongPressLoop.Invoke();
        }
    }

    /// <summary>
    /// Ends a held press when the component is disabled; otherwise _down would stay set and the
    /// repeats would resume on enabling.
    /// </summary>
    protected override void OnDisabled() => Release();

    /// <summary>
    /// Leaves _triggered alone so that a click arriving after the release is still suppressed when
    /// the long press has fired.
    /// </summary>
    private void Release()
    {
        _down = false;
        onPointerDownFlase.Invoke();
    }
}

/// <summary>A button that looks pressed only while the pointer is on it and reports its pointer phases.</summary>
public class MarlinButton : Button
{
#pragma warning disable CA1051, SA1307
    /// <summary>
    /// Tracks whether the pointer is over the button. RewriteState reads it, so the enter, exit and
    /// reset methods change it before calling the base method, and any state chosen during that
    /// call sees the new value.
    /// </summary>
    public bool inside;
    public Action<MarlinButton, string>? mPointerEvent;
#pragma warning restore CA1051, SA1307

    /// <summary>
    /// Replaces the current listener instead of adding to it; null removes it.
    /// </summary>
    public void SetPointerEventListener(Action<MarlinButton, string>? act) => mPointerEvent = act;

    public override void OnPointerEnter(PointerData eventData)
    {
        inside = true;
        base.OnPointerEnter(eventData);
        Report("OnPointerEnter");
    }

    public override void OnPointerExit(PointerData eventData)
    {
        inside = false;
        base.OnPointerExit(eventData);
        Report("OnPointerExit");
    }

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        Report("OnPointerDown");
    }

    public override void OnPointerUp(PointerData eventData)
    {
        base.OnPointerUp(eventData);
        Report("OnPointerUp");
    }

    /// <summary>
    /// Turns a requested Pressed into Normal while the pointer is off the button, for example when
    /// a held press is dragged away. Other states pass through unchanged.
    /// </summary>
    protected override SelectionState RewriteState(SelectionState requested) =>
        requested == SelectionState.Pressed && !inside ? SelectionState.Normal : requested;

    protected override void ResetState()
    {
        inside = false;
        base.ResetState();
    }

    /// <summary>
    /// Called after the base method has handled the phase. An exception from the listener is logged
    /// and goes no further, so it cannot interrupt the caller's event handling.
    /// </summary>
    private void Report(string phase)
    {
        try
        {
            mPointerEvent?.Invoke(this, phase);
        }
        catch (Exception ex)
        {
            EngineLog.Error("MarlinButton." + phase + " listener: " + ex.Message);
        }
    }
}

/// <summary>A button driven by an animator with "Normal", "Pressed" and "Disabled"; its click can wait for the animation to return to "Normal".</summary>
public sealed class MarlinButtonAnim2S : Button
{
#pragma warning disable CA1051, SA1307
    public bool respondAfterAnimation = true;
    /// <summary>
    /// A click waiting to be delivered. As a flag and not a count, it merges several clicks made
    /// before the animation returns to "Normal" into one.
    /// </summary>
    public bool shouldRespond;
    /// <summary>
    /// The state to play once the current one has run to its end; empty means nothing is queued.
    /// </summary>
    public string nextClip = string.Empty;
    public Animator? animatorMarlin;
#pragma warning restore CA1051, SA1307

    /// <summary>
    /// Gives an empty string without an animator, so comparisons with a state name fail quietly and
    /// the null-conditional Play calls do nothing.
    /// </summary>
    private string State => animatorMarlin?.CurrentStateName ?? string.Empty;

    protected override void OnWake()
    {
        base.OnWake();
        // Keeps an animator assigned before waking and looks on the node only when there is none.
        animatorMarlin ??= SceneObject.GetComponent<Animator>();
    }

    public override void OnPointerDown(PointerData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        base.OnPointerDown(eventData);
        if (State != "Pressed")
        {
            animatorMarlin?.Play("Pressed", 0, 0);
        }

        // Drops a "Normal" queued by an earlier release or exit, which would otherwise end the new
        // press animation while the pointer is still down.
        nextClip = string.Empty;
    }

    public override void OnPointerEnter(PointerData eventData)
    {
        base.OnPointerEnter(eventData);
        // Replays the press animation only when the pointer comes back with a press that targets
        // this node; plain hovering leaves the animator alone.
        if (IsInteractable() && State != "Pressed" && ReferenceEquals(eventData.PressTarget, SceneObject))
        {
            animatorMarlin?.Play("Pressed", 0, 0);
            nextClip = string.Empty;
        }
    }

    public override void OnPointerUp(PointerData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsInteractable())
        {
            // Only queues the return. OnUpdate plays it when the current state has finished, so
            // even a quick tap shows the whole "Pressed" animation.
            nextClip = "Normal";
        }
    }

    public override void OnPointerExit(PointerData eventData)
    {
        base.OnPointerExit(eventData);
        if (IsInteractable())
        {
            nextClip = "Normal";
        }
    }

    /// <summary>
    /// Does not call the base handler, so it makes the active and interactable checks itself. With
    /// respondAfterAnimation the click is only recorded, and OnUpdate, which needs an animator,
    /// raises it later.
    /// </summary>
    public override void OnPointerClick(PointerData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (respondAfterAnimation)
        {
            shouldRespond = true;
        }
        else
        {
            OnClick.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (animatorMarlin is not { } a)
        {
            return;
        }

        var info = a.GetCurrentStateInfo(0);
        // A normalized time of 1 means the state has played through once. After a tap at 0.4 the
        // queued "Normal" waits until the value reaches 1.
        if (info.NormalizedTime >= 1 && nextClip.Length > 0)
        {
            a.Play(nextClip, 0, 0);
            nextClip = string.Empty;
            // Read again because Play may have changed the state, and the checks below must not
            // work from the old one.
            info = a.GetCurrentStateInfo(0);
        }

        if (shouldRespond && info.IsName("Normal"))
        {
            // Cleared before the listeners run, so a click recorded by one of them is kept for a
            // later frame.
            shouldRespond = false;
            OnClick.Invoke();
        }

        var interactable = IsInteractable();
        // Moves to "Disabled" unless already there, but lets a running "Pressed" finish first. The
        // queue is emptied too, since a leftover "Normal" would later pull the animator out of
        // "Disabled".
        if (!interactable && !info.IsName("Disabled") && !(info.IsName("Pressed") && info.NormalizedTime < 1))
        {
            nextClip = string.Empty;
            a.Play("Disabled", 0, 0);
        }
        else if (interactable && info.IsName("Disabled"))
        {
            nextClip = string.Empty;
            a.Play("Normal", 0, 0);
        }
    }
}

/// <summary>A click target inside a scroll area that passes drags on to the scroll area behind it; a drag suppresses the click.</summary>
public sealed class UIDragButton : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
#pragma warning disable CA1051, SA1307
    /// <summary>
    /// Set when a drag begins and cleared only by the next press, so it still blocks a click that
    /// arrives after the drag has ended.
    /// </summary>
    public bool drag;
    /// <summary>
    /// Chosen once in OnBeginDrag and kept for the whole drag, so the begin, move and end calls
    /// reach the same scroll area even if the pointer leaves it.
    /// </summary>
    public ScrollArea? dragScrollRect;
    public readonly List<RaycastHit> results = [];
#pragma warning restore CA1051, SA1307

    public UIEvent onClick { get; } = new();

    public UIEvent<Vector2> onDragBegin { get; } = new();

    public UIEvent<Vector2> onDrag { get; } = new();

    public UIEvent<Vector2> onDragEnd { get; } = new();

    public void OnPointerDown(PointerData eventData) => drag = false;

    public void OnPointerClick(PointerData eventData)
    {
        if (!drag)
        {
            onClick.Invoke();
        }
    }

    public void OnBeginDrag(PointerData eventData)
    {
        drag = true;
        dragScrollRect = null;
        results.Clear();
        EventSystem.RaycastAll(eventData.Position, results);
        var current = eventData.CurrentHit?.SceneObject;
        foreach (var hit in results)
        {
            // Skips the node the pointer currently hits, so the search starts from what else lies
            // under the pointer.
            if (ReferenceEquals(hit.SceneObject, current))
            {
                continue;
            }

            // Climbs from the hit node through its parents and takes the nearest scroll area. The
            // hits are tried in list order and the first one that leads to a scroll area wins; if
            // none does, only this component's own drag events are raised.
            for (var node = hit.SceneObject; node is not null; node = node.Parent)
            {
                if (node.GetComponent<ScrollArea>() is { } scroll)
                {
                    dragScrollRect = scroll;
                    break;
                }
            }

            if (dragScrollRect is not null)
            {
                break;
            }
        }

        onDragBegin.Invoke(eventData.Position);
        dragScrollRect?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerData eventData)
    {
        onDrag.Invoke(eventData.Position);
        dragScrollRect?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerData eventData)
    {
        onDragEnd.Invoke(eventData.Position);
        dragScrollRect?.OnEndDrag(eventData);
    }
}

/// <summary>
/// A hit filter for a full-screen element: a press inside <see cref="TransClickFilter"/> is caught,
/// a press elsewhere passes through and counts as a click outside, reported once a frame.
/// </summary>
public sealed class UIClickFilter : Component, IHitFilter
{
#pragma warning disable CA1051, SA1307
    public RectNode? TransClickFilter;
    public object? UICam;
    public Action? OnClick;
    /// <summary>
    /// Marks an outside click for the next OnUpdate. Hit tests may run several times in a frame,
    /// and the flag folds them into one OnClick call.
    /// </summary>
    public bool _isWaitDoClick;
#pragma warning restore CA1051, SA1307

    public void SetTransClickFilter(RectNode? rect)
    {
        TransClickFilter = rect;
        // Setting a new rectangle discards an outside click still pending, so it is not reported
        // against that rectangle. Passing null keeps the pending click.
        if (rect is not null)
        {
            _isWaitDoClick = false;
        }
    }

    public bool IsHitValid(Vector2 screenPoint, Camera? camera) => IsRaycastLocationValid(screenPoint, camera ?? UICam);

    public bool IsRaycastLocationValid(Vector2 screenPoint, object? camera)
    {
        // Hit tests also run while the pointer merely hovers. Without a key or touch down the test
        // fails here before the flag is set, so hovering never counts as an outside click.
        if (!Input.AnyKey && Input.TouchCount == 0)
        {
            return false;
        }

        if (TransClickFilter is { IsAlive: true } rect && rect.ContainsScreenPoint(screenPoint))
        {
            return true;
        }

        // Reached when the point is outside the rectangle, and also when no live rectangle is set,
        // in which case any press counts as outside. Returning false lets the press reach what
        // lies behind.
        _isWaitDoClick = true;
        return false;
    }

    public void doClick() => _isWaitDoClick = true;

    protected override void OnUpdate()
    {
        if (!_isWaitDoClick)
        {
            return;
        }

        // Cleared before the callback, so a doClick call made inside it is reported in the next
        // update and an exception does not cause a repeat.
        _isWaitDoClick = false;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Error("UIClickFilter.OnClick: " + ex.Message);
        }
    }
}

/// <summary>Swallows every UI event it receives.</summary>
public sealed class UIEventMask : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IPotentialDragHandler, IScrollHandler, IMoveHandler, ISubmitHandler, ICancelHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// The handlers do nothing but mark the event as used. IPointerClickHandler is not among the
    /// interfaces, so clicks are not handled here.
    /// </summary>
    public void OnPointerDown(PointerData eventData) => eventData.Use();

    public void OnPointerUp(PointerData eventData) => eventData.Use();

    public void OnPointerEnter(PointerData eventData) => eventData.Use();

    public void OnPointerExit(PointerData eventData) => eventData.Use();

    public void OnBeginDrag(PointerData eventData) => eventData.Use();

    public void OnDrag(PointerData eventData) => eventData.Use();

    public void OnEndDrag(PointerData eventData) => eventData.Use();

    public void OnDrop(PointerData eventData) => eventData.Use();

    public void OnPotentialDrag(PointerData eventData) => eventData.Use();

    public void OnScroll(PointerData eventData) => eventData.Use();

    public void OnMove(UIEventData eventData) => eventData.Use();

    public void OnSubmit(UIEventData eventData) => eventData.Use();

    public void OnCancel(UIEventData eventData) => eventData.Use();

    public void OnSelect(UIEventData eventData) => eventData.Use();

    public void OnDeselect(UIEventData eventData) => eventData.Use();

    public void OnUpdateSelected(UIEventData eventData) => eventData.Use();
}

/// <summary>A horizontal swipe of at least <see cref="percentThreshold"/> of the screen, released within <see cref="maxTime"/> of its last movement, calls Lua.</summary>
public sealed class UISwiper : Component, IDragHandler, IEndDragHandler
{
#pragma warning disable CA1051, SA1307
    public float percentThreshold = 0.2f;
    public float maxTime = 0.5f;
    public string callLuaFunc = string.Empty;
    public LuaBridgeBehaviour? lua;
    /// <summary>
    /// Seconds since the last drag movement: OnDrag sets it to zero and OnUpdate adds to it while
    /// isDrag is set. A pause before release therefore lets it pass maxTime and cancels the swipe,
    /// however long the drag itself took.
    /// </summary>
    public float time;
    public bool isDrag;
#pragma warning restore CA1051, SA1307

    public void OnDrag(PointerData eventData)
    {
        isDrag = true;
        time = 0;
    }

    public void OnEndDrag(PointerData eventData)
    {
        // At least 1, so the division below cannot be by zero.
        var width = Math.Max(1, Screen.Width);
        // Signed share of the screen width, positive for a swipe to the left. On a width of 1000,
        // pressing at 700 and releasing at 450 gives 0.25, which passes the default 0.2; releasing
        // at 850 gives -0.15, which does not.
        var dx = (eventData.PressPosition.X - eventData.Position.X) / width;
        if (MathF.Abs(dx) >= percentThreshold && time <= maxTime && lua is { luaInstance: { } table } bridge && callLuaFunc.Length > 0)
        {
            // Lua receives the view table and the signed share, so the script can tell the
            // direction from the sign.
            bridge.callLuaWithArgs(callLuaFunc, table, (double)dx);
        }

        isDrag = false;
    }

    protected override void OnUpdate()
    {
        if (isDrag)
        {
            time += Clock.DeltaTime;
        }
    }
}

/// <summary>Reports the slider's value when the pointer goes down and when it comes up (the value at the end of a drag).</summary>
public sealed class SliderDragEndListener : Component, IPointerDownHandler, IPointerUpHandler
{
#pragma warning disable CA1051, SA1307
    public Slider? sl;
    /// <summary>
    /// The last value the slider announced, starting from its value on waking. Both callbacks send
    /// this copy; without a slider on the node it is not updated, and they send whatever it holds.
    /// </summary>
    public float tempValue;
#pragma warning restore CA1051, SA1307

    public UIEvent<float> downCallback { get; } = new();

    public UIEvent<float> upCallback { get; } = new();

    protected override void OnWake()
    {
        sl = SceneObject.GetComponent<Slider>();
        if (sl is not null)
        {
            tempValue = sl.Value;
            sl.OnValueChanged.AddListener(v => tempValue = v);
        }
    }

    public void OnPointerDown(PointerData eventData) => downCallback.Invoke(tempValue);

    public void OnPointerUp(PointerData eventData) => upCallback.Invoke(tempValue);
}

/// <summary>Calls listeners when their key goes down; class-wide, scanned from the last listener to the first once a frame.</summary>
public sealed class InputListener : Component
{
    private static readonly List<Item> s_items = [];
    /// <summary>
    /// The snapshot a scan walks, reused between frames. Callbacks change s_items, so the loop
    /// never runs over a list that is being altered.
    /// </summary>
    private static readonly List<Item> s_scan = [];

    /// <summary>A key and its callback.</summary>
    public sealed class Item(int keyCode, Action? callBack)
    {
        public int KeyCode { get; } = keyCode;

        public Action? CallBack { get; } = callBack;

        /// <summary>
        /// Tells a running scan that an item is gone, because the snapshot still holds it after it
        /// has left s_items.
        /// </summary>
        internal bool Removed { get; set; }
    }

    public static IReadOnlyList<Item> _items => s_items;

    /// <summary>Appends a listener (duplicates allowed).</summary>
    public static void AddKeyCodeListener(int key, Action? callBack) => s_items.Add(new Item(key, callBack));

    /// <summary>Removes every listener with that key and an equal callback.</summary>
    public static void RemoveKeyCodeListener(int key, Action? callBack) => RemoveWhere(i => i.KeyCode == key && Equals(i.CallBack, callBack));

    /// <summary>Drops the listeners <paramref name="owned"/> selects (a closing Lua environment's).</summary>
    public static void DropWhere(Func<Delegate, bool> owned) => RemoveWhere(i => i.CallBack is { } cb && owned(cb));

    /// <summary>
    /// Goes through RemoveWhere instead of emptying the list directly, so a scan in progress also
    /// sees the items as removed.
    /// </summary>
    public static void Clear() => RemoveWhere(static _ => true);

    /// <summary>
    /// The scan covers the listeners of the whole class, so one updating instance gives one scan a
    /// frame.
    /// </summary>
    protected override void OnUpdate() => Scan();

    /// <summary>
    /// One frame's scan over the listeners as they stood when it began, last to first. A callback may
    /// remove any listeners, its own included: removed ones are skipped, none is called twice, and
    /// listeners added meanwhile wait for the next frame.
    /// </summary>
    public static void Scan()
    {
        s_scan.Clear();
        s_scan.AddRange(s_items);
        // With A, B and C on the same key, C runs first. If it removes A and adds D, B still runs,
        // A is skipped by its flag, and D, which is only in s_items, waits.
        for (var i = s_scan.Count - 1; i >= 0; i--)
        {
            var item = s_scan[i];
            if (item.Removed || item.CallBack is not { } callback || !Input.GetKeyDown((KeyCode)item.KeyCode))
            {
                continue;
            }

            // An exception is logged and the loop goes on, so one failing callback does not keep
            // the others from running.
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                Logger.LogError(ex.Message);
            }
        }

        // Lets go of the snapshot's references, so removed callbacks are not kept alive until the
        // next scan.
        s_scan.Clear();
    }

    /// <summary>
    /// Marks the matches first and removes them afterwards. The predicate runs while s_items is
    /// being enumerated, so it must not add or remove listeners itself; that would make the
    /// enumeration throw.
    /// </summary>
    private static void RemoveWhere(Predicate<Item> match)
    {
        foreach (var item in s_items)
        {
            if (match(item))
            {
                item.Removed = true;
            }
        }

        s_items.RemoveAll(static i => i.Removed);
    }
}
