namespace MarlinEngine;

/// <summary>Member lists shared by many surface entries.</summary>
public static class CommonLuaMembers
{
    /// <summary>What scripts reach of every component they are handed: its name, identity, liveness, switch and object.</summary>
    public static readonly string[] Component =
    [
        nameof(Marlin.Engine.EngineObject.Name),
        nameof(Marlin.Engine.EngineObject.InstanceId),
        nameof(Marlin.Engine.EngineObject.IsAlive),
        nameof(Marlin.Engine.Component.Enabled),
        nameof(Marlin.Engine.Component.IsActiveAndEnabled),
        nameof(Marlin.Engine.Component.SceneObject),
    ];

    /// <summary>What scripts reach of every renderer beyond <see cref="Component"/>: material, queue, sorting order, bounds.</summary>
    public static readonly string[] Renderer =
    [
        nameof(Marlin.Engine.Renderer.SharedMaterial),
        nameof(Marlin.Engine.Renderer.Material),
        nameof(Marlin.Engine.Renderer.HasMaterialInstance),
        nameof(Marlin.Engine.Renderer.RenderQueue),
        nameof(Marlin.Engine.Renderer.SortingOrder),
        nameof(Marlin.Engine.Renderer.Bounds),
    ];

    /// <summary>The singleton accessors of a singleton component.</summary>
    public static readonly string[] Singleton = ["Instance", "HasInstance"];
}
