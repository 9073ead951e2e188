/*
 * Checks how raylib input becomes engine input: key codes through KeyMap, and mouse state turned
 * into touches by InputFeeder. The touch tests play a sequence of frames, each one calling
 * BeginFrame and then FeedTouches, and read the result from the static engine Input. That state
 * carries over between frames, so the steps only make sense in the order written, and TestLog
 * resets it before each sequence.
 */
using System.Numerics;
using Raylib_cs;
using EngineInput = Marlin.Engine.Input;

namespace Marlin.Engine.Raylib.Tests;

public class InputTests
{
    /// <summary>
    /// The last row covers a key without an engine counterpart: the lookup returns KeyCode.None
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp7, KeyCode.Keypad7)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Enter)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.LeftControl, KeyCode.LeftControl)]
    [InlineData(KeyboardKey.Menu, KeyCode.None)]
    public void WindowKeysMapToOurKeyCodes(KeyboardKey key, KeyCode code) => Assert.Equal(code, KeyMap.ToKeyCode(key));

    [Fact]
    public void EveryMappedKeyHasItsOwnCode()
    {
        // Distinct drops repeats, so the counts differ as soon as two window keys share a code.
        // None is excluded because it is the answer for unmapped keys.
        var codes = KeyMap.All.ToArray().Select(p => p.Code).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.DoesNotContain(KeyCode.None, codes);
    }

    [Fact]
    public void MouseIsTouchZeroThroughItsPhases()
    {
        using var log = new TestLog();
        var feeder = new InputFeeder();
        var at = new Vector2(10, 20);

        void Frame(Vector2 p, bool down)
        {
            EngineInput.BeginFrame();
            feeder.FeedTouches(p, down, control: false, Vector2.Zero);
        }

        Frame(at, false);
        Assert.Equal(0, EngineInput.TouchCount);
        Frame(at, true);
        Assert.Equal((1, 0, TouchPhase.Began), (EngineInput.TouchCount, EngineInput.GetTouch(0).FingerId, EngineInput.GetTouch(0).Phase));
        Frame(at, true);
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).Phase);
        // Same button state but 5 pixels to the right, so the phase turns from Stationary to Moved
        // and the delta is measured from the previous frame.
        Frame(at + new Vector2(5, 0), true);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(0).DeltaPosition));
        // A released touch stays readable for one frame as Ended; the count drops to 0 only on the
        // next frame.
        Frame(at + new Vector2(5, 0), false);
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).Phase);
        Frame(at, false);
        Assert.Equal(0, EngineInput.TouchCount);
    }

    [Fact]
    public void ControlWheelPinchesWithTwoTouches()
    {
        using var log = new TestLog();
        var feeder = new InputFeeder();
        var center = new Vector2(300, 200);

        float Span() => Vector2.Distance(EngineInput.GetTouch(0).Position, EngineInput.GetTouch(1).Position);

        // The pointer stays at center and the button stays up, so any touches come from control
        // plus wheel alone.
        void Frame(bool control, float wheel)
        {
            EngineInput.BeginFrame();
            feeder.FeedTouches(center, leftDown: false, control, new Vector2(0, wheel));
        }

        // Control alone does nothing; the wheel alone scrolls.
        Frame(true, 0);
        Assert.Equal(0, EngineInput.TouchCount);
        Frame(false, 2);
        Assert.Equal((0, new Vector2(0, 2)), (EngineInput.TouchCount, EngineInput.ScrollDelta));

        Frame(true, 1);
        Assert.Equal(2, EngineInput.TouchCount);
        Assert.Equal((0, 1), (EngineInput.GetTouch(0).FingerId, EngineInput.GetTouch(1).FingerId));
        Assert.Equal(Vector2.Zero, EngineInput.ScrollDelta);
        var start = Span();
        // Each finger sits a half span from the center. One notch has already been applied in the
        // first pinch frame, hence one PinchStep on each side, doubled for the full distance.
        Assert.Equal(2 * (InputFeeder.PinchStartHalfSpan + InputFeeder.PinchStep), start, 0.01f);
        Assert.Equal(center, (EngineInput.GetTouch(0).Position + EngineInput.GetTouch(1).Position) / 2);

        Frame(true, 3);
        Assert.Equal((TouchPhase.Moved, TouchPhase.Moved), (EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(1).Phase));
        // Three notches move both fingers by three steps each, so the span grows by 2 * 3 = 6
        // steps.
        Assert.Equal(start + (6 * InputFeeder.PinchStep), Span(), 0.01f);
        // Notches add up across frames: 1 + 3 - 10 leaves -6, below the +1 at which start was
        // measured.
        Frame(true, -10);
        Assert.True(Span() < start);
        Frame(true, -100);
        Assert.True(Span() > 0); // fingers never cross

        // Letting go of control ends both touches together, and they are gone one frame later.
        Frame(false, 0);
        Assert.Equal((TouchPhase.Ended, TouchPhase.Ended), (EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(1).Phase));
        Frame(false, 0);
        Assert.Equal(0, EngineInput.TouchCount);
    }
}
