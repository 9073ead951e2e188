namespace Marlin.Engine.UI;

/// <summary>
/// The clipboard the input fields use: the backend's clipboard service (<see cref="BackendServices.Clipboard"/>)
/// while it can reach the system clipboard, the game's own copy otherwise.
/// </summary>
public static class UIClipboard
{
    private static string _local = string.Empty;

    public static string Text
    {
        get => FrameLoop.Services.Clipboard?.GetText() ?? _local;
        set
        {
            _local = value ?? string.Empty;
            FrameLoop.Services.Clipboard?.SetText(_local);
        }
    }
}
