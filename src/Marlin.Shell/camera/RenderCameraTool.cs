using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>
/// Binds one camera to one render texture, places the camera in front of a model with portrait
/// defaults, and reads the result back as PNG bytes.
/// </summary>
public sealed class RenderCameraTool
{
    /// <summary>Local position under the model: 7 units in front, 0.55 up.</summary>
    public static readonly Vector3 TARGET_POS = new(0, 0.55f, 7);

    /// <summary>Local Euler angles (degrees) under the model: turned round to face it.</summary>
    public static readonly Vector3 TARGET_ROT = new(0, 180, 0);

    public Camera? renderCamera { get; private set; }

    public SceneObject? target { get; private set; }

    public RenderTexture? renderTexture { get; private set; }

    /// <summary>A new object "ModelCamera" with a camera: the clear mode and mask given, a transparent background, a 10° view.</summary>
    public static Camera CreateCamera(CameraClearFlags clearFlags, int layerMask)
    {
        var camera = new SceneObject("ModelCamera").AddComponent<Camera>();
        camera.ClearFlags = clearFlags;
        camera.CullingMask = layerMask;
        camera.BackgroundColor = Color.Clear;
        camera.FieldOfView = 10;
        return camera;
    }

    public static RenderCameraTool CreateRender(Camera camera, int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Argb32)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var tool = new RenderCameraTool { renderCamera = camera };
        tool.renderTexture = new RenderTexture(width, height, depth, format, "ModelCamera");
        camera.TargetTexture = tool.renderTexture;
        return tool;
    }

    public static RenderCameraTool CreateRender(Camera camera, RawImage rawImage, int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Argb32)
    {
        var tool = CreateRender(camera, width, height, depth, format);
        if (rawImage is { IsAlive: true })
        {
            rawImage.RenderTexture = tool.renderTexture;
        }

        return tool;
    }

    /// <summary>PNG bytes of a render texture's whole rectangle (empty for a missing or destroyed one).</summary>
    public static byte[] GetBytes(RenderTexture? renderTexture)
    {
        if (renderTexture is not { IsAlive: true })
        {
            EngineLog.Warning("render texture read-back skipped: the texture is missing or destroyed");
            return [];
        }

        RenderTexture.PushActive(renderTexture);
        try
        {
            return PngEncoder.Encode(renderTexture.Width, renderTexture.Height, renderTexture.ReadPixels());
        }
        finally
        {
            RenderTexture.PopActive();
        }
    }

    /// <summary>PNG bytes of what a raw image shows (its render texture, else its texture's pixels).</summary>
    public static byte[] GetBytes(RawImage? rawImage)
    {
        if (rawImage is not { IsAlive: true })
        {
            return [];
        }

        if (rawImage.RenderTexture is { IsAlive: true } rt)
        {
            return GetBytes(rt);
        }

        var texture = rawImage.Texture;
        return texture is { Pixels: { } px, Format: TextureFormat.Rgba32 } ? PngEncoder.Encode(texture.Width, texture.Height, px) : [];
    }

    /// <summary>Copies the texture into a temporary target of its size and reads that back as a CPU-side image.</summary>
    public static Texture? TextureToTexture2D(RenderTexture? texture)
    {
        if (texture is not { IsAlive: true })
        {
            return null;
        }

        var temporary = RenderTexture.GetTemporary(texture.Width, texture.Height, 32);
        try
        {
            RenderTexture.Copy(texture, temporary);
            return temporary.ToTexture();
        }
        finally
        {
            RenderTexture.ReleaseTemporary(temporary);
        }
    }

    /// <summary>Puts the camera under the model at a local pose (the portrait defaults when not given).</summary>
    public void SetTarget(SceneObject go, Vector3? pos = null, Vector3? rot = null)
    {
        if (go is not { IsAlive: true } || renderCamera is not { IsAlive: true } camera)
        {
            return;
        }

        target = go;
        var node = camera.SceneObject;
        node.SetParent(go, keepWorld: false);
        node.LocalPosition = pos ?? TARGET_POS;
        var e = (rot ?? TARGET_ROT) * (MathF.PI / 180f);
        node.LocalRotation = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
    }

    public byte[] GetBytes() => GetBytes(renderTexture);

    public void SetVisible(bool visible)
    {
        if (renderCamera is { IsAlive: true } camera)
        {
            camera.SceneObject.SetActive(visible);
        }
    }

    public void Destroy()
    {
        if (renderTexture is not null)
        {
            EngineObject.DestroyNow(renderTexture);
            renderTexture = null;
        }

        if (renderCamera is { IsAlive: true } camera)
        {
            EngineObject.DestroyNow(camera.SceneObject);
        }

        renderCamera = null;
    }
}
