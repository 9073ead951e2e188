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
}
