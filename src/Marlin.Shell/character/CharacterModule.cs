namespace MarlinEngine;

/// <summary>Character interaction: tilt parallax on character and menu screens.</summary>
public sealed class CharacterModule : ShellModule
{
    public override string Name => "character";

    public override void DescribeLua(LuaSurface surface) => CharacterLuaSurface.Describe(surface);
}
