using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Finds components across the open scenes (the kept scene included).</summary>
public static class SceneQuery
{
    private static readonly List<SceneObject> Roots = [];

    /// <summary>The first live component of type T on an active object in any open scene, or none.</summary>
    public static T? FindComponent<T>() where T : Component
    {
        for (var i = -1; i < Scenes.Count; i++)
        {
            var scene = i < 0 ? Scenes.Kept : Scenes.GetAt(i);
            if (scene == null)
            {
                continue;
            }

            Roots.Clear();
            scene.GetRoots(Roots);
            foreach (var root in Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found != null && found.IsAlive)
                {
                    Roots.Clear();
                    return found;
                }
            }
        }

        Roots.Clear();
        return null;
    }
}
