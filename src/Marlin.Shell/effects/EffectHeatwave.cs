using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Heat distortion on a camera's picture. While enabled it keeps a normal-map camera
/// ("HeatDistortion_Camera", a child of <see cref="mcamera"/>) that draws the objects on
/// <see cref="normalMask"/> with the distortion replacement shader over mid grey into a 1024 × 512
/// target; after its camera has rendered, the picture is copied to the output through the heat
/// distortion shader, which shifts each pixel by the normal map's offset from grey times
/// <see cref="strength"/>. Disabling destroys the normal-map camera and its target at once.
/// </summary>
public sealed class EffectHeatwave : Component, ICameraEffect
{
    public const string NormalCameraName = "HeatDistortion_Camera";
    public const string ReplacementShaderName = "Hidden/DistortionMapReplacement";
    public const string DistortionShaderName = "Hidden/HeatDistortion";
    public const string ReplacementTag = "RenderType";
    public const int NormalMapWidth = 1024;
    public const int NormalMapHeight = 512;

    /// <summary>The camera whose picture is distorted (and whose settings the normal-map camera copies).</summary>
    public Camera? mcamera { get; set; }

    /// <summary>The normal-map camera made at enable (null while disabled).</summary>
    public Camera? _normalCamera { get; private set; }

    /// <summary>The heat-distortion material; its "_DistortionTex" is the normal-map camera's target.</summary>
    public Material? _postEffectMaterial { get; private set; }

    /// <summary>Layer mask of the objects that write distortion.</summary>
    public int normalMask { get; set; }

    /// <summary>How far the normal map shifts pixels (in texture coordinates per unit of offset from grey).</summary>
    public float strength { get; set; } = 0.1f;

    /// <summary>Normal-map cameras made so far by any heat effect (tests count them).</summary>
    public static int CamerasMade { get; private set; }

    protected override void OnEnabled()
    {
        if (mcamera is { IsAlive: true } && _normalCamera is not { IsAlive: true })
        {
            MakeNormalCamera(mcamera);
        }
    }

    protected override void OnDisabled() => DropNormalCamera();

    protected override void OnDestroyed() => DropNormalCamera();

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = _postEffectMaterial;
        var normal = _normalCamera;
        if (material is null || normal is not { IsAlive: true } || normal.TargetTexture is not { IsAlive: true })
        {
            RenderTexture.Blit(source, destination);
            return;
        }

        if (mcamera is { IsAlive: true } main)
        {
            normal.Aspect = main.Aspect;
        }

        normal.Render();
        material.SetFloat("_Strength", strength);
        RenderTexture.Blit(source, destination, material);
    }

    private void MakeNormalCamera(Camera main)
    {
        var replacement = Shader.Find(ReplacementShaderName);
        var heat = Shader.Find(DistortionShaderName);
        if (replacement is null || heat is null)
        {
            EngineLog.Error($"heat distortion on \"{SceneObject.Name}\": shader {(replacement is null ? ReplacementShaderName : DistortionShaderName)} is missing; the picture passes through unchanged");
        }

        var node = new SceneObject(NormalCameraName, main.SceneObject)
        {
            Position = SceneObject.Position,
            Rotation = SceneObject.Rotation,
            Layer = main.SceneObject.Layer,
        };
        var camera = node.AddComponent<Camera>();
        camera.CopyFrom(main);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        camera.CullingMask = replacement is null ? 0 : normalMask;
        camera.SetReplacementShader(replacement, ReplacementTag);
        camera.Aspect = main.Aspect;
        var target = new RenderTexture(NormalMapWidth, NormalMapHeight, 0, RenderTextureFormat.Argb32, NormalCameraName);
        camera.TargetTexture = target;
        _normalCamera = camera;
        CamerasMade++;
        if (heat is not null)
        {
            _postEffectMaterial = new Material(heat) { Name = "HeatDistortion" };
            _postEffectMaterial.SetTexture("_DistortionTex", target);
        }
    }

    private void DropNormalCamera()
    {
        var camera = _normalCamera;
        _normalCamera = null;
        _postEffectMaterial?.SetTexture("_DistortionTex", (RenderTexture?)null);
        _postEffectMaterial = null;
        if (camera is null)
        {
            return;
        }

        // The target goes with its camera.
        var target = camera.TargetTexture;
        if (camera.IsAlive)
        {
            camera.TargetTexture = null;
            DestroyNow(camera.SceneObject);
        }

        if (target is { IsAlive: true })
        {
            DestroyNow(target);
        }
    }

    internal static void ResetForTests() => CamerasMade = 0;
}
