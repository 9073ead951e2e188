using Marlin.Engine;

namespace MarlinEngine
{
    /// <summary>STAND-IN for the background bundle downloader (web download manager); does nothing yet.</summary>
    public sealed class WebDownLoadManager : Component
    {
        /// <summary>Bundles the resources manager found missing (IsAllLoadedAssets), for the download to fetch.</summary>
        public List<string> Loadlist = [];
    }

    /// <summary>STAND-IN for the background image downloader; does nothing yet.</summary>
    public sealed class ImageDownLoadManager : Component
    {
    }

    /// <summary>
    /// STAND-IN for the audio middleware's bank-loading component until the sound issue: the
    /// boot scene's sound bank object carries it, disabled, and the launch enables it last.
    /// </summary>
    public sealed class SoundBankStandIn : Component
    {
        public static bool InitBankLoaded { get; private set; }

        /// <summary>Loads the middleware's initialisation bank (stand-in: remembers the call).</summary>
        public static void LoadInitBank() => InitBankLoaded = true;

        public static void Reset() => InitBankLoaded = false;
    }
}
