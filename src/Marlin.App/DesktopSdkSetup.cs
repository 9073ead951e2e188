using Marlin.Engine;
using Marlin.Sdk.Desktop;

namespace Marlin.App;

/// <summary>Wires the desktop SDK in as the SDK bridge of the program.</summary>
public static class DesktopSdkSetup
{
    /// <summary>Reads what the settings say of the desktop SDK; a bad scenario file or setting throws before the engine starts.</summary>
    public static (DesktopScenario Scenario, bool Interactive) Read(bool windowed) =>
        (DesktopSdk.ScenarioFromSettings(), DesktopSdk.InteractiveFromSettings(windowed));

    public static DesktopSdk Install((DesktopScenario Scenario, bool Interactive) setup)
    {
        var sdk = DesktopSdk.Install(setup.Scenario, setup.Interactive, Settings.GetString(DesktopSdk.PageBaseSetting, DesktopSdk.DefaultPageBase));
        EngineLog.Info("DesktopSdk: scenario " + setup.Scenario.Source + (setup.Interactive ? ", the player answers the sheets" : ", following the scenario"));
        return sdk;
    }

    /// <summary>Writes the trace when "sdk.desktop.traceFile" names a file (relative to the data folder), then uninstalls.</summary>
    public static void Finish(DesktopSdk sdk)
    {
        try
        {
            sdk.WriteTraceFromSettings();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("DesktopSdk: the trace could not be written: " + ex.Message);
        }

        sdk.Uninstall();
    }
}
