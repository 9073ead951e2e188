/*
 * Renders a set of sample cameras off screen into one owned texture and, in the raw-image variant,
 * shows that texture in a UI element. Life-cycle hooks and public calls set dirty flags or go
 * straight to RenderTex, which creates the texture if needed and starts RenderPass as a routine.
 * The pass draws the cameras into a working texture and ApplyImageEffects carries the result to
 * the output. Passes keep references to both textures across frames, so StopPasses runs before
 * ReleaseTextures on disable, clean-up and destruction. R2TRawImage follows the texture through
 * the created and destroying events.
 */
using System.Collections;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>A post effect: renders from a source texture into a target texture while enabled.</summary>
public abstract class PostEffect : Component
{
    /// <summary>
    /// The target already holds a copy of the source plus whatever earlier effects drew. The source
    /// is the same working texture for each effect, so effects do not chain through it.
    /// </summary>
    public abstract void RenderImage(RenderTexture source, RenderTexture target);
}

/// <summary>
/// Owns one render texture and a list of sample cameras. A render pass renders the cameras into a
/// working texture in depth order, one camera a frame, then copies the result through the post effects
/// into the owned texture. Passes start on demand (dirty flags), on enable, on start or every frame.
/// </summary>
public class R2TProvider : Component
{
    /// <summary>
    /// Filled by RenderTex so that StopPasses can end what still runs. Finished routines are pruned
    /// only when RenderTex or RunningPasses looks.
    /// </summary>
    private readonly List<Routine> _passes = [];
    /// <summary>
    /// Kept in a field because RemoveListener must get the same delegate that AddListener got.
    /// </summary>
    private readonly Action<GameCamera> _onCameraAwaked;
    private bool _subscribed;

    public R2TProvider()
    {
        _onCameraAwaked = camera =>
        {
            if (IsAlive && camera.IsR2TSampeCamera && camera.NativeCamera is { IsAlive: true } native)
            {
                AddSampleCamera(native);
            }
        };
    }

    public float m_StandardWidth { get; set; } = 320;

    public float m_StandardHeight { get; set; } = 200;

    /// <summary>
    /// Scales both sides: 320 × 200 at 0.503 gives 160.96 × 100.6, so 161 × 101. Zero or a negative
    /// scale gives 1 × 1. A change shows only in the next texture created.
    /// </summary>
    public float m_QualityHigh { get; set; } = 1;

    public bool m_RenderOnStart { get; set; }

    public bool m_RenderOnEnable { get; set; }

    public bool m_ClearOnDisable { get; set; } = true;

    public bool m_RealtimeRender { get; set; }

    /// <summary>
    /// Chooses which of OnUpdate and OnLateUpdate starts passes, so one frame never starts them
    /// from both.
    /// </summary>
    public bool m_LateUpdate { get; set; }

    public bool m_AutoAddGameCamera { get; set; }

    public Camera[] m_PrecreatedCameras { get; set; } = [];

    public PostEffect?[] m_ImageEffects { get; set; } = [];

    public RenderTextureFormat m_RenderTextureFormat { get; set; } = RenderTextureFormat.Argb32;

    /// <summary>
    /// False sends RenderTex through CreateTexture, which still leaves a living texture alone.
    /// </summary>
    public bool m_init { get; protected set; }

    /// <summary>
    /// Lets a pass that is not realtime draw the cameras; cleared when a pass reaches its end.
    /// </summary>
    public bool m_isDirty { get; protected set; }

    public bool m_isCamerasDirty { get; protected set; }

    /// <summary>
    /// Starts a pass by itself, but without m_isDirty or realtime that pass skips the cameras and
    /// only puts the cached working texture through the effects again.
    /// </summary>
    public bool m_isTextureDirty { get; protected set; }

    public RenderTexture? m_RenderTexture { get; protected set; }

    /// <summary>
    /// Working texture of passes that are not realtime, kept between them so effects can be
    /// reapplied without drawing the cameras.
    /// </summary>
    public RenderTexture? m_TemporaryRenderTexture { get; protected set; }

    public List<Camera> m_SampleCameras { get; } = [];

    public UIEvent<RenderTexture> OnRender { get; } = new();

    public UIEvent<RenderTexture> OnTextureCreated { get; } = new();

    public UIEvent<RenderTexture> OnTextureDestroying { get; } = new();

    /// <summary>Render passes still running.</summary>
    public int RunningPasses
    {
        get
        {
            _passes.RemoveAll(static p => p.IsDone);
            return _passes.Count;
        }
    }

    /// <summary>The size a new texture gets: the standard size times the quality scale, rounded up.</summary>
    public (int Width, int Height) TextureSize =>
        (Math.Max(1, (int)MathF.Ceiling(m_StandardWidth * m_QualityHigh)), Math.Max(1, (int)MathF.Ceiling(m_StandardHeight * m_QualityHigh)));

    public void AddSampleCamera(Camera? camera)
    {
        if (camera is null || !camera.IsAlive)
        {
            return;
        }

        if (!m_SampleCameras.Contains(camera))
        {
            m_SampleCameras.Add(camera);
        }

        // Set even for a camera already listed, so the next pass sorts again. This flag alone
        // starts no pass, as the update hooks do not test it.
        m_isCamerasDirty = true;
    }

    public void RemoveSampleCamera(Camera? camera)
    {
        if (camera is not null)
        {
            m_SampleCameras.Remove(camera);
        }
    }

    public void ClearSampleCamera() => m_SampleCameras.Clear();

    /// <summary>Drops destroyed cameras, scanning from the back.</summary>
    public void ClearDestroyedCameras()
    {
        // Going backwards, RemoveAt shifts only entries already checked.
        for (var i = m_SampleCameras.Count - 1; i >= 0; i--)
        {
            if (m_SampleCameras[i] is not { IsAlive: true })
            {
                m_SampleCameras.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Asks for a fresh picture in the existing texture. A new size or format needs
    /// ForceTextureRebuild, because CreateTexture returns early while the texture lives.
    /// </summary>
    public void SetDirty()
    {
        m_init = false;
        m_isDirty = true;
        m_isTextureDirty = true;
    }

    public void SetTextureDirty() => m_isTextureDirty = true;

    /// <summary>Triggers a pass now and returns the owned texture.</summary>
    public RenderTexture? RenderNow()
    {
        // The pass needs a frame for each camera it draws, so the returned texture may not hold
        // the new picture yet. While disabled, no pass starts but the texture is still created.
        RenderTex();
        return m_RenderTexture;
    }

    public RenderTexture? GetRenderTexture() => m_RenderTexture is { IsAlive: true } t ? t : null;

    /// <summary>While enabled: release, mark everything dirty and render into a new texture.</summary>
    public void ForceTextureRebuild()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Passes under way still refer to the old textures; their IsAlive checks keep them from
        // drawing or copying once these are destroyed.
        ReleaseTextures();
        m_isDirty = true;
        m_isTextureDirty = true;
        RenderTex();
    }

    public void CleanUp()
    {
        StopPasses();
        ReleaseTextures();
    }

    /// <summary>Copies the camera output into the target, then lets each enabled effect render from it, in order.</summary>
    public void ApplyImageEffects(RenderTexture source, RenderTexture target)
    {
        // Copying first gives the target a picture even when no effect is enabled.
        RenderTexture.Copy(source, target);
        foreach (var effect in m_ImageEffects)
        {
            if (effect is { IsAlive: true, IsActiveAndEnabled: true })
            {
                try
                {
                    effect.RenderImage(source, target);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"post effect {effect.ClassName} on \"{SceneObject.Name}\"", ex);
                }
            }
        }
    }

    internal static void ResetForTests()
    {
    }

    protected override void OnWake()
    {
        foreach (var camera in m_PrecreatedCameras)
        {
            AddSampleCamera(camera);
        }

        // Cameras already awake come from the list, later ones through the event; both go through
        // the same filter.
        if (m_AutoAddGameCamera)
        {
            foreach (var camera in GameCamera.list)
            {
                if (camera.IsR2TSampeCamera && camera.NativeCamera is { IsAlive: true } native)
                {
                    AddSampleCamera(native);
                }
            }

            GameCamera.OnCameraAwaked.AddListener(_onCameraAwaked);
            _subscribed = true;
        }
    }

    protected override void OnStart()
    {
        if (m_RenderOnStart)
        {
            // Only marks the work; the next update hook starts the pass.
            m_isDirty = true;
        }

        if (!m_init)
        {
            CreateTexture();
            m_init = true;
        }
    }

    protected override void OnEnabled()
    {
        if (m_RenderOnEnable)
        {
            m_init = false;
            m_isDirty = true;
            m_isTextureDirty = true;
            RenderTex();
        }
    }

    protected override void OnDisabled()
    {
        if (m_ClearOnDisable)
        {
            // Passes hold the textures; they end before the textures go.
            StopPasses();
            ReleaseTextures();
        }
    }

    protected override void OnDestroyed()
    {
        // The event belongs to GameCamera, not to this component, so a listener left behind would
        // outlive it.
        if (_subscribed)
        {
            GameCamera.OnCameraAwaked.RemoveListener(_onCameraAwaked);
            _subscribed = false;
        }

        StopPasses();
        ReleaseTextures();
    }

    protected override void OnUpdate()
    {
        if (!m_LateUpdate && (m_RealtimeRender || m_isDirty || m_isTextureDirty))
        {
            RenderTex();
        }
    }

    protected override void OnLateUpdate()
    {
        if (m_LateUpdate && (m_RealtimeRender || m_isDirty || m_isTextureDirty))
        {
            RenderTex();
        }
    }

    /// <summary>Creates the owned texture when there is none.</summary>
    protected void CreateTexture()
    {
        if (m_RenderTexture is { IsAlive: true })
        {
            return;
        }

        var (w, h) = TextureSize;
        m_RenderTexture = new RenderTexture(w, h, 32, m_RenderTextureFormat, $"{SceneObject.Name} r2t");
        m_RenderTexture.Create();
        // Raised after Create and after the field is set, so listeners can use either.
        OnTextureCreated.Invoke(m_RenderTexture);
    }

    protected void RenderTex()
    {
        if (!m_init)
        {
            CreateTexture();
            m_init = true;
        }

        // Covers a texture lost while m_init stayed true, for example after CleanUp.
        if (m_RenderTexture is not { IsAlive: true })
        {
            CreateTexture();
        }

        var texture = m_RenderTexture!;
        if (IsActiveAndEnabled)
        {
            _passes.RemoveAll(static p => p.IsDone);
            _passes.Add(StartRoutine(RenderPass(texture)));
        }

        // Raised when a pass is requested, not when it finishes, and also while disabled, when no
        // pass was started.
        OnRender.Invoke(texture);
    }

    private IEnumerator RenderPass(RenderTexture output)
    {
        if (m_isCamerasDirty)
        {
            ClearDestroyedCameras();
            GameCamera.SortByDepth(m_SampleCameras, static c => c);
        }

        // Read once, because the setting may change between frames and the finally block must
        // release the working texture only if it came from GetTemporary.
        var realtime = m_RealtimeRender;
        RenderTexture working;
        if (realtime)
        {
            working = RenderTexture.GetTemporary(output.Width, output.Height, output.Depth, output.Format);
            if (m_TemporaryRenderTexture is not null)
            {
                EngineObject.DestroyNow(m_TemporaryRenderTexture);
                m_TemporaryRenderTexture = null;
            }
        }
        else
        {
            if (m_TemporaryRenderTexture is not { IsAlive: true })
            {
                m_TemporaryRenderTexture = new RenderTexture(output.Width, output.Height, output.Depth, output.Format, $"{SceneObject.Name} r2t cache");
            }

            working = m_TemporaryRenderTexture;
        }

        try
        {
            if (m_isDirty || realtime)
            {
                // The list is read afresh at every step: cameras may be removed or destroyed between frames.
                for (var i = 0; i < m_SampleCameras.Count; i++)
                {
                    var camera = m_SampleCameras[i];
                    if (camera is not { IsAlive: true, IsActiveAndEnabled: true })
                    {
                        continue;
                    }

                    // The textures can be destroyed while the pass waits between frames. Leaving
                    // here still runs the outer finally block, but not the flag resets at the end.
                    if (!working.IsAlive || !output.IsAlive)
                    {
                        yield break;
                    }

                    RenderTexture.PushActive(working);
                    // The camera may have a target of its own; it is put back even when Render
                    // throws.
                    var own = camera.TargetTexture;
                    camera.TargetTexture = working;
                    try
                    {
                        camera.Render();
                    }
                    finally
                    {
                        camera.TargetTexture = own;
                        RenderTexture.PopActive();
                    }

                    // Skipped cameras cost no frame: three cameras with one disabled take two
                    // frames here.
                    yield return null;
                }
            }

            // With no cameras listed, the output keeps its previous content.
            if (m_SampleCameras.Count > 0 && working.IsAlive && output.IsAlive)
            {
                ApplyImageEffects(working, output);
            }
        }
        finally
        {
            if (realtime)
            {
                RenderTexture.ReleaseTemporary(working);
            }
        }

        yield return null;
        m_isDirty = false;
        m_isTextureDirty = false;
    }

    private void StopPasses()
    {
        foreach (var pass in _passes)
        {
            StopRoutine(pass);
        }

        _passes.Clear();
    }

    private void ReleaseTextures()
    {
        if (m_RenderTexture is not null)
        {
            // Listeners hear of the texture while it is still alive, so they can let go before it
            // is destroyed.
            if (m_RenderTexture.IsAlive)
            {
                OnTextureDestroying.Invoke(m_RenderTexture);
            }

            EngineObject.DestroyNow(m_RenderTexture);
            m_RenderTexture = null;
        }

        if (m_TemporaryRenderTexture is not null)
        {
            EngineObject.DestroyNow(m_TemporaryRenderTexture);
            m_TemporaryRenderTexture = null;
        }
    }
}

/// <summary>A provider that shows its texture in a raw-image element.</summary>
public sealed class R2TRawImage : R2TProvider
{
    /// <summary>
    /// Keeps a repeated OnWake from adding the listeners twice.
    /// </summary>
    private bool _hooked;

    public RawImage? m_RawImage { get; set; }

    /// <summary>Take the standard size from the element's rectangle at start.</summary>
    public bool m_MatchRect { get; set; }

    /// <summary>The standard width and height become the element's rectangle size.</summary>
    public void MatchRect()
    {
        if (m_RawImage is { IsAlive: true } image)
        {
            var size = image.Rect.LocalRect;
            m_StandardWidth = size.Width;
            m_StandardHeight = size.Height;
        }
    }

    protected override void OnWake()
    {
        if (!_hooked)
        {
            OnTextureCreated.AddListener(Show);
            OnTextureDestroying.AddListener(Hide);
            _hooked = true;
        }

        base.OnWake();
    }

    protected override void OnStart()
    {
        // Must come before the base call, which may create the texture from the standard size.
        if (m_MatchRect)
        {
            MatchRect();
        }

        base.OnStart();
    }

    private void Show(RenderTexture texture)
    {
        if (m_RawImage is { IsAlive: true } image)
        {
            image.RenderTexture = texture;
        }
    }

    private void Hide(RenderTexture texture)
    {
        // An element that has since been given another texture keeps it.
        if (m_RawImage is { IsAlive: true } image && ReferenceEquals(image.RenderTexture, texture))
        {
            image.RenderTexture = null;
        }
    }
}
