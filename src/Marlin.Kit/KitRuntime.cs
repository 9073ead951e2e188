using Marlin.Engine;
using Marlin.Kit.Text;
using Marlin.Kit.Tweening;

namespace Marlin.Kit;

/// <summary>Connects the kit to the engine: component names for templates and the tween driver.</summary>
public static class KitRuntime
{
    private static readonly Action Drive = static () => Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
    private static readonly Action Hook = HookOnce;
    private static bool _hooked;

    private static readonly Type[] ComponentTypes =
    [
        typeof(SdfLabel), typeof(SdfWorldText), typeof(SdfDropdown), typeof(SdfInputField), typeof(Skeleton.SkeletonGraphic), typeof(Skeleton.SkeletonRenderer),
        typeof(Views.RecyclingListView), typeof(Views.RecyclingGridView), typeof(Views.RecyclingItem), typeof(Views.Scroller),
        typeof(Audio.SoundListener),
    ];

    public static IReadOnlyList<Type> Types => ComponentTypes;

    /// <summary>Registers the kit's components and, unless another driver is set, drives tweens from the frame loop.</summary>
    public static void Install()
    {
        foreach (var type in ComponentTypes)
        {
            ComponentRegistry.Register(type);
        }

        Audio.SoundBankAsset.Register();
        Skeleton.SkeletonAsset.Register();

        // One driver only: keep one another part installed. An engine reset drops the phase
        // callback, so Install again after one.
        Tweens.DriverNeeded ??= Hook;
        if (ReferenceEquals(Tweens.DriverNeeded, Hook))
        {
            _hooked = false;
            HookOnce();
        }
    }

    /// <summary>Unhooks the kit's tween driver: another part (the shell's frame schedule) drives the tweens from now on.</summary>
    public static void StopDrivingTweens()
    {
        Marlin.Engine.FrameLoop.RemovePhaseCallback(EnginePhase.BeforeRender, Drive);
        _hooked = false;
    }

    /// <summary>Tweens advance after the late updates, before drawing.</summary>
    private static void HookOnce()
    {
        if (_hooked)
        {
            return;
        }

        Marlin.Engine.FrameLoop.RemovePhaseCallback(EnginePhase.BeforeRender, Drive);
        Marlin.Engine.FrameLoop.AddPhaseCallback(EnginePhase.BeforeRender, Drive);
        _hooked = true;
    }
}
