namespace MarlinEngine;

/// <summary>Camera and rendering: cameras, render textures and what draws through them.</summary>
public sealed class CameraModule : ShellModule
{
    public override string Name => "camera";

    public override void DescribeLua(LuaSurface surface) => CameraLuaSurface.Describe(surface);
}
