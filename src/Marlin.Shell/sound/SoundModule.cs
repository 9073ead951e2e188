using Marlin.Lua;

namespace MarlinEngine;

/// <summary>The sound facade: its Lua surface, and the Lua callbacks it drops when an environment closes.</summary>
public sealed class SoundModule : ShellModule
{
    public override string Name => "sound";

    public override void DescribeLua(LuaSurface surface) => SoundLuaSurface.Describe(surface);

    public override void DropLuaEnv(LuaEnv env) => SoundUtility.DropCallbacks(env.Owns);

    public override void ResetForTests() => SoundUtility.ResetStatics();
}
