using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Tweening;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>The UI: the tweens in their slot, and the listeners scripts added to widgets, dropped when their environment closes.</summary>
public sealed class UIModule : ShellModule
{
    public override string Name => "ui";

    public override void DescribeLua(LuaSurface surface) => UILuaSurface.Describe(surface);

    public override void Schedule(FrameSchedule schedule)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        schedule.Add(FrameSlot.Tweens, "tweens", static () => Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime));
    }

    // Widgets outlive a Lua restart (the loading screen, kept objects): their events drop the closing environment's functions.
    public override void DropLuaEnv(LuaEnv env) =>
        LuaOwnedCallbacks.DropFromComponents(env, static c => c is Selectable or ScrollArea or ToggleGroup or EventSystem or Graphic);

    public override void ResetForTests()
    {
        Tweens.Reset();
        Input.Reset();
    }
}
