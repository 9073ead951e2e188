using System.Collections;
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>A scene-wide camera preview in a raw image: the first device of the wanted facing, full screen size at 60 frames a second.</summary>
public sealed class WebCamTool : SingletonBehaviour<WebCamTool>
{
    public string DeviceName { get; set; } = string.Empty;

    public bool isFront { get; set; }

    public WebCamTexture? webCamera { get; set; }

    public AspectRatioFitter? fit { get; set; }

    public RawImage? background { get; set; }

    public float Scale { get; set; } = 0.5f;

    /// <summary>Creates the singleton (its own persistent scene object) when there is none.</summary>
    public static void Startup() => _ = Instance;

    /// <summary>True once the singleton exists.</summary>
    public static bool HasInstance => instance is { IsAlive: true };

    /// <summary>Asks for camera authorisation and shows the first camera facing as asked in <paramref name="raw"/>.</summary>
    public void StartWebCamera(RawImage? raw, bool front)
    {
        if (raw is not { IsAlive: true })
        {
            EngineLog.Error("WebCamTool.StartWebCamera: no raw image to show the camera in");
            return;
        }

        background = raw;
        isFront = front;
        fit = raw.SceneObject.GetComponent<AspectRatioFitter>() ?? raw.SceneObject.AddComponent<AspectRatioFitter>();
        StartRoutine(Open());
    }

    public void StopWebCamera()
    {
        webCamera?.Stop();
        webCamera = null;
    }

    /// <summary>Stops the camera and destroys the singleton's scene object.</summary>
    public void Destroy()
    {
        StopWebCamera();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        EngineObject.Destroy(SceneObject);
    }

    protected override void OnUpdate()
    {
        var camera = webCamera;
        if (camera is null || background is not { IsAlive: true })
        {
            return;
        }

        if (fit is { IsAlive: true })
        {
            fit.AspectRatio = (float)camera.Width / camera.Height;
        }

        var node = background.SceneObject;
        node.LocalScale = new Vector3(Scale, camera.VideoVerticallyMirrored ? -Scale : Scale, Scale);
        node.LocalRotation = TakePhoto.FromEuler(0, isFront ? 180 : 0, -camera.VideoRotationAngle);
    }

    protected override void OnDestroyed() => webCamera?.Stop();

    private IEnumerator Open()
    {
        var request = Authorization.RequestUserAuthorization(UserAuthorization.WebCam);
        yield return request;
        if (!request.Granted)
        {
            EngineLog.Warning("WebCamTool: camera authorisation refused");
            yield break;
        }

        WebCamDevice? device = null;
        foreach (var d in WebCams.Devices)
        {
            if (d.IsFrontFacing == isFront)
            {
                device = d;
                break;
            }
        }

        if (device is null)
        {
            EngineLog.Warning($"WebCamTool: no {(isFront ? "front" : "back")} camera");
            yield break;
        }

        webCamera?.Stop();
        DeviceName = device.Name;
        webCamera = new WebCamTexture(device.Name, Screen.Width, Screen.Height, 60);
        if (background is { IsAlive: true })
        {
            background.Texture = webCamera.Texture;
        }

        webCamera.Play();
    }
}
