using Velto.SDK;

namespace MarlinEngine;

/// <summary>What scripts reach of the SDK bridge: the facade's operations.</summary>
public static class SdkLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        // The launch milestones (CSVLTReportEvent) are the shell's own reports.
        surface.Type(typeof(VeltoSdkAdapter)).Members(nameof(VeltoSdkAdapter.setAppLanguage), nameof(VeltoSdkAdapter.recordException));
    }
}
