namespace Marlin.Engine.UI;

/// <summary>The clipboard the input fields use; the backend may connect the system clipboard.</summary>
public static class UIClipboard
{
    private static string _local = string.Empty;

    public static Func<string>? Getter { get; set; }

    public static Action<string>? Setter { get; set; }

    public static string Text
    {
        get => Getter?.Invoke() ?? _local;
        set
        {
            _local = value ?? string.Empty;
            Setter?.Invoke(_local);
        }
    }
}
