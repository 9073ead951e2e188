namespace Marlin.Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    /// <summary>Unique per loaded scene; a scene loaded twice gets two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    /// <summary>Copies the live root objects into <paramref name="results"/> (cleared first).</summary>
    public void GetRoots(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var root in _roots)
        {
            if (root.IsAlive)
            {
                results.Add(root);
            }
        }
    }

    public override string ToString() => $"Scene \"{Name}\" #{Handle}";

    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject root)
    {
        root.OwnScene = this;
        _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal int IndexOfRoot(SceneObject root) => _roots.IndexOf(root);
}
