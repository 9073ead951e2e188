namespace Marlin.Lua;

public sealed partial class LuaEnv
{
    /// <summary>Registers the protocol-buffer codec under <paramref name="name"/> (scripts: <c>require "pb"</c>).</summary>
    public void AddPbModule(string name = LuaPb.DefaultModuleName) => AddBuiltinModuleRaw(name, LuaPb.Open);
}
