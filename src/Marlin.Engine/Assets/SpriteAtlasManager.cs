namespace Marlin.Engine.Assets;

/// <summary>
/// Late atlas requests: a sprite that refers to an atlas which is not loaded asks for it by tag;
/// a subscriber (the resources manager) loads it and calls back with the atlas (or nothing).
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with the atlas tag and the callback that takes the atlas.</summary>
    public static event Action<string, Action<SpriteAtlas?>>? atlasRequested;

    /// <summary>Asks the subscribers for an atlas; false (and no callback) when nobody listens.</summary>
    public static bool RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(callback);
        var handlers = atlasRequested;
        if (handlers == null)
        {
            return false;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, Action<SpriteAtlas?>>)handler)(tag, callback);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("atlas request " + tag, ex);
            }
        }

        return true;
    }

    internal static void Reset() => atlasRequested = null;
}
