using Marlin.Lua;

namespace MarlinEngine;

/// <summary>The built-in native modules every Lua environment of the host gets.</summary>
public static class LuaBuiltins
{
    /// <summary>Module name the scripts require for the JSON codec.</summary>
    public const string JsonModule = "json";

    /// <summary>Module name the scripts require for the protocol-buffer codec.</summary>
    public const string PbModule = "pb";

    public static void Register(LuaEnv env)
    {
        env.AddJsonModule(JsonModule);
        env.AddPbModule(PbModule);
    }
}
