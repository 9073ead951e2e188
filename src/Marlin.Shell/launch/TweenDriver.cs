using Marlin.Engine;
using Marlin.Kit.Tweening;

namespace MarlinEngine;

/// <summary>Advances the tweens once a frame; attached the first time a tween starts when no other driver is installed.</summary>
public sealed class TweenDriver : MonoSingleton<TweenDriver>
{
    /// <summary>Installs the driver hook unless one is set already.</summary>
    public static void Install() => Tweens.DriverNeeded ??= static () => Instance.Startup();

    protected override void OnUpdate() => Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
}
