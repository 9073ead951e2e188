namespace Marlin.Engine;

/// <summary>Scenes stored as template files "scenes/NAME.json" in the package folder.</summary>
internal static class PackageSceneFiles
{
    public static Action<Scene>? Prepare(string name)
    {
        if (!Folders.TryResolveInside(Folders.PackagePath, Path.Combine("scenes", name + ".json"), out var path) || !File.Exists(path))
        {
            return null;
        }

        var template = Template.Load(path);
        return _ => template.InstantiateAll();
    }
}
