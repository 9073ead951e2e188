using Marlin.Engine;
using Marlin.Kit.Text;
using Marlin.Kit.Tweening;

namespace Marlin.Kit;

/// <summary>Connects the kit to the engine: component names for templates and the tween driver.</summary>
public static class KitRuntime
{
    private static readonly Action Drive = static () => Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);

    private static readonly Type[] ComponentTypes = [typeof(SdfLabel), typeof(SdfWorldText), typeof(SdfDropdown), typeof(SdfInputField)];

    public static IReadOnlyList<Type> Types => ComponentTypes;

    /// <summary>Registers the kit's components and drives tweens from the frame loop (idempotent).</summary>
    public static void Install()
    {
        foreach (var type in ComponentTypes)
        {
            ComponentRegistry.Register(type);
        }

        // Tweens advance after the late updates, before drawing; re-adding keeps one registration.
        // An engine reset drops the callback: call Install again after one.
        Marlin.Engine.Engine.RemovePhaseCallback(EnginePhase.BeforeRender, Drive);
        Marlin.Engine.Engine.AddPhaseCallback(EnginePhase.BeforeRender, Drive);
    }
}
