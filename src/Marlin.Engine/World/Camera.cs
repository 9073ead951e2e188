using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> (a transparent colour included).</summary>
    SolidColor = 0,

    /// <summary>Keep the colour, clear only depth (draws over what earlier cameras left).</summary>
    Depth = 1,

    /// <summary>Clear nothing.</summary>
    Nothing = 2,
}

/// <summary>Extra buffers a camera keeps while rendering (flags).</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// A camera's projection for one render: world to clip space and the target size in pixels.
/// Camera space looks along +Z with +Y up and +X right; pixels have their origin at the top-left.
/// </summary>
public readonly struct CameraView(Matrix4x4 worldToClip, int width, int height)
{
    public Matrix4x4 WorldToClip { get; } = worldToClip;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Target pixels (top-left origin) of a world point; false outside the near and far planes.</summary>
    public bool TryProject(Vector3 world, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToClip);
        if (clip.W <= 1e-6f)
        {
            pixel = default;
            return false;
        }

        var z = clip.Z / clip.W;
        pixel = new Vector2((clip.X / clip.W + 1) * 0.5f * Width, (1 - (clip.Y / clip.W)) * 0.5f * Height);
        return z >= -1e-5f && z <= 1 + 1e-5f;
    }
}

/// <summary>
/// A component beside a camera that post-processes its picture: after the camera has rendered into
/// <paramref name="source"/>, write the output into <paramref name="destination"/> (null: the screen)
/// with <see cref="RenderTexture.Blit"/>. Effects chain in component order.
/// </summary>
public interface ICameraEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// Draws the renderers on the layers of its culling mask, after clearing as its clear flags say,
/// into its target texture or (without one) onto the screen, cameras in ascending depth. A camera
/// that is not enabled draws only through <see cref="Render"/>.
/// </summary>
public sealed class Camera : Component, IDrawListSource
{
    private static readonly List<Camera> Registered = [];
    private readonly DrawList _screenList = new(64) { Name = "camera" };
    private readonly List<Renderer> _scratch = [];
    private readonly List<Renderer> _visible = [];
    private readonly List<ICameraEffect> _effects = [];
    private RenderTexture? _heldSource;
    private float[] _depths = new float[64];
    private bool _registered;
    private float _aspect;

    /// <summary>Where a blit to the screen goes while a screen camera runs its effects (null otherwise).</summary>
    internal static DrawList? ScreenOutput { get; private set; }

    internal static int ScreenOutputWidth { get; private set; }

    internal static int ScreenOutputHeight { get; private set; }

    /// <summary>Every camera on an active object, enabled or not, in the order they came alive.</summary>
    public static IReadOnlyList<Camera> AllCameras => Registered;

    /// <summary>The first enabled camera tagged "MainCamera" (null when there is none).</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Registered)
            {
                if (camera.IsActiveAndEnabled && camera.SceneObject.Tag == "MainCamera")
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Raised after a camera rendered into a texture (listener failures are logged).</summary>
    public static event Action<Camera, RenderTexture>? Rendered;

    /// <summary>Renders done so far through any camera (manual and automatic): headless tests count them.</summary>
    public static int RenderCount { get; private set; }

    /// <summary>Layers drawn: bit n for layer n (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras render in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            DrawLists.SortingChanged();
        }
    }

    private float _depth;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Where the camera draws; null draws onto the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Target width in pixels: the target texture's, or the screen's.</summary>
    public int PixelWidth => TargetTexture is { } t ? t.Width : Math.Max(1, Screen.Width);

    public int PixelHeight => TargetTexture is { } t ? t.Height : Math.Max(1, Screen.Height);

    /// <summary>Width over height of the view: set to fix it (a target of another shape is stretched), <see cref="ResetAspect"/> to follow the target again.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelWidth / (float)PixelHeight;
        set => _aspect = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public void ResetAspect() => _aspect = 0;

    /// <summary>Draws every object with a pass of this shader instead of its own (see <see cref="SetReplacementShader"/>).</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag whose value picks the replacement pass for each object.</summary>
    public string ReplacementTag { get; private set; } = string.Empty;

    /// <summary>
    /// Renders every object with the pass of <paramref name="shader"/> whose <paramref name="tag"/> value
    /// equals that of the object's own shader; objects without a match are not drawn. The object's
    /// material still supplies the properties. An empty tag draws everything with the first pass.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string? tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? string.Empty;
    }

    public void ResetReplacementShader() => SetReplacementShader(null, null);

    /// <summary>Takes every setting of <paramref name="other"/>: mask, depth, clear, projection, planes, aspect, target, replacement.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode;
        _aspect = other._aspect;
        ReplacementShader = other.ReplacementShader;
        ReplacementTag = other.ReplacementTag;
    }

    bool IDrawListSource.IsDrawable => IsAlive && IsActiveAndEnabled && TargetTexture is null;

    /// <summary>Screen cameras paint before every canvas, in depth order.</summary>
    int IDrawListSource.SortingOrder => int.MinValue / 2 + (int)Math.Clamp(MathF.Round(_depth * 100), -1e6f, 1e6f);

    /// <summary>World to camera space (+Z forward); the object's scale is ignored.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var o = SceneObject;
            var camToWorld = Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
            return Matrix4x4.Invert(camToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space; depth maps near..far to 0..1.</summary>
    public Matrix4x4 Projection
    {
        get
        {
            var near = NearClipPlane;
            var far = Math.Max(FarClipPlane, near + 1e-4f);
            var m = default(Matrix4x4);
            if (Orthographic)
            {
                var size = Math.Max(OrthographicSize, 1e-6f);
                m.M11 = 1 / (size * Aspect);
                m.M22 = 1 / size;
                m.M33 = 1 / (far - near);
                m.M43 = -near / (far - near);
                m.M44 = 1;
            }
            else
            {
                var f = 1 / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
                m.M11 = f / Aspect;
                m.M22 = f;
                m.M33 = far / (far - near);
                m.M34 = 1;
                m.M43 = -near * far / (far - near);
            }

            return m;
        }
    }

    public CameraView View => new(WorldToCamera * Projection, PixelWidth, PixelHeight);

    /// <summary>True when bit (layer mod 32) of the culling mask is set.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>
    /// A screen point (pixels, origin bottom-left; z = distance in front of the camera) as a world point.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic)
        {
            return ray.GetPoint(screen.Z - NearClipPlane);
        }

        // The ray's direction is unit length; distance along the forward axis is screen.Z.
        var forward = Vector3.Transform(Vector3.UnitZ, SceneObject.Rotation);
        var along = Vector3.Dot(ray.Direction, forward);
        return SceneObject.Position + (ray.Direction * (along <= 1e-6f ? screen.Z : screen.Z / along));
    }

    /// <summary>A world point as screen pixels (origin bottom-left) with z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(local, 1), Projection);
        var w = Math.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f * PixelWidth, (clip.Y / w + 1) * 0.5f * PixelHeight, local.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var o = SceneObject;
        var nx = (screen.X / PixelWidth * 2) - 1;
        var ny = (screen.Y / PixelHeight * 2) - 1;
        Vector3 origin;
        Vector3 dir;
        if (Orthographic)
        {
            origin = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            dir = Vector3.UnitZ;
        }
        else
        {
            var t = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            dir = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1));
            origin = dir * (NearClipPlane / dir.Z);
        }

        var rotation = o.Rotation;
        return new Ray(o.Position + Vector3.Transform(origin, rotation), Vector3.Normalize(Vector3.Transform(dir, rotation)));
    }

    /// <summary>Renders once, now, into the target texture (the screen camera's next frame otherwise).</summary>
    public void Render()
    {
        if (!IsAlive)
        {
            return;
        }

        var target = TargetTexture ?? RenderTexture.Active;
        if (target is null)
        {
            // A screen camera draws with the frame; a manual render has nothing to add.
            RenderCount++;
            return;
        }

        RenderInto(target);
    }

    internal static void ResetAll()
    {
        Registered.Clear();
        RenderCount = 0;
        Rendered = null;
    }

    /// <summary>Fills <paramref name="list"/> with this camera's clear and renderers for a target of the view's size.</summary>
    public void BuildList(DrawList list, in CameraView view, bool paintBackground = false)
    {
        list.Clear();
        if (paintBackground && ClearFlags == CameraClearFlags.SolidColor && BackgroundColor.A > 0)
        {
            var c = BackgroundColor;
            list.AddQuad(null, 0, 0, view.Width, view.Height, new Vector4(c.R, c.G, c.B, c.A));
        }

        CollectVisible();
        var replacement = ReplacementShader;
        for (var i = 0; i < _visible.Count; i++)
        {
            try
            {
                var renderer = _visible[i];
                var material = renderer.SharedMaterial;
                var own = material?.Shader;
                var start = list.Count;
                if (replacement is not null)
                {
                    var pass = replacement.FindPass(ReplacementTag, own?.GetTag(ReplacementTag) ?? string.Empty);
                    if (pass < 0)
                    {
                        continue;
                    }

                    renderer.Emit(list, view);
                    list.ApplyShader(start, replacement, pass, material);
                }
                else
                {
                    renderer.Emit(list, view);
                    if (own is not null)
                    {
                        list.ApplyShader(start, own, 0, material);
                    }
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"renderer {_visible[i].ClassName} on \"{_visible[i].SceneObject.Name}\"", ex);
            }
        }
    }

    DrawList IDrawListSource.Build()
    {
        ReleaseHeldSource();
        if (CollectEffects())
        {
            BuildThroughEffects();
            return _screenList;
        }

        // The window clears the screen; a solid camera paints its colour over what lies below it.
        BuildList(_screenList, View, paintBackground: true);
        RenderCount++;
        return _screenList;
    }

    /// <summary>
    /// A screen camera with effects renders into a texture of the screen's size and hands it down the
    /// chain; the last effect blits onto this camera's screen list. The picture starts transparent
    /// (a depth-only or no clear cannot see what earlier cameras drew).
    /// </summary>
    private void BuildThroughEffects()
    {
        _screenList.Clear();
        var width = PixelWidth;
        var height = PixelHeight;
        var source = RenderTexture.GetTemporary(width, height, 24);
        var view = new CameraView(WorldToCamera * Projection, width, height);
        BuildList(source.WorkList, view);
        source.Paint(CameraClearFlags.SolidColor, ClearFlags == CameraClearFlags.SolidColor ? BackgroundColor : Color.Clear, source.WorkList);
        RenderCount++;
        // The screen quad samples the last source when the window paints: keep it until the next frame.
        _heldSource = RunEffects(source, null);
    }

    /// <summary>Runs the effect chain from <paramref name="source"/> into <paramref name="final"/> (null: the screen); returns the temporary the screen still samples.</summary>
    private RenderTexture? RunEffects(RenderTexture source, RenderTexture? final)
    {
        var current = source;
        RenderTexture? held = null;
        for (var i = 0; i < _effects.Count; i++)
        {
            var last = i == _effects.Count - 1;
            var destination = last ? final : RenderTexture.GetTemporary(current.Width, current.Height, 0);
            var toScreen = destination is null;
            if (toScreen)
            {
                ScreenOutput = _screenList;
                ScreenOutputWidth = PixelWidth;
                ScreenOutputHeight = PixelHeight;
            }

            try
            {
                _effects[i].OnRenderImage(current, destination);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"effect {_effects[i].GetType().Name} on \"{SceneObject.Name}\"", ex);
            }
            finally
            {
                ScreenOutput = null;
            }

            if (toScreen)
            {
                held = current;
            }
            else
            {
                RenderTexture.ReleaseTemporary(current);
            }

            current = destination!;
        }

        return held;
    }

    private bool CollectEffects()
    {
        _effects.Clear();
        var o = SceneObject;
        for (var i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is ICameraEffect effect and Component { IsActiveAndEnabled: true })
            {
                _effects.Add(effect);
            }
        }

        return _effects.Count > 0;
    }

    private void ReleaseHeldSource()
    {
        if (_heldSource is not null)
        {
            RenderTexture.ReleaseTemporary(_heldSource);
            _heldSource = null;
        }
    }

    protected override void OnEnabled()
    {
        if (!Registered.Contains(this))
        {
            Registered.Add(this);
        }

        if (!_registered)
        {
            DrawLists.Register(this);
            _registered = true;
        }
    }

    protected override void OnDisabled()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Registered.Remove(this);
        }

        DrawLists.Unregister(this);
        _registered = false;
        ReleaseHeldSource();
    }

    protected override void OnDestroyed()
    {
        Registered.Remove(this);
        DrawLists.Unregister(this);
        _registered = false;
        ReleaseHeldSource();
    }

    private void RenderInto(RenderTexture target)
    {
        var view = new CameraView(WorldToCamera * Projection, target.Width, target.Height);
        if (CollectEffects())
        {
            var source = RenderTexture.GetTemporary(target.Width, target.Height, 24);
            BuildList(source.WorkList, view);
            source.Paint(ClearFlags, BackgroundColor, source.WorkList);
            RunEffects(source, target);
        }
        else
        {
            BuildList(target.WorkList, view);
            target.Paint(ClearFlags, BackgroundColor, target.WorkList);
        }

        RenderCount++;
        if (Rendered is { } rendered)
        {
            try
            {
                rendered(this, target);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("camera rendered notice", ex);
            }
        }
    }

    private void CollectVisible()
    {
        _visible.Clear();
        for (var s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.GetLoaded(s).RootList;
            for (var r = 0; r < roots.Count; r++)
            {
                if (!roots[r].IsAlive || !roots[r].ActiveInHierarchy)
                {
                    continue;
                }

                roots[r].GetComponentsInChildren(_scratch);
                for (var i = 0; i < _scratch.Count; i++)
                {
                    var renderer = _scratch[i];
                    if (renderer.IsActiveAndEnabled && DrawsLayer(renderer.SceneObject.Layer))
                    {
                        _visible.Add(renderer);
                    }
                }
            }
        }

        // Distance along the forward axis of each renderer's bounds centre: farther draws first.
        if (_depths.Length < _visible.Count)
        {
            Array.Resize(ref _depths, Math.Max(_visible.Count, _depths.Length * 2));
        }

        var toCamera = WorldToCamera;
        for (var i = 0; i < _visible.Count; i++)
        {
            _depths[i] = Vector3.Transform(_visible[i].Bounds.Center, toCamera).Z;
        }

        // Stable insertion sort: render queue, then sorting order, then depth; equal keys keep tree order.
        for (var i = 1; i < _visible.Count; i++)
        {
            var item = _visible[i];
            var depth = _depths[i];
            var j = i - 1;
            while (j >= 0 && Compare(_visible[j], _depths[j], item, depth) > 0)
            {
                _visible[j + 1] = _visible[j];
                _depths[j + 1] = _depths[j];
                j--;
            }

            _visible[j + 1] = item;
            _depths[j + 1] = depth;
        }
    }

    private static int Compare(Renderer a, float depthA, Renderer b, float depthB)
    {
        var q = a.RenderQueue.CompareTo(b.RenderQueue);
        if (q != 0)
        {
            return q;
        }

        var o = a.SortingOrder.CompareTo(b.SortingOrder);
        if (o != 0)
        {
            return o;
        }

        // Back to front; NaN depths (degenerate bounds) count as equal and keep tree order.
        return depthA > depthB ? -1 : depthA < depthB ? 1 : 0;
    }
}
