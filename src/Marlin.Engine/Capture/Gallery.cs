using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>The answer of a gallery save about the photo-library permission.</summary>
public enum GalleryPermission
{
    Granted = 0,
    ShouldAsk = 1,
    Denied = 2,
}

/// <summary>Image files written as PNG or JPEG, chosen by the file name's ending.</summary>
public static class ImageFiles
{
    /// <summary>Encodes RGBA pixels for a file name: ".jpg"/".jpeg" as JPEG, anything else as PNG.</summary>
    public static byte[] Encode(string fileName, int width, int height, ReadOnlySpan<byte> rgba) =>
        fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)
            ? JpegEncoder.Encode(width, height, rgba)
            : PngEncoder.Encode(width, height, rgba, System.IO.Compression.CompressionLevel.Fastest);

    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal);

    /// <summary>
    /// A path for a new file: <paramref name="path"/> itself when neither a file there nor a reservation
    /// holds it, else the name with "_1", "_2", ... before the ending. The path stays reserved until
    /// <see cref="Release"/>, so two captures in the same second never share a name.
    /// </summary>
    public static string ReserveUnique(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = System.IO.Path.GetDirectoryName(path) ?? string.Empty;
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var ending = System.IO.Path.GetExtension(path);
        lock (Reserved)
        {
            var candidate = path;
            for (var n = 1; Reserved.Contains(candidate) || File.Exists(candidate); n++)
            {
                candidate = System.IO.Path.Combine(folder, $"{stem}_{n}{ending}");
            }

            Reserved.Add(candidate);
            return candidate;
        }
    }

    public static void Release(string path)
    {
        lock (Reserved)
        {
            Reserved.Remove(path);
        }
    }
}

/// <summary>
/// The desktop's stand-in for the device gallery: images go to "Gallery/ALBUM/FILE" in the data
/// folder. The permission is always granted. Encoding and writing run on a worker; the completion
/// comes back on the main thread with the path of the file written, or false and an empty path.
/// </summary>
public static class Gallery
{
    public const string FolderName = "Gallery";

    /// <summary>The gallery folder in the data folder.</summary>
    public static string Root => System.IO.Path.Combine(Folders.DataPath, FolderName);

    /// <summary>
    /// Saves a copy of <paramref name="image"/>'s pixels. Album and file name are single path
    /// segments (no separators, no ".."); a refused name, an image without pixels, or a write that
    /// fails answers <c>done(false, "")</c> on a later frame and logs why. An existing file is not
    /// replaced: the name gets a "_N" suffix.
    /// </summary>
    public static GalleryPermission SaveImage(Texture image, string album, string fileName, Action<bool, string>? done)
    {
        ArgumentNullException.ThrowIfNull(image);
        var problem = SegmentProblem(album, "album") ?? SegmentProblem(fileName, "file name");
        byte[]? pixels = image.Pixels is { } p && image.Format == TextureFormat.Rgba32 ? (byte[])p.Clone() : null;
        if (problem is null && pixels is null)
        {
            problem = $"the image {image.Name} has no pixels to save";
        }

        if (problem is not null)
        {
            EngineLog.Error($"gallery: not saved ({problem})");
            MainThreadQueue.Post(() => Answer(done, false, string.Empty));
            return GalleryPermission.Granted;
        }

        var width = image.Width;
        var height = image.Height;
        string target;
        try
        {
            target = ImageFiles.ReserveUnique(System.IO.Path.Combine(Root, album, fileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"gallery: not saved ({ex.Message})");
            MainThreadQueue.Post(() => Answer(done, false, string.Empty));
            return GalleryPermission.Granted;
        }

        Task.Run(() =>
        {
            var ok = false;
            try
            {
                WholeFile.Write(target, ImageFiles.Encode(target, width, height, pixels!));
                ok = true;
            }
            catch (Exception ex)
            {
                EngineLog.Error($"gallery: {target} not written ({ex.Message})");
            }
            finally
            {
                ImageFiles.Release(target);
            }

            MainThreadQueue.Post(() => Answer(done, ok, ok ? target : string.Empty));
        });
        return GalleryPermission.Granted;
    }

    private static void Answer(Action<bool, string>? done, bool ok, string path)
    {
        if (ok)
        {
            EngineLog.Info($"gallery: saved {path}");
        }

        try
        {
            done?.Invoke(ok, path);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("gallery completion", ex);
        }
    }

    private static string? SegmentProblem(string? segment, string what)
    {
        if (Folders.EntryPathProblem(segment) is { } problem)
        {
            return $"{what} \"{segment}\": {problem}";
        }

        return segment!.Contains('/') || segment == "." ? $"{what} \"{segment}\" must be one name, not a path" : null;
    }
}

/// <summary>What the engine's own user-authorisation request is about.</summary>
public enum UserAuthorization
{
    WebCam = 1,
    Microphone = 2,
}

/// <summary>
/// The engine's own permission request. The desktop has no dialog: the answer is the setting
/// <c>camera.authorized</c> (default true) for the camera, true for the microphone; it arrives on
/// the next frame.
/// </summary>
public static class Authorization
{
    public const string CameraSettingKey = "camera.authorized";

    public static bool HasUserAuthorization(UserAuthorization kind) =>
        kind != UserAuthorization.WebCam || Settings.GetBool(CameraSettingKey, true);

    /// <summary>Asks; the returned request is done one frame later.</summary>
    public static AuthorizationRequest RequestUserAuthorization(UserAuthorization kind) => new(Clock.FrameCount, HasUserAuthorization(kind));
}

/// <summary>A pending permission request; yield it in a routine.</summary>
public sealed class AuthorizationRequest(int askedInFrame, bool granted) : IAwaitable
{
    public bool IsDone => Clock.FrameCount > askedInFrame;

    public bool Granted => IsDone && granted;
}
