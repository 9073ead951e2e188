namespace MarlinEngine;

/// <summary>Shared utilities: the value types of the Lua surface.</summary>
public sealed class UtilModule : ShellModule
{
    public override string Name => "util";

    public override void DescribeLua(LuaSurface surface) => UtilLuaSurface.Describe(surface);
}
