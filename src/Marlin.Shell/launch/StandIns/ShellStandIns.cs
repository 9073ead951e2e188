using Marlin.Engine;

namespace MarlinEngine
{
    /// <summary>
    /// STAND-IN for the resources manager until the resource issue builds it: the launch only
    /// subscribes the atlas requests and releases atlas bundles through it.
    /// </summary>
    public static class ResourcesManager
    {
        public static bool AtlasBindSubscribed { get; private set; }

        /// <summary>Subscribes the engine's late atlas requests (stand-in: remembers the call).</summary>
        public static void AddSpriteatlasBind() => AtlasBindSubscribed = true;

        public static void UnloadAsset(string assetBundleName) => MyAssetBundles.AssetBundleLayer.UnloadAssetBundle(assetBundleName);

        public static void Reset() => AtlasBindSubscribed = false;
    }

    /// <summary>STAND-IN for the resource recorder until the resource issue builds it.</summary>
    public static class ResRecorderTool
    {
        public static bool Initialized { get; private set; }

        public static void Init() => Initialized = true;

        public static void Reset() => Initialized = false;
    }

    /// <summary>STAND-IN for the background bundle downloader (web download manager); does nothing yet.</summary>
    public sealed class WebDownLoadManager : Component
    {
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

namespace Core
{
    /// <summary>STAND-IN for the scene-bundle loader component until the resource issue builds it.</summary>
    public sealed class SceneManager : Marlin.Engine.Component
    {
    }
}
