using System.Text;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// At its start lists every renderer of its subtree (inactive ones included) as
/// "{object} {renderer} {class}" lines in one informational log entry, and moves each renderer's
/// material to render queue 8000 (drawn after everything else).
/// </summary>
public sealed class GetRenders : Component
{
    public const int RenderQueue = 8000;

    private readonly List<Renderer> _renderers = [];

    protected override void OnStart()
    {
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        var text = new StringBuilder();
        foreach (var renderer in _renderers)
        {
            var name = renderer.Name.Length > 0 ? renderer.Name : renderer.SceneObject.Name;
            text.Append(renderer.SceneObject.Name).Append(' ').Append(name).Append(' ').Append(renderer.ClassName).Append('\n');
            renderer.Material.RenderQueue = RenderQueue;
        }

        _renderers.Clear();
        EngineLog.Info(text.ToString());
    }
}
