/*
 * Lists the members of the camera and rendering types that are described to Lua scripts, by
 * passing their names to a LuaSurface. CameraModule.DescribeLua calls Describe and then does the
 * same for the photo types. Each type gets its own statement, in which shared name sets from
 * CommonLuaMembers come first and the type's own names follow. The names come from nameof, so a
 * removed member breaks the build, while a member renamed by refactoring also changes the name
 * passed on for scripts. A new C# member stays off a Members list until it is added by hand.
 */
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Cameras, render textures, renderers, materials and colliders as scripts reach them.</summary>
public static class CameraLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        // Throws before the first type is described, so a null surface leaves nothing half done.
        ArgumentNullException.ThrowIfNull(surface);
        surface.Type<Camera>().Members(CommonLuaMembers.Component).Members(
            nameof(Camera.AllCameras), nameof(Camera.Main), nameof(Camera.CullingMask), nameof(Camera.Depth),
            nameof(Camera.ClearFlags), nameof(Camera.BackgroundColor), nameof(Camera.Orthographic), nameof(Camera.OrthographicSize),
            nameof(Camera.FieldOfView), nameof(Camera.NearClipPlane), nameof(Camera.FarClipPlane), nameof(Camera.TargetTexture),
            nameof(Camera.DepthTextureMode), nameof(Camera.PixelWidth), nameof(Camera.PixelHeight), nameof(Camera.Aspect),
            nameof(Camera.DrawsLayer), nameof(Camera.ScreenToWorldPoint), nameof(Camera.WorldToScreenPoint),
            nameof(Camera.ScreenPointToRay), nameof(Camera.Render), nameof(Camera.ResetAspect),
            nameof(Camera.ReplacementShader), nameof(Camera.ReplacementTag), nameof(Camera.SetReplacementShader),
            nameof(Camera.ResetReplacementShader), nameof(Camera.CopyFrom));
        // The name FindAllByLayer stands once for two overloads, one filling a list passed in and
        // one returning a new list, because nameof yields only the identifier; CaptureScreenShot
        // is the same. The two camera events are static and outlast a script environment, which is
        // why CameraModule.DropLuaEnv has to remove its listeners.
        surface.Type<GameCamera>().Members(CommonLuaMembers.Component).Members(
            nameof(GameCamera.NativeCamera), nameof(GameCamera.IsR2TSampeCamera), nameof(GameCamera.list),
            nameof(GameCamera.OnCameraAwaked), nameof(GameCamera.OncameraDestroyed), nameof(GameCamera.FindFirstByLayer),
            nameof(GameCamera.FindAllByLayer), nameof(GameCamera.FindFirstByRenderLayer), nameof(GameCamera.FindAllByRenderLayer),
            nameof(GameCamera.CaptureScreenShot));
        // Shared by the R2TProvider and R2TRawImage descriptions below, so a name added here goes
        // to both. The compiler checks the names against R2TProvider only.
        string[] provider =
        [
            nameof(R2TProvider.m_StandardWidth), nameof(R2TProvider.m_StandardHeight), nameof(R2TProvider.m_QualityHigh),
            nameof(R2TProvider.m_RenderOnStart), nameof(R2TProvider.m_RenderOnEnable), nameof(R2TProvider.m_ClearOnDisable),
            nameof(R2TProvider.m_RealtimeRender), nameof(R2TProvider.m_LateUpdate), nameof(R2TProvider.m_AutoAddGameCamera),
            nameof(R2TProvider.m_RenderTextureFormat), nameof(R2TProvider.m_SampleCameras),
            nameof(R2TProvider.AddSampleCamera), nameof(R2TProvider.RemoveSampleCamera), nameof(R2TProvider.ClearSampleCamera),
            nameof(R2TProvider.ClearDestroyedCameras), nameof(R2TProvider.SetDirty), nameof(R2TProvider.SetTextureDirty),
            nameof(R2TProvider.RenderNow), nameof(R2TProvider.GetRenderTexture), nameof(R2TProvider.ForceTextureRebuild),
            nameof(R2TProvider.CleanUp), nameof(R2TProvider.OnRender), nameof(R2TProvider.OnTextureCreated),
            nameof(R2TProvider.OnTextureDestroying),
        ];
        surface.Type<R2TProvider>().Members(CommonLuaMembers.Component).Members(provider);
        // Three sets add up here: the component names, the provider names and the few that belong
        // to R2TRawImage alone.
        surface.Type<R2TRawImage>().Members(CommonLuaMembers.Component).Members(provider).Members(
            nameof(R2TRawImage.m_RawImage), nameof(R2TRawImage.m_MatchRect), nameof(R2TRawImage.MatchRect));
        // No Component set is added for this type, so the names given here are all that is
        // described for it.
        surface.Type<RenderCameraTool>().Members(
            nameof(RenderCameraTool.TARGET_POS), nameof(RenderCameraTool.TARGET_ROT), nameof(RenderCameraTool.renderCamera),
            nameof(RenderCameraTool.target), nameof(RenderCameraTool.renderTexture), nameof(RenderCameraTool.CreateCamera),
            nameof(RenderCameraTool.CreateRender), nameof(RenderCameraTool.GetBytes), nameof(RenderCameraTool.TextureToTexture2D),
            nameof(RenderCameraTool.SetTarget), nameof(RenderCameraTool.SetVisible), nameof(RenderCameraTool.Destroy));
        // All takes no names, so there is no list to extend here when the type gains a value.
        surface.Type<CameraClearFlags>().All();
        surface.Type<DepthTextureMode>().All();
        surface.Type<Ray>().Members(nameof(Ray.Origin), nameof(Ray.Direction), nameof(Ray.GetPoint));
        // "new" is a plain string, because nameof cannot name a constructor, so the compiler does
        // not check it. Destroy is taken from EngineObject, but nameof drops the qualifier and
        // passes just "Destroy". Name and IsAlive are spelled out because no shared set is added.
        surface.Type<RenderTexture>().Members(
            "new", nameof(RenderTexture.Name), nameof(RenderTexture.IsAlive), nameof(RenderTexture.Width), nameof(RenderTexture.Height),
            nameof(RenderTexture.Depth), nameof(RenderTexture.Format), nameof(RenderTexture.IsCreated), nameof(RenderTexture.Create),
            nameof(RenderTexture.Release), nameof(RenderTexture.Active), nameof(RenderTexture.GetTemporary),
            nameof(RenderTexture.ReleaseTemporary), nameof(EngineObject.Destroy));
        surface.Type<RenderTextureFormat>().All();
        surface.Type<Material>().Members(
            "new", nameof(Material.Name), nameof(Material.ShaderName), nameof(Material.Shader), nameof(Material.RenderQueue), nameof(Material.HasProperty),
            nameof(Material.SetFloat), nameof(Material.GetFloat), nameof(Material.SetVector), nameof(Material.GetVector),
            nameof(Material.SetColor), nameof(Material.GetColor), nameof(Material.SetTexture), nameof(Material.GetTexture), nameof(Material.GetRenderTexture));
        // The Renderer set comes on top of the Component set, leaving only the sprite's own names
        // to list.
        surface.Type<SpriteRenderer>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Renderer).Members(
            nameof(SpriteRenderer.Texture), nameof(SpriteRenderer.Color), nameof(SpriteRenderer.Size));
        surface.Type<Bounds>().Members(nameof(Bounds.Center), nameof(Bounds.Size), nameof(Bounds.Min), nameof(Bounds.Max));
        // The two collider types share no collider set, so Center is named for each.
        surface.Type<BoxCollider>().Members(CommonLuaMembers.Component).Members(nameof(BoxCollider.Center), nameof(BoxCollider.Size));
        surface.Type<SphereCollider>().Members(CommonLuaMembers.Component).Members(nameof(SphereCollider.Center), nameof(SphereCollider.Radius));
    }
}
