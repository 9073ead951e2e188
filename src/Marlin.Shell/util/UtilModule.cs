using Marlin.Lua;

namespace MarlinEngine;

/// <summary>Shared utilities: value types, text and file helpers, the text cipher and the event messenger.</summary>
public sealed class UtilModule : ShellModule
{
    public override string Name => "util";

    public override void DescribeLua(LuaSurface surface) => UtilLuaSurface.Describe(surface);

    public override void DropLuaEnv(LuaEnv env)
    {
        Messenger.DropOwned(env.Owns);
        LuaMessenger.DropOwned(env.Owns);
    }

    public override void ResetForTests()
    {
        Messenger.ResetForTests();
        LuaMessenger.ResetForTests();
        GameUtility.InternetReachability = 2;
        NetworkReach.Forget();
    }
}
