namespace Marlin.App.Gallery;

/// <summary>The UI gallery: every widget in a few states, and a script that answers a click.</summary>
public static class UiGallery
{
    public static void Open()
    {
        throw new NotSupportedException("the gallery needs the UI widgets");
    }
}
