namespace MarlinEngine;

/// <summary>The publisher SDK bridge (its stand-in facade for now).</summary>
public sealed class SdkModule : ShellModule
{
    public override string Name => "sdk";

    public override void DescribeLua(LuaSurface surface) => SdkLuaSurface.Describe(surface);
}
