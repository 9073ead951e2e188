namespace MarlinEngine;

/// <summary>The resource hot update: its Lua surface and its class-wide state.</summary>
public sealed class UpdateModule : ShellModule
{
    public override string Name => "update";

    public override void DescribeLua(LuaSurface surface) => UpdateLuaSurface.Describe(surface);
}
