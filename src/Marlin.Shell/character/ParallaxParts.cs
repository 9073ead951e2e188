using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Gestures;

namespace MarlinEngine;

/// <summary>Pointer facts the character screens share.</summary>
internal static class CharacterInput
{
    /// <summary>True when finger 0 (the mouse on the desktop) was lifted this frame, with where.</summary>
    public static bool PrimaryReleased(out Vector2 at)
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == 0 && t.Phase == TouchPhase.Ended)
            {
                at = t.Position;
                return true;
            }
        }

        at = default;
        return false;
    }
}

#pragma warning disable CA1051, SA1307, SA1401, SA1402 // the templates and Lua set these fields by name; small components of one screen
/// <summary>
/// Parallax on a scroll area: when the area scrolls, each layer of <see cref="m_Nodes"/> moves
/// from its rest position by the scrolled distance × (1 − amplitude), so amplitude 1 stays put
/// and smaller amplitudes move more. Content no larger than the area never moves the layers.
/// </summary>
public sealed class MovementFake3D : Component
{
    public NodeAndAmplitude?[] m_Nodes = [];

    private readonly Action<Vector2> _onScroll;
    private Vector2[] mCachedPositions = [];
    private RectNode? mTrans;
    private ScrollArea? mScrollRect;

    public MovementFake3D() => _onScroll = OnScroll;

    /// <summary>The layers' rest positions (anchored; zero for an empty slot), captured at wake and again when the number of slots changes.</summary>
    public IReadOnlyList<Vector2> RestPositions => mCachedPositions;

    /// <summary>Places the layers for a normalised scroll position (each component 0..1, 0.5 the middle).</summary>
    public void OnScroll(Vector2 normalized)
    {
        var nodes = m_Nodes ?? [];
        if (mCachedPositions.Length != nodes.Length)
        {
            Capture(nodes);
        }

        if (mTrans is not { IsAlive: true } own || mScrollRect?.Content is not { IsAlive: true } content)
        {
            return;
        }

        var range = content.Size - own.Size;
        var px = float.IsFinite(normalized.X) ? normalized.X : 0.5f;
        var py = float.IsFinite(normalized.Y) ? normalized.Y : 0.5f;
        var v = new Vector2(MathF.Max(range.X, 0) * (px - 0.5f), -MathF.Max(range.Y, 0) * (py - 0.5f));
        for (var i = 0; i < nodes.Length; i++)
        {
            if (nodes[i] is { node: { IsAlive: true } n } slot && n.GetComponent<RectNode>() is { } rect)
            {
                rect.AnchoredPosition = mCachedPositions[i] + (v * (1 - slot.amplitude));
            }
        }
    }

    protected override void OnWake()
    {
        mTrans = SceneObject.GetComponent<RectNode>();
        mScrollRect = SceneObject.GetComponent<ScrollArea>();
        mScrollRect?.OnValueChanged.AddListener(_onScroll);
        Capture(m_Nodes ?? []);
    }

    protected override void OnDestroyed() => mScrollRect?.OnValueChanged.RemoveListener(_onScroll);

    private void Capture(NodeAndAmplitude?[] nodes)
    {
        mCachedPositions = new Vector2[nodes.Length];
        for (var i = 0; i < nodes.Length; i++)
        {
            mCachedPositions[i] = nodes[i]?.node is { IsAlive: true } n && n.GetComponent<RectNode>() is { } rect ? rect.AnchoredPosition : Vector2.Zero;
        }
    }
}

/// <summary>
/// Shake detection: a frame whose upward acceleration (y, in g) jumps by more than
/// <see cref="distance"/> is a jerk; <see cref="maxCount"/> jerks each within
/// <see cref="countTime"/> seconds of the previous call "Vibrate"() on the bridge. Runs while
/// <see cref="isStart"/>. On the desktop Alt+Space or an upward flick of the mouse with Alt is a jerk.
/// </summary>
public sealed class CellphoneVibrate : Component
{
    public LuaBridgeBehaviour? lua;

    /// <summary>The jump of the y acceleration (g) from one frame to the next that counts as a jerk.</summary>
    public float distance = 1.5f;

    public int maxCount = 2;

    /// <summary>Seconds a jerk waits for the next one before the count starts over.</summary>
    public float countTime = 1;

    public bool isStart;
    public int count;
    public float time;
    public float old_y;
    public float new_y;
    public float currentDistance;

    protected override void OnUpdate()
    {
        if (!isStart)
        {
            return;
        }

        time -= Clock.DeltaTime;
        if (time <= 0)
        {
            count = 0;
        }

        var a = Input.Acceleration.Y;
        if (!float.IsFinite(a))
        {
            return;
        }

        currentDistance = a - old_y;
        old_y = new_y = a;
        if (currentDistance > distance)
        {
            time = countTime;
            count++;
            if (count >= maxCount)
            {
                count = 0;
                time = 0;
                CharacterLua.Call(lua, "Vibrate");
            }
        }
    }
}

/// <summary>
/// A released touch on a layered model: when finger 0 lifts, the ray from <see cref="uicamera"/>
/// through the pointer is cast into <see cref="Raycaster"/> and the front-most drawable goes to
/// "TouchLive"(bridge table, drawable name). For models on an overlay canvas the UI camera is an
/// orthographic camera centred on the screen whose size is half the screen height (one world unit
/// a pixel), so its rays meet the canvas where the pointer is.
/// </summary>
public sealed class LiveClick : Component
{
    public LayeredMeshRaycaster? Raycaster;
    public Camera? uicamera;
    public LuaBridgeBehaviour? lua;

    private readonly DrawableHit[] _results = new DrawableHit[4];

    /// <summary>The raycast results buffer (4 hit records).</summary>
    public DrawableHit[] Results => _results;

    protected override void OnUpdate()
    {
        if (Raycaster is null || uicamera is not { IsAlive: true } camera || !CharacterInput.PrimaryReleased(out var at))
        {
            return;
        }

        if (Raycaster.Raycast(camera.ScreenPointToRay(at), _results) > 0)
        {
            CharacterLua.Call(lua, "TouchLive", lua?.luaInstance, _results[0].Name);
        }
    }
}
#pragma warning restore CA1051, SA1307, SA1401, SA1402
