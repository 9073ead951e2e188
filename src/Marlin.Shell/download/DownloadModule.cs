/*
 * Plugs the downloads into the shell: it publishes their Lua surface, drops HTTP callbacks along
 * with their Lua environment, and resets shared state between tests.
 */
using Marlin.Lua;
using rivulet;

namespace MarlinEngine;

/// <summary>Downloads: the worker pool, the resumable download manager and the web and image downloaders.</summary>
public sealed class DownloadModule : ShellModule
{
    public override string Name => "download";

    public override void DescribeLua(LuaSurface surface) => DownloadLuaSurface.Describe(surface);

    public override void DropLuaEnv(LuaEnv env)
    {
        if (HttpTool.HasInstance)
        {
            // Owns serves as the filter, so the drop is limited to callbacks of this environment.
            HttpTool.Instance.DropCallbacks(env.Owns);
        }
    }

    public override void ResetForTests()
    {
        PoolMgr.ResetForTests();
        ResumableDownloadMgr.ResetForTests();
        HttpTool.ResetStatics();
        WebRequestLua.ResetStatics();
        WebDownLoadManager.ResetStatics();
        ImageDownLoadManager.ResetStatics();
    }
}
