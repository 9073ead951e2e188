namespace Marlin.Engine;

/// <summary>Scenes stored as files in the package folder.</summary>
internal static class PackageSceneFiles
{
    public static Action<Scene>? Prepare(string name)
    {
        _ = name;
        return null;
    }
}
