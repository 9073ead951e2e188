using EngineInput = Marlin.Engine.Input;
using System.Numerics;
using Raylib_cs;

namespace Marlin.Engine.Raylib;

/// <summary>
/// Feeds the engine's <see cref="EngineInput"/> from the window once a frame: keys by
/// our own key codes, typed text, the wheel, and the mouse as touch 0. Holding Control while
/// turning the wheel pinches: touches 0 and 1 appear on either side of the pointer and move
/// apart or together, one step a notch, until Control is let go.
/// </summary>
public sealed class InputFeeder
{
    /// <summary>Half the distance between the two simulated fingers when a pinch starts.</summary>
    public const float PinchStartHalfSpan = 80f;

    /// <summary>How far each simulated finger moves per wheel notch.</summary>
    public const float PinchStep = 10f;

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

        var wheel = RL.GetMouseWheelMoveV();
        var control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        FeedTouches(position, RL.IsMouseButtonDown(MouseButton.Left), control, wheel);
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
