namespace Marlin.App;

/// <summary>
/// Scenes the program can open by name with --scene. Each entry builds its scene objects into
/// the running engine; the boot scene is the one opened when no name is given.
/// </summary>
public static class AppScenes
{
    public const string Boot = "boot";

    private static readonly Dictionary<string, Action<AppOptions>> Builders = new(StringComparer.Ordinal)
    {
        ["ui-gallery"] = _ => Gallery.UiGallery.Open(),
    };

    public static IEnumerable<string> Names => Builders.Keys.Order(StringComparer.Ordinal);

    /// <summary>Adds or replaces a named scene.</summary>
    public static void Register(string name, Action<AppOptions> build) => Builders[name] = build;

    public static bool TryGet(string name, out Action<AppOptions> build) => Builders.TryGetValue(name, out build!);
}
