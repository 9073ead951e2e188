using LuaBridge;

namespace MarlinEngine;

/// <summary>What scripts reach of the Lua UI toolkit.</summary>
internal static class UiToolkitLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        string[] bridge =
        [
            .. CommonLuaMembers.Component,
            nameof(LuaBridgeBehaviour.Awake),
            nameof(LuaBridgeBehaviour.LuaBindObject),
            nameof(LuaBridgeBehaviour.callLua),
            nameof(LuaBridgeBehaviour.callLuaSelf),
            nameof(LuaBridgeBehaviour.callLuaWithArgs),
            nameof(LuaBridgeBehaviour.LuaClass),
            nameof(LuaBridgeBehaviour.LuaBridgeValues),
            nameof(LuaBridgeBehaviour.__jsonParam),
            nameof(LuaBridgeBehaviour.luaInstance),
        ];
        surface.Type<LuaBridgeBehaviour>().Members(bridge);
        surface.Type<LuaCommonBridgeBehaviour>().Members(bridge);
        surface.Type<LuaDofileBridgeBehaviour>().Members(bridge);
        surface.Type<LuaRequireBridgeBehaviour>().Members(bridge);
        surface.Type<LuaBridgeValues>().Members(
            nameof(LuaBridgeValues.Get),
            nameof(LuaBridgeValues.Set),
            nameof(LuaBridgeValues.Contains),
            nameof(LuaBridgeValues.GetFieldCount),
            nameof(LuaBridgeValues.Dispose),
            nameof(LuaBridgeValues.Fields),
            nameof(LuaBridgeValues.Values),
            nameof(LuaBridgeValues.Types));
        surface.Type<LuaValueInfo>().All();
        surface.Type(typeof(LuaUtils)).Members(
            nameof(LuaUtils.Vibrate),
            nameof(LuaUtils.DeleteFile),
            nameof(LuaUtils.GetAndroidKeyboardHeight),
            nameof(LuaUtils.GetIosKeyboardHeight));
        surface.Type<LuaPlayDirectorCallback>().Members(CommonLuaMembers.Component).Members(nameof(LuaPlayDirectorCallback.lua), nameof(LuaPlayDirectorCallback.director));
    }
}
