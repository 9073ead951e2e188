namespace MarlinEngine;

/// <summary>What scripts reach of the downloads.</summary>
internal static class DownloadLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        _ = surface;
    }
}
