/*
 * Turns pinches into a goal scale for the target node and drags into its position, and reports
 * taps to Lua. Drags arrive as events while the component is enabled; taps and pinches are polled
 * in OnUpdate, which then eases the node towards the goal scale. OnLateUpdate clamps the position
 * last, so a drag cannot leave the node outside its bounds. The two paths share isPinching: a
 * pinch step sets it, and drags are ignored until the pinch ends. The bounds and minScale fit the
 * screen only once FitScreen has run, which OnStart sees to.
 */
using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Kit.Gestures;

namespace MarlinEngine;

#pragma warning disable CA1051, SA1307, SA1401 // the templates and Lua set these fields by name
/// <summary>
/// Zoom, drag and taps on a large character node: gestures become scale and position changes of
/// <see cref="target"/> and calls on the character's Lua bridge. Hit areas are child nodes named
/// "touch" (their children), "drag", "kongbai" and "baowu".
/// </summary>
public sealed class SkeletonPinch : Component
{
    public float speed = 10;
    public float initScale = 1;
    public float minScale = 0.8f;
    public float maxScale = 2;
    /// <summary>
    /// Slack above maxScale: with the defaults a pinch may reach 7, and a step past 7 drops the
    /// scale to 2.
    /// </summary>
    public float offset = 5;
    public float minAdsorb = 90;
    public float maxAdsorb = 110;
    public float width = 1080;
    public float height = 1920;
    public float maxWidth = 1440;
    public float maxHeight = 2500;
    public Vector2 mSafePadding;
    public bool isStart;
    public bool isCanDrag = true;
    public bool isCanPinch = true;
    public bool isCanTap = true;
    public bool isFree;
    public LayeredMeshRaycaster? Raycaster;
    /// <summary>
    /// The bounds in OnLateUpdate follow this goal, not the eased LocalScale of the node.
    /// </summary>
    public float scale = 1;
    public float lastScale = 1;
    public bool isAdd;
    public bool isPinching;
    public SceneObject? target;
    public LuaBridgeBehaviour? lua;
    public Vector3 deltaPosition;
    public bool isOnDrag;
    public int fingerIndex = -1;

    /// <summary>World units per design pixel for the position bounds (100: a bound of |…| ÷ 200); 1 for nodes placed in pixels.</summary>
    public float pixelsPerUnit = 100;

    private readonly DrawableHit[] _results = new DrawableHit[4];
    /// <summary>
    /// Held in fields so that subscribing and unsubscribing pass the same delegates without
    /// allocating new ones.
    /// </summary>
    private readonly Action<Gesture> _onDragStart;
    private readonly Action<Gesture> _onDrag;
    private readonly Action<Gesture> _onDragEnd;

    public SkeletonPinch()
    {
        _onDragStart = OnDragStart;
        _onDrag = OnDrag;
        _onDragEnd = OnDragEnd;
    }

    /// <summary>The raycast results buffer (4 hit records).</summary>
    public DrawableHit[] Results => _results;

    /// <summary>An object may start or continue a drag: its parent is "touch", or it is "drag" or "kongbai".</summary>
    public static bool isDragObj(SceneObject? obj) =>
        obj is not null && (obj.Parent?.Name == "touch" || obj.Name == "drag" || obj.Name == "kongbai");

    /// <summary>
    /// Writes LocalScale at once, without the easing of OnUpdate. The position stays as it is, and
    /// without a live target only the numbers are reset.
    /// </summary>
    public void Reset()
    {
        scale = lastScale = initScale;
        if (target is { IsAlive: true } t)
        {
            t.LocalScale = new Vector3(initScale);
        }
    }

    public void SetFreeDrag(bool free)
    {
        isFree = free;
        if (!free)
        {
            // Free mode lets the scale fall below minScale, down to 0.1, so leaving it has to
            // restore a scale the normal mode accepts.
            Reset();
        }
    }

    public void StopDrag()
    {
        fingerIndex = -1;
        isOnDrag = false;
    }

    /// <summary>Fits the design area to a screen and derives the scale limits and the safe padding.</summary>
    public void FitScreen(float screenWidth, float screenHeight)
    {
        // Guards the divisions below; with a zero or negative size the design area stays as it is.
        if (screenWidth > 0 && screenHeight > 0 && width > 0 && height > 0)
        {
            var aspect = height / width;
            var screenAspect = screenHeight / screenWidth;
            if (screenAspect > aspect)
            {
                // Only the short side grows, so the design area is never cut: 1080×1920 on a
                // 1080×2400 screen becomes 1080×2400. The fields are overwritten, so a later call
                // starts from the grown area.
                height = width * screenHeight / screenWidth;
            }
            else if (screenAspect < aspect)
            {
                width = height * screenWidth / screenHeight;
            }
        }

        // The smallest scale at which the maximum area still covers the view on both axes: for
        // 1080×2400 that is max(1080/1440, 2400/2500) = 0.96.
        minScale = maxWidth > 0 && maxHeight > 0 ? Math.Max(width / maxWidth, height / maxHeight) : minScale;
        initScale = initScale < minScale ? minScale : 1;
        mSafePadding = new Vector2(maxWidth - width, maxHeight - height) * 0.5f;
    }

    /// <summary>One pinch step: the distance between the fingers now and how much it grew.</summary>
    public void PinchStep(float distance, float delta)
    {
        // Fingers that meet (or a broken reading) leave the scale as it is instead of making it NaN or infinite.
        if (!(distance > 0) || !float.IsFinite(delta))
        {
            isPinching = true;
            return;
        }

        // Scales by the ratio the step gives: scale 1, distance 200 and delta 20 make 1.1.
        var next = scale * (distance + delta) / distance;
        if (!float.IsFinite(next))
        {
            isPinching = true;
            return;
        }

        lastScale = scale;
        // Taken before the limits below, so it tells the direction of the fingers even when the
        // scale ends up clamped.
        isAdd = next > scale;
        scale = next;
        isPinching = true;
        // Free mode skips this limit and is held only by the 0.1 floor, which keeps the scale
        // positive.
        if (!isFree && scale < minScale)
        {
            scale = minScale;
        }

        if (scale > maxScale + offset)
        {
            scale = maxScale;
        }

        if (scale < 0.1f)
        {
            scale = 0.1f;
        }
    }

    protected override void OnEnabled()
    {
        // These events outlive the component's enabled time, so each handler added here must also
        // be removed in Unsubscribe.
        var g = CharacterGestures.Events;
        g.DragStart += _onDragStart;
        g.Drag += _onDrag;
        g.DragEnd += _onDragEnd;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnStart() => FitScreen(Screen.Width, Screen.Height);

    protected override void OnUpdate()
    {
        var gesture = CharacterGestures.Recognizer.Current;
        if (!isStart || target is not { IsAlive: true } node)
        {
            return;
        }

        switch (gesture.Type)
        {
            case GestureType.SimpleTap when isCanTap && gesture.PickedObject is { } picked:
                if (picked.Name == "kongbai" || picked.Parent?.Name == "touch")
                {
                    Call("TouchSpine", picked.Name);
                }
                else if (picked.Name == "baowu")
                {
                    Call("TouchSpineNoAction", picked.Name);
                }

                break;
            case GestureType.DoubleTap when gesture.PickedObject is not null:
                Call("DoubleTapSpine");
                break;
            case GestureType.Pinch when isCanPinch:
                PinchStep(gesture.TwoFingerDistance, gesture.DeltaPinch);
                break;
            case GestureType.PinchEnd:
                isPinching = false;
                break;
        }

        // The buffer keeps hits of earlier casts, so entry 0 is read only when this cast reports
        // at least one.
        if (Raycaster is not null && isCanTap && CharacterInput.PrimaryReleased(out var at) && Raycaster.Raycast(at, _results) > 0)
        {
            Call("TouchSpine", _results[0].Name);
        }

        // Share of the remaining way covered this frame: at 1/60 s a speed of 2 gives about 0.33,
        // while the default 10 gives 1.67, clamped to 1, and the node follows at once.
        var k = Math.Clamp(Clock.DeltaTime * speed * 10, 0, 1);
        node.LocalScale = Vector3.Lerp(node.LocalScale, new Vector3(scale), k);
        if ((isAdd && minAdsorb < scale && scale < initScale) || (!isAdd && initScale < scale && scale < maxAdsorb))
        {
            // Moves only the goal; the node gets there through the easing of the next frames.
            scale = initScale;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!isStart || target is not { IsAlive: true } node)
        {
            return;
        }

        // In free mode the scale enlarges the view instead of the maximum area, and the padding is
        // added to it.
        var s = isFree ? 1 : scale;
        var view = new Vector2(width, height);
        if (isFree)
        {
            view = (view * scale) + mSafePadding;
        }

        var unit = pixelsPerUnit > 0 ? pixelsPerUnit * 2 : 200;
        // Half the size difference in world units: at scale 1 with the default sizes (1440 − 1080)
        // / 200 = 1.8. Abs keeps the limit from going negative, which would make Math.Clamp throw.
        var limitX = MathF.Abs((s * maxWidth) - view.X) / unit;
        var limitY = MathF.Abs((s * maxHeight) - view.Y) / unit;
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(Math.Clamp(p.X, -limitX, limitX), Math.Clamp(p.Y, -limitY, limitY), p.Z);
    }

    private void OnDragStart(Gesture g)
    {
        if (!isStart || !isCanDrag || isPinching || !isDragObj(g.PickedObject) || isOnDrag || target is not { IsAlive: true } node)
        {
            return;
        }

        fingerIndex = g.FingerIndex;
        isOnDrag = true;
        // Remembers where the node was grabbed, so the first move does not make it jump to the
        // pointer.
        deltaPosition = g.ToWorldPoint(node.Position) - node.Position;
    }

    private void OnDrag(Gesture g)
    {
        // Only the finger that began the drag moves the node; a move whose picked object fails
        // isDragObj is skipped without ending the drag.
        if (!isStart || !isCanDrag || isPinching || !isOnDrag || g.FingerIndex != fingerIndex || !isDragObj(g.PickedObject) || target is not { IsAlive: true } node)
        {
            return;
        }

        var p = g.ToWorldPoint(node.Position) - deltaPosition;
        node.Position = new Vector3(p.X, p.Y, node.Position.Z);
    }

    private void OnDragEnd(Gesture g)
    {
        if (isStart && g.FingerIndex == fingerIndex)
        {
            StopDrag();
        }
    }

    private void Call(string function, params object?[] args)
    {
        CharacterLua.Call(lua, function, args);
    }

    private void Unsubscribe()
    {
        // Reached from both OnDisabled and OnDestroyed; removing a handler that is no longer there
        // changes nothing.
        var g = CharacterGestures.Events;
        g.DragStart -= _onDragStart;
        g.Drag -= _onDrag;
        g.DragEnd -= _onDragEnd;
    }
}
#pragma warning restore CA1051, SA1307, SA1401
