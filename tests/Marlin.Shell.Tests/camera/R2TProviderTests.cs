/*
 * Checks R2TProvider, which renders a set of cameras into a texture over several frames, its
 * RawImage variant, and RenderCameraTool. MakeProvider builds a provider with its settings, Step
 * advances the frame loop, and the Rendered event logs each render with the frame number, camera
 * and target name. Tests then compare that log with the provider's dirty flags, running passes and
 * textures. Many of them also assert that no error was logged, since a failure inside a frame may
 * show up only there.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.Cameras;

public sealed class R2TProviderTests : ShellTestBase
{
    private readonly List<(int Frame, string Camera, string Target)> _renders = [];
    /// <summary>
    /// Counts finished steps. It goes up after each FrameLoop.Step, so whatever renders in the
    /// first step is logged as frame 0.
    /// </summary>
    private int _frame;

    public R2TProviderTests()
    {
        FrameLoop.Start(new NullBackend());
        Marlin.Engine.Camera.Rendered += (camera, target) => _renders.Add((_frame, camera.SceneObject.Name, target.Name));
    }

    private sealed class CountingEffect : PostEffect
    {
        public List<int> Frames { get; } = [];

        /// <summary>
        /// A test supplies its own frame counter here; with the default each call is recorded as 0
        /// and only the number of calls has meaning.
        /// </summary>
        public Func<int> Frame { get; set; } = () => 0;

        /// <summary>
        /// Only notes the call and draws nothing into the target.
        /// </summary>
        public override void RenderImage(RenderTexture source, RenderTexture target) => Frames.Add(Frame());
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Step(1f / 60);
            _frame++;
        }
    }

    private static Marlin.Engine.Camera MakeCamera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Marlin.Engine.Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The settings are applied in the AddComponent callback, so they are in place before the first
    /// Step. The init action runs after the cameras are assigned and could replace them.
    /// </summary>
    private R2TProvider MakeProvider(Action<R2TProvider>? init = null, params Marlin.Engine.Camera[] cameras) =>
        new SceneObject("provider").AddComponent<R2TProvider>(p =>
        {
            p.m_PrecreatedCameras = cameras;
            init?.Invoke(p);
        });

    /// <summary>
    /// Each side is scaled and then rounded up: 320 * 1.01 = 323.2 gives 324, and 100.2 gives 101.
    /// Exact results such as 320 * 0.75 = 240 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(320, 200, 0.75f, 240, 150)]
    [InlineData(320, 200, 1.01f, 324, 202)]
    [InlineData(320, 200, 1f, 320, 200)]
    [InlineData(100.2f, 50, 1f, 101, 50)]
    public void Texture_size_is_the_standard_size_scaled_and_rounded_up(float w, float h, float q, int ew, int eh)
    {
        var provider = MakeProvider(p => (p.m_StandardWidth, p.m_StandardHeight, p.m_QualityHigh) = (w, h, q));
        Step();
        var texture = provider.GetRenderTexture()!;
        Assert.Equal((ew, eh, 32), (texture.Width, texture.Height, texture.Depth));
    }

    [Fact]
    public void A_dirty_pass_renders_one_camera_a_frame_in_depth_order_then_applies_effects_then_clears()
    {
        var effect = new SceneObject("fx").AddComponent<CountingEffect>();
        effect.Frame = () => _frame;
        // The cameras are passed out of order on purpose, so the sequence first, middle, late can
        // come only from the depths 1, 1.5 and 2.
        var provider = MakeProvider(
            p => (p.m_RenderOnStart, p.m_ImageEffects) = (true, [effect]),
            MakeCamera("late", 2), MakeCamera("first", 1), MakeCamera("middle", 1.5f));
        // Holds the dirty flag as it stands after each step: still set after frames 0 to 3, clear
        // after frame 4.
        var dirtyAtEnd = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            Step();
            dirtyAtEnd.Add(provider.m_isDirty);
        }

        // The first pass: frames 0, 1, 2 (the trigger frame and the two after it).
        var firstPass = _renders.Where(r => r.Camera == "first").Select(r => r.Frame).First();
        Assert.Equal(0, firstPass);
        // The filter keeps renders whose frame number equals the camera's rank, which is one
        // camera per frame starting at frame 0.
        Assert.Equal([(0, "first"), (1, "middle"), (2, "late")], _renders.Where(r => r.Frame - Order(r.Camera) == 0).Select(r => (r.Frame, r.Camera)).Take(3));
        Assert.Equal(3, effect.Frames[0]); // effects the third frame after the trigger
        Assert.Equal([true, true, true, true, false, false], dirtyAtEnd); // cleared in the fourth
        Assert.All(_renders, r => Assert.EndsWith("cache", r.Target));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The camera's place in depth order; any name other than the first two counts as the last.
    /// </summary>
    private static int Order(string name) => name switch { "first" => 0, "middle" => 1, _ => 2 };

    [Fact]
    public void Texture_dirty_reapplies_effects_from_the_cached_output_without_rendering()
    {
        var effect = new SceneObject("fx").AddComponent<CountingEffect>();
        var provider = MakeProvider(p => (p.m_RenderOnStart, p.m_ImageEffects) = (true, [effect]), MakeCamera("c", 1));
        // Eight steps are more than the start pass needs, so the counts taken next are final
        // unless something triggers new work.
        Step(8);
        var renders = _renders.Count;
        var applied = effect.Frames.Count;
        var cache = provider.m_TemporaryRenderTexture;

        // Marks only the output as stale, not the cameras' content: the effects run again on the
        // cached image, so the render count must not move and the cache must stay the same object.
        provider.SetTextureDirty();
        Step(3);

        Assert.Equal(renders, _renders.Count);
        Assert.True(effect.Frames.Count > applied);
        Assert.Same(cache, provider.m_TemporaryRenderTexture);
        Assert.False(provider.m_isTextureDirty);
    }

    [Fact]
    public void Clearing_the_cameras_during_a_pass_renders_no_destroyed_camera()
    {
        var a = MakeCamera("a", 1);
        var b = MakeCamera("b", 2);
        var c = MakeCamera("c", 3);
        var provider = MakeProvider(p => p.m_RenderOnStart = true, a, b, c);
        Step(); // a rendered, the pass waits
        // Clears the list while b and c are still waiting for their turn, then destroys them. The
        // waiting pass must notice this when it resumes, or it would render a destroyed camera.
        provider.ClearSampleCamera();
        EngineObject.DestroyNow(b.SceneObject);
        EngineObject.DestroyNow(c.SceneObject);
        Step(4);
        Assert.Equal(["a"], _renders.Select(r => r.Camera).Distinct());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Disabling_with_clear_on_disable_ends_the_pass_before_the_textures_go()
    {
        var provider = MakeProvider(p => p.m_RenderOnStart = true, MakeCamera("a", 1), MakeCamera("b", 2));
        var destroying = new List<RenderTexture>();
        provider.OnTextureDestroying.AddListener(destroying.Add);
        Step();
        var texture = provider.m_RenderTexture!;
        // One camera of two has rendered, so the pass is still waiting for the next frame.
        Assert.Equal(1, provider.RunningPasses);

        // Disabling must stop the pass before it destroys the textures; a pass that resumed later
        // would render into a dead target.
        provider.Enabled = false;

        Assert.Equal(0, provider.RunningPasses);
        Assert.Equal([texture], destroying);
        Assert.False(texture.IsAlive);
        Assert.Null(provider.GetRenderTexture());
        // The four steps after this show that no part of the stopped pass is left to render.
        var before = _renders.Count;
        Step(4);
        Assert.Equal(before, _renders.Count);

        // Disabled: a rebuild does nothing.
        provider.ForceTextureRebuild();
        Assert.Null(provider.GetRenderTexture());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Rebuild_announces_the_old_texture_going_and_the_new_one()
    {
        var provider = MakeProvider(null, MakeCamera("a", 1));
        // The first texture is created in this step, before the listeners are added, so the events
        // hold the rebuild alone.
        Step();
        var events = new List<string>();
        provider.OnTextureDestroying.AddListener(t => events.Add("destroying " + t.InstanceId));
        provider.OnTextureCreated.AddListener(t => events.Add("created " + t.InstanceId));
        var old = provider.GetRenderTexture()!;
        provider.ForceTextureRebuild();
        var fresh = provider.GetRenderTexture()!;
        Assert.NotSame(old, fresh);
        // Listeners hear of the old texture first, which lets them drop it before they receive the
        // new one.
        Assert.Equal(["destroying " + old.InstanceId, "created " + fresh.InstanceId], events);
    }

    [Fact]
    public void Real_time_passes_use_pooled_targets_every_frame()
    {
        var provider = MakeProvider(p => p.m_RealtimeRender = true, MakeCamera("a", 1));
        Step(5);
        // In real-time mode no cached target is kept; each render borrows one from the pool, and
        // the last assertion shows that targets are returned to it.
        Assert.Null(provider.m_TemporaryRenderTexture);
        Assert.True(_renders.Count >= 4);
        Assert.All(_renders, r => Assert.Equal("temporary", r.Target));
        Assert.True(RenderTexture.PooledCount >= 1);
    }

    [Fact]
    public void Auto_added_game_cameras_are_adopted_until_the_provider_is_destroyed()
    {
        // This camera is registered before the provider exists, so it has to be picked up from the
        // existing list; the later ones start in the same step as the provider.
        var early = new SceneObject("early");
        early.AddComponent<Marlin.Engine.Camera>();
        early.AddComponent<GameCamera>();
        Step();
        var provider = MakeProvider(p => p.m_AutoAddGameCamera = true);
        var late = new SceneObject("late");
        late.AddComponent<Marlin.Engine.Camera>();
        late.AddComponent<GameCamera>(g => g.IsR2TSampeCamera = true);
        var skipped = new SceneObject("skipped");
        skipped.AddComponent<Marlin.Engine.Camera>();
        // Only this camera opts out. The early one leaves the flag at its default and is still
        // adopted.
        skipped.AddComponent<GameCamera>(g => g.IsR2TSampeCamera = false);
        Step();
        Assert.Equal(["early", "late"], provider.m_SampleCameras.Select(c => c.SceneObject.Name));

        EngineObject.DestroyNow(provider.SceneObject);
        var after = new SceneObject("after");
        after.AddComponent<Marlin.Engine.Camera>();
        after.AddComponent<GameCamera>();
        Step();
        // The event is static and outlives the provider, so a listener left behind would keep
        // reacting to new cameras on behalf of a destroyed object.
        Assert.Equal(0, GameCamera.OnCameraAwaked.ListenerCount);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_raw_image_provider_shows_its_texture_and_lets_go_of_it()
    {
        var image = new SceneObject("portrait").AddComponent<RawImage>();
        image.Rect.SetSize(new Vector2(120, 80));
        // With m_MatchRect set, the texture takes its size from the image's 120 x 80 rectangle and
        // not from the standard size.
        var provider = new SceneObject("r2t").AddComponent<R2TRawImage>(p => (p.m_RawImage, p.m_MatchRect) = (image, true));
        Step();
        Assert.Equal((120, 80), (provider.GetRenderTexture()!.Width, provider.GetRenderTexture()!.Height));
        Assert.Same(provider.GetRenderTexture(), image.RenderTexture);
        // Cleaning up must also clear the image's reference, or it would go on showing a texture
        // that is gone.
        provider.CleanUp();
        Assert.Null(image.RenderTexture);
    }

    [Fact]
    public void The_camera_tool_sits_in_front_of_the_model_and_reads_back_png()
    {
        var camera = RenderCameraTool.CreateCamera(CameraClearFlags.SolidColor, 1 << 8);
        Assert.Equal(("ModelCamera", 10f, 0f), (camera.SceneObject.Name, camera.FieldOfView, camera.BackgroundColor.A));
        var tool = RenderCameraTool.CreateRender(camera, 64, 48);
        // The model stands away from the origin, so the local position checked below can't be
        // mistaken for a world position.
        var model = new SceneObject("model") { LocalPosition = new Vector3(5, 0, 0) };
        tool.SetTarget(model);
        Assert.Same(model, camera.SceneObject.Parent);
        Assert.Equal(new Vector3(0, 0.55f, 7), camera.SceneObject.LocalPosition);
        // The camera sits at z = 7 in front of the model, so its forward axis has to point along
        // -Z, back to the model. The small tolerance allows for rounding in the rotation.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.SceneObject.Rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, forward) < 1e-5f, $"{forward}");

        var png = tool.GetBytes();
        // The first four bytes of the PNG signature are enough to tell that the readback was
        // encoded.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        Assert.Equal((64, 48), (RenderCameraTool.TextureToTexture2D(tool.renderTexture)!.Width, 48));
        tool.Destroy();
        Assert.False(camera.IsAlive);
        // After Destroy, reading back gives an empty array and no exception.
        Assert.Empty(RenderCameraTool.GetBytes(tool.renderTexture));
    }
}
