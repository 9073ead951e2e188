using CustomDataStruct;
using Marlin.Lua;
using Networks;

namespace MarlinEngine;

/// <summary>
/// The game-server connection and the byte buffers: pumps the connection Lua registered with
/// the host, closes connections whose handlers belong to a closing Lua environment.
/// </summary>
public sealed class NetModule : ShellModule
{
    public override string Name => "net";

    public override void DescribeLua(LuaSurface surface) => NetLuaSurface.Describe(surface);

    public override void Schedule(FrameSchedule schedule) =>
        schedule.Add(FrameSlot.NetworkPump, "UpdateNetwork", () =>
        {
            if (LuaHost.HasInstance)
            {
                LuaHost.Instance.network?.UpdateNetwork();
            }
        });

    public override void DropLuaEnv(LuaEnv env)
    {
        foreach (var net in TovaNetworkBase.Live())
        {
            if (env.Owns(net.OnConnect) || env.Owns(net.OnClosed) || env.Owns(net.ReceivePkgHandle))
            {
                net.OnConnect = null;
                net.OnClosed = null;
                net.ReceivePkgHandle = null;
                net.Dispose();
            }
        }
    }

    public override void ResetForTests()
    {
        foreach (var net in TovaNetworkBase.Live())
        {
            net.Dispose();
        }

        StreamBufferPool.Clear();
    }
}
