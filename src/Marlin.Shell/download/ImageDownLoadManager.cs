/*
 * Fetches images into the data folder and turns the stored files into textures. LoadImage reads
 * the file if it exists; otherwise it goes through DownLoadSaveFile and calls itself again once
 * the file is written. Both check the name with DataFile first and finish later, in the Completed
 * handler of a web request. Refusals and failures are only logged, so a caller whose callback does
 * not run gets no other signal.
 */
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.Web;

namespace MarlinEngine;

/// <summary>
/// Downloads an image once into the data folder and afterwards loads it from there as a texture.
/// Names come from scripts: they are paths relative to the data folder and must stay inside it.
/// </summary>
public sealed class ImageDownLoadManager : Component
{
    private static ImageDownLoadManager? s_instance;

    /// <summary>
    /// A destroyed component counts as absent, so callers must be ready for null.
    /// </summary>
    public static ImageDownLoadManager? Get() => s_instance != null && s_instance.IsAlive ? s_instance : null;

    /// <summary>Downloads <paramref name="url"/> to the data file <paramref name="name"/> (written whole); <paramref name="callback"/>(name) afterwards.</summary>
    public void DownLoadSaveFile(string url, string name, Action<string>? callback)
    {
        if (DataFile(name) is not { } path)
        {
            return;
        }

        var request = WebRequest.Get(url);
        request.Completed += r =>
        {
            if (r.IsError)
            {
                EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "dowload - {0}", r.Error));
                return;
            }

            try
            {
                // Clears a read-only attribute left on the old file, which could otherwise make
                // replacing it fail.
                if (File.Exists(path))
                {
                    File.SetAttributes(path, FileAttributes.Normal);
                }

                // An answer without a body is written as an empty file.
                WholeFile.Write(path, r.Body ?? []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SafeWriteAllBytes failed! path = {0} with err = {1}", path, e.Message));
                return;
            }

            Call(callback, name, "DownLoadSaveFile callback");
        };
    }

    /// <summary>The texture of the data file <paramref name="name"/>, downloaded from <paramref name="url"/> first when missing.</summary>
    public void LoadImage(string name, string url, Action<Texture>? callback)
    {
        if (DataFile(name) is not { } path)
        {
            return;
        }

        if (!File.Exists(path))
        {
            if (string.IsNullOrEmpty(url))
            {
                EngineLog.Error("LoadImage: " + name + " is not in the data folder and no address was given");
                return;
            }

            // The second call gets an empty address on purpose: if the file is still missing then,
            // it ends in the error above instead of downloading again without end.
            DownLoadSaveFile(url, name, _ => LoadImage(name, string.Empty, callback));
            return;
        }

        var request = WebRequest.Get(Folders.ToFileUrl(path));
        request.Completed += r =>
        {
            if (r.IsError)
            {
                // The + binds tighter than ??, so the whole sentence is the fallback for a null
                // Error.
                EngineLog.Error(r.Error ?? "LoadImage: " + name + " could not be read");
                return;
            }

            var texture = Texture.FromEncoded(r.Body ?? [], name);
            try
            {
                callback?.Invoke(texture);
            }
            catch (Exception e)
            {
                EngineLog.Exception("LoadImage callback", e);
            }
        };
    }

    /// <summary>
    /// The component that woke last is the one Get returns.
    /// </summary>
    protected override void OnWake() => s_instance = this;

    internal static void ResetStatics() => s_instance = null;

    /// <summary>
    /// Returns the full path, or null after logging why the name was refused. A null name is
    /// checked as an empty one.
    /// </summary>
    private static string? DataFile(string name)
    {
        if (Folders.TryResolveInside(Folders.DataPath, name ?? string.Empty, out var path, out var problem))
        {
            return path;
        }

        EngineLog.Error("image name \"" + name + "\" refused: " + problem);
        return null;
    }

    /// <summary>
    /// An exception from the script's callback is logged here and does not reach the request's
    /// Completed event.
    /// </summary>
    private static void Call(Action<string>? callback, string name, string what)
    {
        try
        {
            callback?.Invoke(name);
        }
        catch (Exception e)
        {
            EngineLog.Exception(what, e);
        }
    }
}
