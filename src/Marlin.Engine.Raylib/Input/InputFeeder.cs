using EngineInput = Marlin.Engine.Input;
using System.Numerics;
using Raylib_cs;

namespace Marlin.Engine.Raylib;

/// <summary>
/// Feeds the engine's <see cref="EngineInput"/> from the window once a frame: keys by
/// our own key codes, typed text, the wheel, and the mouse as touch 0. Holding Control while
/// turning the wheel pinches: touches 0 and 1 appear on either side of the pointer and move
/// apart or together, one step a notch, until Control is let go. Holding Alt tilts the device:
/// the arrow keys turn it at <see cref="TiltKeyRate"/>, moving the mouse turns it by its travel
/// (half the window across is a full tilt of parallax), and Alt+Space is a sharp upward jerk of the
/// acceleration; the mouse's vertical speed with Alt is the acceleration too, so an upward flick is a jerk.
/// </summary>
public sealed class InputFeeder
{
    /// <summary>Half the distance between the two simulated fingers when a pinch starts.</summary>
    public const float PinchStartHalfSpan = 80f;

    /// <summary>How far each simulated finger moves per wheel notch.</summary>
    public const float PinchStep = 10f;

    /// <summary>Radians per second about an axis while Alt and an arrow key are held.</summary>
    public const float TiltKeyRate = 1f;

    /// <summary>Upward acceleration (in g) of the Alt+Space jerk, for its one frame.</summary>
    public const float JerkAcceleration = 2f;

    /// <summary>Acceleration (g) per screen height a second of vertical mouse speed while Alt is held.</summary>
    public const float FlickAcceleration = 0.5f;

    private Vector2 _lastMouse = new(float.NaN);
    private bool _mouseTouch;
    private bool _pinching;
    private float _pinchHalfSpan;
    private Vector2 _pinchCenter;

    /// <summary>Reads the window's input into the engine's input state (call after the window polled events).</summary>
    public void Feed()
    {
        EngineInput.BeginFrame();
        foreach (var (key, code) in KeyMap.All)
        {
            EngineInput.SetKey(code, RL.IsKeyDown(key));
        }

        for (var b = 0; b < 3; b++)
        {
            EngineInput.SetKey(KeyCode.Mouse0 + b, RL.IsMouseButtonDown((MouseButton)b));
        }

        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            EngineInput.AddTypedCodePoint(cp);
        }

        var window = RL.GetMousePosition();
        var height = RL.GetScreenHeight();
        var position = new Vector2(window.X, height - window.Y);
        EngineInput.MousePosition = position;
        EngineInput.MousePresent = RL.IsCursorOnScreen();

        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        var moved = float.IsNaN(_lastMouse.X) ? Vector2.Zero : position - _lastMouse;
        _lastMouse = position;
        EngineInput.GyroRotationRate = DesktopTiltRate(
            alt, RL.IsKeyDown(KeyboardKey.Left), RL.IsKeyDown(KeyboardKey.Right), RL.IsKeyDown(KeyboardKey.Up), RL.IsKeyDown(KeyboardKey.Down),
            moved, new Vector2(RL.GetScreenWidth(), height), RL.GetFrameTime());
        EngineInput.Acceleration = DesktopAcceleration(alt, RL.IsKeyPressed(KeyboardKey.Space), moved, new Vector2(RL.GetScreenWidth(), height), RL.GetFrameTime());

        var wheel = RL.GetMouseWheelMoveV();
        var control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        FeedTouches(position, RL.IsMouseButtonDown(MouseButton.Left), control, wheel);
    }

    /// <summary>
    /// The rotation rate (radians per second about x, y, z) the desktop reports: nothing without Alt;
    /// right and up arrows turn about +y and +x; mouse travel (pixels, y up) in a frame of
    /// <paramref name="frameSeconds"/> turns so that half the screen across adds a full tilt of parallax.
    /// </summary>
    public static Vector3 DesktopTiltRate(bool alt, bool left, bool right, bool up, bool down, Vector2 mouseMoved, Vector2 screen, float frameSeconds)
    {
        if (!alt)
        {
            return Vector3.Zero;
        }

        var keys = new Vector2((up ? 1 : 0) - (down ? 1 : 0), (right ? 1 : 0) - (left ? 1 : 0)) * TiltKeyRate;
        var mouse = Vector2.Zero;
        if (frameSeconds > 1e-4f && screen.X >= 1 && screen.Y >= 1)
        {
            // Parallax adds rate × frame time × 3 a frame; half the screen is a change of 1.
            var scale = 2f / (3f * frameSeconds);
            mouse = new Vector2(mouseMoved.Y / screen.Y * scale, mouseMoved.X / screen.X * scale);
        }

        return new Vector3(keys.X + mouse.X, keys.Y + mouse.Y, 0);
    }

    /// <summary>
    /// The acceleration (g; y up) the desktop reports: nothing without Alt; Space pressed this frame is
    /// a jerk of <see cref="JerkAcceleration"/>; otherwise the mouse's vertical speed in screen heights
    /// a second × <see cref="FlickAcceleration"/> (a flick up by the whole screen in a quarter second is 2 g).
    /// </summary>
    public static Vector3 DesktopAcceleration(bool alt, bool jerkKey, Vector2 mouseMoved, Vector2 screen, float frameSeconds)
    {
        if (!alt)
        {
            return Vector3.Zero;
        }

        if (jerkKey)
        {
            return new Vector3(0, JerkAcceleration, 0);
        }

        if (frameSeconds <= 1e-4f || screen.Y < 1 || !float.IsFinite(mouseMoved.Y))
        {
            return Vector3.Zero;
        }

        return new Vector3(0, mouseMoved.Y / screen.Y / frameSeconds * FlickAcceleration, 0);
    }

    /// <summary>The touch and pinch logic on already-read device state (tests drive it directly).</summary>
    public void FeedTouches(Vector2 position, bool leftDown, bool control, Vector2 wheel)
    {
        if (_pinching && !control)
        {
            EndPinch();
        }
        else if (!_pinching && control && wheel.Y != 0 && !_mouseTouch)
        {
            _pinching = true;
            _pinchCenter = position;
            _pinchHalfSpan = PinchStartHalfSpan;
        }

        if (_pinching)
        {
            _pinchHalfSpan = Math.Max(4f, _pinchHalfSpan + (wheel.Y * PinchStep));
            EngineInput.SetTouch(0, _pinchCenter - new Vector2(_pinchHalfSpan, 0));
            EngineInput.SetTouch(1, _pinchCenter + new Vector2(_pinchHalfSpan, 0));
            return;
        }

        EngineInput.ScrollDelta = wheel;
        if (leftDown)
        {
            EngineInput.SetTouch(0, position);
            _mouseTouch = true;
        }
        else if (_mouseTouch)
        {
            EngineInput.SetTouch(0, position, lifted: true);
            _mouseTouch = false;
        }
    }

    private void EndPinch()
    {
        EngineInput.SetTouch(0, _pinchCenter - new Vector2(_pinchHalfSpan, 0), lifted: true);
        EngineInput.SetTouch(1, _pinchCenter + new Vector2(_pinchHalfSpan, 0), lifted: true);
        _pinching = false;
    }
}
