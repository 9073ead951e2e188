namespace MarlinEngine;

/// <summary>Local notifications: the platform interface and its desktop implementation.</summary>
public sealed class NotifyModule : ShellModule
{
    public override string Name => "notify";

    public override void DescribeLua(LuaSurface surface) => NotifyLuaSurface.Describe(surface);
}
