using Marlin.Engine;
using Marlin.Kit.Gestures;

namespace MarlinEngine;

/// <summary>
/// The one gesture recogniser of the character screens, brought up to date at its first use in a
/// frame; it follows the UI compatibility switch (<see cref="UICompatibility"/>).
/// </summary>
public static class CharacterGestures
{
    private static GestureRecognizer _recognizer = new();
    private static int _frame = -1;

    /// <summary>The recogniser, updated for this frame (drag notifications of the frame are sent from here).</summary>
    public static GestureRecognizer Recognizer
    {
        get
        {
            if (_frame != Clock.FrameCount)
            {
                _frame = Clock.FrameCount;
                _recognizer.ReportOverUI = UICompatibility.GesturesOverUI;
                _recognizer.Update(Clock.UnscaledTime);
            }

            return _recognizer;
        }
    }

    /// <summary>The recogniser without updating it (for subscribing).</summary>
    public static GestureRecognizer Events => _recognizer;

    public static void Reset()
    {
        _recognizer = new GestureRecognizer();
        _frame = -1;
    }
}
