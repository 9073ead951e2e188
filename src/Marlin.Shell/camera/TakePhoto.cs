using System.Collections;
using System.Globalization;
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Lua;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// Camera preview in a raw image (back or front device, kept upright and mirrored as a phone
/// shows it), screen capture into the gallery, and shareable screenshots of the screen or of
/// chosen cameras written as PNG files in the data folder.
/// </summary>
public sealed class TakePhoto : Component
{
    public const string WaitingLog = "Still waiting another frame for correct info...";
    private static Texture? _clearTexture;

    private Action<bool>? _startCallback;
    private Action<bool>? _photoCallback;

    /// <summary>Shown while the camera starts: 2 × 2, all transparent.</summary>
    public static Texture clear_texture => _clearTexture is { IsReleased: false } t ? t : _clearTexture = MakeClearTexture();

    /// <summary>The preview surface.</summary>
    public RawImage? image { get; set; }

    /// <summary>Keeps the preview at the camera's aspect.</summary>
    public AspectRatioFitter? imageFitter { get; set; }

    /// <summary>"FRONT" starts with the front camera; anything else with the back camera.</summary>
    public string myCamera { get; set; } = "BACK";

    public bool isBack { get; set; } = true;

    public WebCamDevice? frontCameraDevice { get; set; }

    public WebCamDevice? backCameraDevice { get; set; }

    public WebCamDevice? activeCameraDevice { get; set; }

    public WebCamTexture? frontCameraTexture { get; set; }

    public WebCamTexture? backCameraTexture { get; set; }

    public WebCamTexture? activeCameraTexture { get; set; }

    /// <summary>Euler angles (degrees) applied to the preview; its z is replaced by the camera's rotation.</summary>
    public Vector3 rotationVector { get; set; }

    /// <summary>The gallery file the last <see cref="GetPhoto"/> wrote; empty when it wrote none.</summary>
    public string lastPhotoPath { get; private set; } = string.Empty;

    /// <summary>Texture coordinates of an upright camera image.</summary>
    public Rect defaultRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Texture coordinates of a vertically mirrored camera image.</summary>
    public Rect fixedRect { get; set; } = new(0, 1, 1, -1);

    /// <summary>
    /// Shows the clear texture, asks the SDK for camera access and sets the cameras up when it is
    /// granted; <paramref name="callback"/> receives the answer once it came.
    /// </summary>
    public void StartCamera(Action<bool>? callback)
    {
        _startCallback = callback;
        StartRoutine(StartCameraRoutine());
    }

    public void StopCamera()
    {
        activeCameraTexture?.Stop();
        if (image is { IsAlive: true })
        {
            image.SceneObject.SetActive(false);
        }

        activeCameraTexture = null;
    }

    /// <summary>Switches between the back and the front camera.</summary>
    public void ChangeCamera()
    {
        if (frontCameraTexture is null && backCameraTexture is null)
        {
            EngineLog.Warning("TakePhoto.ChangeCamera: no camera was set up");
            return;
        }

        isBack = !isBack;
        var next = isBack ? backCameraTexture : frontCameraTexture;
        if (next is not null)
        {
            SetActiveCamera(next);
        }
    }

    /// <summary>Captures the screen at the end of the frame into the gallery; <paramref name="callback"/> gets whether it was saved.</summary>
    public void GetPhoto(Action<bool>? callback)
    {
        _photoCallback = callback;
        StartRoutine(GetPhotoRoutine());
    }

    /// <summary>
    /// A routine for the caller to start (<c>StartRoutine</c>): captures the screen at the end of the
    /// frame, writes it as "ScreenShot_TIME.png" in the data folder and calls
    /// <paramref name="callBack"/>(image, path); the path is empty when the file could not be written.
    /// </summary>
    public IEnumerator GetSharePhoto(Action<Texture, string>? callBack)
    {
        var shot = ScreenCapture.NewScreenTexture("share photo");
        yield return Wait.EndOfFrame;
        ScreenCapture.ReadScreen(shot);
        var path = WriteSharePng(shot);
        Deliver(callBack, shot, path);
    }

    /// <summary>
    /// Renders the cameras of <paramref name="camArr"/> (integer keys, in order) once into a
    /// <paramref name="width"/> × <paramref name="height"/> target and hands the image and its PNG path
    /// to <paramref name="callBack"/>. Landscape (<paramref name="isV"/> false) turns the image a quarter
    /// turn into height × width: the source's bottom row becomes the rightmost column.
    /// </summary>
    public void SharePhoto(LuaTable? camArr, int height, int width, bool isV, Action<Texture, string>? callBack)
    {
        var cameras = new List<Camera>();
        camArr?.ForEachIndex<object>((_, v) =>
        {
            switch (v)
            {
                case Camera c:
                    cameras.Add(c);
                    break;
                case GameCamera { NativeCamera: { } native }:
                    cameras.Add(native);
                    break;
            }
        });
        SharePhoto(cameras, height, width, isV, callBack);
    }

    /// <inheritdoc cref="SharePhoto(LuaTable?, int, int, bool, Action{Texture, string}?)"/>
    public void SharePhoto(IReadOnlyList<Camera> cameras, int height, int width, bool isV, Action<Texture, string>? callBack)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        if (width is < 1 or > 16384 || height is < 1 or > 16384)
        {
            EngineLog.Error($"TakePhoto.SharePhoto: size {width}x{height} must be 1..16384");
            return;
        }

        var target = new RenderTexture(width, height, 0, RenderTextureFormat.Argb32, "share photo");
        try
        {
            foreach (var camera in cameras)
            {
                if (camera is not { IsAlive: true })
                {
                    continue;
                }

                var node = camera.SceneObject;
                var wasActive = node.ActiveSelf;
                var own = camera.TargetTexture;
                node.SetActive(true);
                camera.TargetTexture = target;
                try
                {
                    camera.Render();
                }
                finally
                {
                    camera.TargetTexture = own;
                    node.SetActive(wasActive);
                }
            }

            var rgba = target.ReadPixels();
            var shot = isV
                ? new Texture(width, height, TextureFormat.Rgba32, rgba, "share photo") { KeepPixels = true }
                : new Texture(height, width, TextureFormat.Rgba32, QuarterTurn(rgba, width, height), "share photo") { KeepPixels = true };
            var path = WriteSharePng(shot);
            Deliver(callBack, shot, path);
        }
        finally
        {
            EngineObject.Destroy(target);
        }
    }

    /// <summary>
    /// Turns a <paramref name="width"/> × <paramref name="height"/> RGBA image (rows top to bottom) into a
    /// height × width one: the pixel at column c, row r goes to column height − 1 − r, row c.
    /// </summary>
    public static byte[] QuarterTurn(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var turned = new byte[rgba.Length];
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var from = ((r * width) + c) * 4;
                var to = ((c * height) + (height - 1 - r)) * 4;
                rgba.Slice(from, 4).CopyTo(turned.AsSpan(to, 4));
            }
        }

        return turned;
    }

    protected override void OnUpdate()
    {
        var texture = activeCameraTexture;
        if (texture is null || image is not { IsAlive: true })
        {
            return;
        }

        if (texture.Width < 100)
        {
            EngineLog.Info(WaitingLog);
            return;
        }

        var node = image.SceneObject;
        node.LocalRotation = FromEuler(rotationVector.X, rotationVector.Y, -texture.VideoRotationAngle);
        if (imageFitter is { IsAlive: true })
        {
            imageFitter.AspectRatio = (float)texture.Width / texture.Height;
        }

        var rect = texture.VideoVerticallyMirrored ? fixedRect : defaultRect;
        if (!isBack)
        {
            var up = node.TransformDirection(Vector3.UnitY);
            var parentUp = node.Parent?.TransformDirection(Vector3.UnitY) ?? Vector3.UnitY;
            rect = MathF.Abs(Vector3.Dot(up, parentUp)) < 0.5f
                ? rect with { Y = 1 - rect.Y, Height = -rect.Height }
                : rect with { X = 1 - rect.X, Width = -rect.Width };
        }

        image.UvRect = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
    }

    protected override void OnDestroyed() => ReleaseTextures();

    private void ReleaseTextures()
    {
        foreach (var texture in new[] { frontCameraTexture, backCameraTexture })
        {
            if (texture is { IsAlive: true })
            {
                texture.Stop();
                EngineObject.Destroy(texture);
            }
        }

        frontCameraTexture = null;
        backCameraTexture = null;
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    internal static Quaternion FromEuler(float x, float y, float z)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }

    private IEnumerator StartCameraRoutine()
    {
        if (image is { IsAlive: true })
        {
            image.Texture = clear_texture;
        }

        var finished = false;
        var result = false;
        VeltoSdkAdapter.requestAccessForCamera(granted =>
        {
            result = granted;
            finished = true;
            if (granted)
            {
                SetUpCameras();
            }
        });
        while (!finished)
        {
            yield return null;
        }

        Invoke(_startCallback, result, "StartCamera");
    }

    private void SetUpCameras()
    {
        var devices = WebCams.Devices;
        if (devices.Count == 0)
        {
            // The desktop default: nothing to show, and no index failure.
            EngineLog.Warning("TakePhoto: no camera device on this machine");
            return;
        }

        if (imageFitter is not { IsAlive: true } && image is { IsAlive: true })
        {
            imageFitter = image.SceneObject.GetComponent<AspectRatioFitter>();
        }

        // A second start replaces the textures of the first.
        activeCameraTexture = null;
        ReleaseTextures();
        backCameraDevice = devices[0];
        frontCameraDevice = devices[^1];
        backCameraTexture = MakeTexture(backCameraDevice);
        frontCameraTexture = ReferenceEquals(frontCameraDevice, backCameraDevice) ? backCameraTexture : MakeTexture(frontCameraDevice);
        isBack = !string.Equals(myCamera, "FRONT", StringComparison.Ordinal);
        SetActiveCamera(isBack ? backCameraTexture : frontCameraTexture);
        if (image is { IsAlive: true })
        {
            image.SceneObject.SetActive(true);
        }
    }

    /// <summary>The largest offered size with a refresh rate of 0 or more; the first one on equal areas.</summary>
    internal static WebCamResolution? BestResolution(WebCamDevice device)
    {
        WebCamResolution? best = null;
        foreach (var r in device.AvailableResolutions)
        {
            if (r.RefreshRate >= 0 && (best is null || ((long)r.Width * r.Height) > ((long)best.Value.Width * best.Value.Height)))
            {
                best = r;
            }
        }

        return best;
    }

    private static WebCamTexture MakeTexture(WebCamDevice device)
    {
        var best = BestResolution(device);
        var texture = best is { } r
            ? new WebCamTexture(device.Name, r.Width, r.Height)
            : new WebCamTexture(device.Name, 640, 480);
        texture.FilterMode = TextureFilter.Bilinear;
        return texture;
    }

    private void SetActiveCamera(WebCamTexture texture)
    {
        activeCameraTexture?.Stop();
        activeCameraDevice = WebCams.Find(texture.DeviceName);
        activeCameraTexture = texture;
        if (image is { IsAlive: true })
        {
            image.Texture = texture.Texture;
        }

        texture.Play();
    }

    private IEnumerator GetPhotoRoutine()
    {
        yield return Wait.EndOfFrame;
        var shot = ScreenCapture.NewScreenTexture("photo");
        yield return Wait.EndOfFrame;
        ScreenCapture.ReadScreen(shot);
        yield return null;

        var product = PhotoPaths.NamePart(ProductName);
        var fileName = string.Format(CultureInfo.InvariantCulture, "{0}_Capture_{1}.png", product, DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
        var album = product + " Captures";
        var result = 0;
        lastPhotoPath = string.Empty;
        var permission = Gallery.SaveImage(shot, album, fileName, (ok, path) =>
        {
            result = ok ? 1 : -1;
            lastPhotoPath = path;
        });
        if (permission == GalleryPermission.Granted)
        {
            while (result == 0)
            {
                yield return null;
            }
        }

        EngineObject.Destroy(shot);
        Invoke(_photoCallback, result > 0, "GetPhoto");
    }

    /// <summary>The application's product name (setting <c>app.productName</c>, default "Marlin").</summary>
    internal static string ProductName => Settings.GetString("app.productName", "Marlin");

    /// <summary>Writes the share PNG; the path, or empty when the file could not be written (logged).</summary>
    private static string WriteSharePng(Texture shot)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path;
        try
        {
            path = ImageFiles.ReserveUnique(Path.Combine(Folders.DataPath, $"ScreenShot_{stamp}.png"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"TakePhoto: screenshot not written ({ex.Message})");
            return string.Empty;
        }

        try
        {
            WholeFile.Write(path, ImageFiles.Encode(path, shot.Width, shot.Height, shot.Pixels));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"TakePhoto: {path} not written ({ex.Message})");
            return string.Empty;
        }
        finally
        {
            ImageFiles.Release(path);
        }
    }

    private static void Deliver(Action<Texture, string>? callBack, Texture shot, string path)
    {
        try
        {
            callBack?.Invoke(shot, path);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("TakePhoto share callback", ex);
        }
    }

    private static void Invoke(Action<bool>? callback, bool value, string what)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"TakePhoto.{what} callback", ex);
        }
    }

    private static Texture MakeClearTexture() =>
        new(2, 2, TextureFormat.Rgba32, new byte[16], "clear_texture") { Filter = TextureFilter.Bilinear, KeepPixels = true };

    internal static void ResetForTests() => _clearTexture = null;
}
