using Marlin.Engine.Raylib.Window;

namespace Marlin.Engine.Raylib;

/// <summary>Reads the window's back buffer once the frame is drawn and before it is shown (end-of-frame routines).</summary>
internal sealed class RaylibScreenReader(Func<RaylibWindow?> drawnWindow) : IScreenReader
{
    private FrameCapture? _frame;

    public bool TryRead(int width, int height, Span<byte> rgba)
    {
        if (drawnWindow() is not { } window || rgba.Length < width * height * 4)
        {
            return false;
        }

        _frame = window.Capture(_frame);
        var rows = Math.Min(height, _frame.Height);
        var columns = Math.Min(width, _frame.Width);
        for (var y = 0; y < rows; y++)
        {
            _frame.Rgba.AsSpan(y * _frame.Width * 4, columns * 4).CopyTo(rgba.Slice(y * width * 4, columns * 4));
        }

        return true;
    }
}
