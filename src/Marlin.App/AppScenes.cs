namespace Marlin.App;

/// <summary>
/// Scenes built in code that --scene NAME opens before it looks for a scene file
/// ("scenes/NAME.json" in the package folder). Each builds its objects into the running engine.
/// </summary>
public static class AppScenes
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal)
    {
        ["ui-gallery"] = () => Gallery.UiGallery.Open(),
    };

    public static IEnumerable<string> Names => Builders.Keys.Order(StringComparer.Ordinal);

    /// <summary>Adds or replaces a named scene.</summary>
    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool TryGet(string name, out Action build) => Builders.TryGetValue(name, out build!);
}
