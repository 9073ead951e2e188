namespace MarlinEngine;

/// <summary>Screen effects and world helpers for effect and battle scenes: heat distortion, quads over UI rectangles, binders, casts, render-queue overrides.</summary>
public sealed class EffectsModule : ShellModule
{
    public override string Name => "effects";

    public override void DescribeLua(LuaSurface surface) => EffectsLuaSurface.Describe(surface);

    public override void ResetForTests() => EffectHeatwave.ResetForTests();
}
