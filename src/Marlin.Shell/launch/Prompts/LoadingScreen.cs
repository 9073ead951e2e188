using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Loads the loading-screen template "ui/" + <c>GameLaunch.loading</c> + ".json" from the package folder and hands it to the launch.</summary>
public static class LoadingScreen
{
    public static string TemplatePath(GameLaunch launch) => "ui/" + launch.loading + ".json";

    /// <summary>The instance placed under the launch's loading root, or none when the template cannot be read.</summary>
    public static SceneObject? Show(GameLaunch? launch)
    {
        if (launch == null)
        {
            return null;
        }

        try
        {
            var screen = Template.LoadFromPackage(TemplatePath(launch)).Instantiate(launch.loadingRoot);
            launch.SetLoading(screen);
            return screen;
        }
        catch (TemplateException ex)
        {
            EngineLog.Error("loading screen: " + ex.Message);
            return null;
        }
    }
}
