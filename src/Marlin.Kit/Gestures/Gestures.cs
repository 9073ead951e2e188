using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Kit.Gestures;

/// <summary>The gesture of a frame.</summary>
public enum GestureType : byte
{
    None = 0,
    SimpleTap = 1,
    DoubleTap = 2,
    Pinch = 3,
    PinchEnd = 4,
}

/// <summary>One recognised gesture. The recogniser reuses its instances: copy what must outlive the handler.</summary>
public sealed class Gesture
{
    public GestureType Type { get; internal set; }

    /// <summary>The finger (touch id) the gesture belongs to; -1 for two-finger gestures.</summary>
    public int FingerIndex { get; internal set; } = -1;

    /// <summary>Fingers down when the gesture was made.</summary>
    public int TouchCount { get; internal set; }

    /// <summary>Screen position (pixels, y up): the finger's, or the middle of two.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 StartPosition { get; internal set; }

    /// <summary>Movement since the last notification of this gesture.</summary>
    public Vector2 DeltaPosition { get; internal set; }

    /// <summary>Pinches: the distance between the two fingers now (pixels).</summary>
    public float TwoFingerDistance { get; internal set; }

    /// <summary>Pinches: how much the distance grew since the last frame (pixels; negative when closing).</summary>
    public float DeltaPinch { get; internal set; }

    /// <summary>The scene object under the finger (the picker's answer at the gesture's start point).</summary>
    public SceneObject? PickedObject { get; internal set; }

    /// <summary>
    /// The gesture's point in the world at the depth of <paramref name="depthOf"/>. Canvases in
    /// overlay mode use screen pixels as world units, so this is the screen point at that z.
    /// </summary>
    public Vector3 ToWorldPoint(Vector3 depthOf) => new(Position.X, Position.Y, depthOf.Z);

    internal void Set(GestureType type, int finger, Vector2 position, SceneObject? picked)
    {
        Type = type;
        FingerIndex = finger;
        Position = position;
        PickedObject = picked;
        DeltaPosition = Vector2.Zero;
        DeltaPinch = 0;
        TwoFingerDistance = 0;
    }
}

/// <summary>
/// Turns the input state's touches into gestures, once a frame (<see cref="Update"/>): taps and
/// double taps on release, one drag per finger that moved past <see cref="DragThreshold"/>
/// (start, move, end notifications), and a pinch while two fingers are down (the desktop backend
/// makes the mouse finger 0 and Ctrl+wheel a two-finger pinch). <see cref="Current"/> is the
/// frame's tap or pinch gesture (a pinch wins over a tap). With <see cref="ReportOverUI"/> off,
/// fingers that land on a UI element make no gestures at all.
/// </summary>
public sealed class GestureRecognizer
{
    private const int MaxFingers = 10;
    private readonly FingerState[] _fingers = new FingerState[MaxFingers];
    private readonly Gesture _current = new();
    private readonly Gesture _drag = new();
    private readonly int[] _slotOf = new int[MaxFingers];
    private readonly List<RaycastHit> _hits = [];
    private readonly List<Canvas> _canvases = [];
    private bool _pinching;
    private float _lastDistance;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;

    public GestureRecognizer()
    {
        for (var i = 0; i < MaxFingers; i++)
        {
            _fingers[i].Id = -1;
        }

        Picker = PickUI;
        IsOverUI = AnyUIAt;
    }

    /// <summary>Longest press that still counts as a tap (seconds, real time).</summary>
    public float TapTime { get; set; } = 0.3f;

    /// <summary>Longest gap between the taps of a double tap (seconds, real time).</summary>
    public float DoubleTapTime { get; set; } = 0.3f;

    /// <summary>Movement (pixels) after which a press is a drag, not a tap; also the double tap's reach is four times this.</summary>
    public float DragThreshold { get; set; } = 12;

    /// <summary>Finds the object under a screen point; by default the front-most UI element.</summary>
    public Func<Vector2, SceneObject?> Picker { get; set; }

    /// <summary>
    /// UI compatibility: true (the default) reports gestures wherever they are made; false ignores
    /// every finger that lands on a UI element (<see cref="IsOverUI"/>) until it lifts.
    /// </summary>
    public bool ReportOverUI { get; set; } = true;

    /// <summary>Whether a screen point lies on a UI element; by default any UI raycast target under it.</summary>
    public Func<Vector2, bool> IsOverUI { get; set; }

    /// <summary>This frame's tap, double tap, pinch or pinch end (type None when there was none).</summary>
    public Gesture Current => _current;

    public bool IsPinching => _pinching;

    public event Action<Gesture>? DragStart;

    public event Action<Gesture>? Drag;

    public event Action<Gesture>? DragEnd;

    /// <summary>Reads the input state; <paramref name="now"/> is real time in seconds.</summary>
    public void Update(double now)
    {
        _current.Set(GestureType.None, -1, Vector2.Zero, null);
        _current.TouchCount = Input.TouchCount;
        var count = Math.Min(Input.TouchCount, MaxFingers);

        // Fingers first find their slots (new ones are picked and checked against the UI), so that
        // the count of fingers down leaves out those the UI keeps.
        for (var i = 0; i < count; i++)
        {
            _slotOf[i] = Begin(Input.GetTouch(i), now);
        }

        var down = 0;
        Vector2 a = default, b = default;
        for (var i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && _slotOf[i] >= 0 && !_fingers[_slotOf[i]].Ignored)
            {
                if (down == 0)
                {
                    a = t.Position;
                }
                else if (down == 1)
                {
                    b = t.Position;
                }

                down++;
            }
        }

        _down = down;
        for (var i = 0; i < count; i++)
        {
            if (_slotOf[i] >= 0)
            {
                Track(Input.GetTouch(i), ref _fingers[_slotOf[i]], now);
            }
        }

        Pinch(down, a, b);
        // Fingers that are gone without an end phase (input reset) end their drag.
        for (var s = 0; s < MaxFingers; s++)
        {
            ref var f = ref _fingers[s];
            if (f.Id >= 0 && f.SeenFrame != _frame)
            {
                EndFinger(ref f, f.Last, canceled: true, now);
            }
        }

        _frame++;
    }

    private int _frame;
    private int _down;

    private int Begin(in Touch t, double now)
    {
        var slot = Slot(t.FingerId, t.Phase == TouchPhase.Began);
        if (slot >= 0 && _fingers[slot].Id < 0)
        {
            var ignored = !ReportOverUI && OverUI(t.Position);
            _fingers[slot] = new FingerState
            {
                Id = t.FingerId, Start = t.Position, Last = t.Position, StartTime = now, SeenFrame = _frame,
                Ignored = ignored, Picked = ignored ? null : Pick(t.Position),
            };
        }

        return slot;
    }

    private void Track(in Touch t, ref FingerState f, double now)
    {
        f.SeenFrame = _frame;
        if (f.Ignored)
        {
            f.Last = t.Position;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                f = default;
                f.Id = -1;
            }

            return;
        }

        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            EndFinger(ref f, t.Position, t.Phase == TouchPhase.Canceled, now);
            return;
        }

        // A drag starts with one finger down; with two the fingers pinch (a drag already running goes on).
        if (!f.Dragging && _down < 2 && !f.WasInPinch && Vector2.Distance(t.Position, f.Start) > DragThreshold)
        {
            f.Dragging = true;
            f.Moved = true;
            Notify(DragStart, f, t.Position, t.Position - f.Start);
        }
        else if (f.Dragging && t.Position != f.Last)
        {
            Notify(Drag, f, t.Position, t.Position - f.Last);
        }

        f.Last = t.Position;
    }

    private void EndFinger(ref FingerState f, Vector2 position, bool canceled, double now)
    {
        if (f.Dragging)
        {
            Notify(DragEnd, f, position, position - f.Last);
        }
        else if (!canceled && !f.Moved && !f.WasInPinch && now - f.StartTime <= TapTime && _current.Type is GestureType.None)
        {
            var isDouble = now - _lastTapTime <= DoubleTapTime && Vector2.Distance(position, _lastTapPosition) <= DragThreshold * 4;
            _current.Set(isDouble ? GestureType.DoubleTap : GestureType.SimpleTap, f.Id, position, f.Picked);
            _current.StartPosition = f.Start;
            _lastTapTime = isDouble ? double.NegativeInfinity : now;
            _lastTapPosition = position;
        }

        f = default;
        f.Id = -1;
    }

    private void Pinch(int down, Vector2 a, Vector2 b)
    {
        if (down >= 2)
        {
            var distance = Vector2.Distance(a, b);
            for (var s = 0; s < MaxFingers; s++)
            {
                if (_fingers[s].Id >= 0 && !_fingers[s].Ignored)
                {
                    _fingers[s].WasInPinch = true;
                }
            }

            if (!_pinching)
            {
                _pinching = true;
                _lastDistance = distance;
            }

            var delta = distance - _lastDistance;
            _lastDistance = distance;
            if (delta != 0)
            {
                _current.Set(GestureType.Pinch, -1, (a + b) * 0.5f, Pick((a + b) * 0.5f));
                _current.TwoFingerDistance = distance;
                _current.DeltaPinch = delta;
            }
        }
        else if (_pinching)
        {
            _pinching = false;
            _current.Set(GestureType.PinchEnd, -1, down == 1 ? a : _current.Position, null);
        }
    }

    private void Notify(Action<Gesture>? handler, in FingerState f, Vector2 position, Vector2 delta)
    {
        if (handler is null)
        {
            return;
        }

        _drag.Set(GestureType.None, f.Id, position, f.Picked);
        _drag.StartPosition = f.Start;
        _drag.DeltaPosition = delta;
        _drag.TouchCount = Input.TouchCount;
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action<Gesture>)d)(_drag);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("gesture handler", ex);
            }
        }
    }

    private SceneObject? Pick(Vector2 point)
    {
        try
        {
            return Picker(point);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("gesture picker", ex);
            return null;
        }
    }

    private bool OverUI(Vector2 point)
    {
        try
        {
            return IsOverUI(point);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("gesture UI check", ex);
            return false;
        }
    }

    private bool AnyUIAt(Vector2 point)
    {
        EventSystem.RaycastAll(point, _hits, _canvases);
        return _hits.Count > 0;
    }

    private SceneObject? PickUI(Vector2 point)
    {
        EventSystem.RaycastAll(point, _hits, _canvases);
        return _hits.Count > 0 ? _hits[0].SceneObject : null;
    }

    private int Slot(int id, bool began)
    {
        var free = -1;
        for (var s = 0; s < MaxFingers; s++)
        {
            if (_fingers[s].Id == id)
            {
                if (began)
                {
                    // A finger id reused without an end seen: start it afresh.
                    _fingers[s] = default;
                    _fingers[s].Id = -1;
                }

                return s;
            }

            if (free < 0 && _fingers[s].Id < 0)
            {
                free = s;
            }
        }

        return free;
    }

    private struct FingerState
    {
        public int Id;
        public Vector2 Start;
        public Vector2 Last;
        public double StartTime;
        public int SeenFrame;
        public bool Dragging;
        public bool Moved;
        public bool WasInPinch;
        public bool Ignored;
        public SceneObject? Picked;
    }
}
