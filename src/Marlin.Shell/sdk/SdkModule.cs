using GameChannel;
using Marlin.Lua;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// The SDK bridge: the native call channel, the module classes, the Lua facade and the
/// distribution channels. Callback messages arrive through the engine's messages to named
/// objects, so the module has no frame slot of its own.
/// </summary>
public sealed class SdkModule : ShellModule
{
    public override string Name => "sdk";

    public override void DescribeLua(LuaSurface surface) => SdkLuaSurface.Describe(surface);

    /// <summary>Entries whose callbacks call into Lua go with the environment.</summary>
    public override void DropLuaEnv(LuaEnv env) => SdkState.DropLuaEntries(env);

    public override void ResetForTests() => SdkState.Reset();
}

/// <summary>The class-wide state of the SDK bridge, in one place.</summary>
public static class SdkState
{
    /// <summary>Drops the callback entries that call into Lua and the channel manager's pending Lua actions.</summary>
    public static void DropLuaEntries(LuaEnv env)
    {
        if (HasAgent)
        {
            NativeAgentManager.Instance.RemoveLuaEntries();
        }

        if (ChannelManager.Existing is { } channels)
        {
            LuaOwnedCallbacks.DropFrom(channels, env);
        }
    }

    private static bool HasAgent => NativeAgentManager.HasInstance;

    /// <summary>Forgets every listener, entry, channel and the bridge.</summary>
    public static void Reset()
    {
        NativeAgentManager.ResetInstance();
        AndroidHelper.UseFactory(null);
        VeltoAccount._callback = null;
        VeltoIM._callback = null;
        VeltoRTVoice._callback = null;
        VeltoMsgVoice._callback = null;
        VeltoUpdate.m_callbcak = null;
        ChannelManager.Release();
        AndroidSDKHelper.Activity = null;
    }
}
