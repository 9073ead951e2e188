/*
 * Runs the sound engine against a small in-memory bank and generated WAV data, with time moved
 * only by stepping the frame loop. Each test starts from a reset engine with the bank loaded,
 * posts events on scene objects and then steps far enough to see callbacks, positions or endings.
 * Clip lengths are chosen so that the step counts fall clearly before or after an end. The last
 * test bypasses the engine and checks the parser's error texts.
 */
using Marlin.Engine;
using Marlin.Engine.Audio;
using Marlin.Kit.Audio;
using Marlin.Kit.Tests.Text;

namespace Marlin.Kit.Tests.Audio;

public class SoundEngineTests : KitEngineTest
{
    /// <summary>
    /// Only bgm_main sets an id, which lets tests address it as 77 as well as by name. In cv_line
    /// the "clip" entry is what plays when the emitter has no value for the switch.
    /// </summary>
    private const string Bank = """
        {"name": "Init",
         "clips": {"click": "click.wav", "bgm": "bgm.wav", "cv_a": "a.wav", "cv_b": "b.wav"},
         "events": [
           {"name": "click_2", "actions": [{"type": "play", "clip": "click"}]},
           {"name": "bgm_main", "id": 77, "actions": [{"type": "play", "clip": "bgm", "loop": true, "volume": 0.5}]},
           {"name": "cv_line", "actions": [{"type": "play", "switch": "Hero", "variants": {"a": "cv_a", "b": "cv_b"}, "clip": "cv_a"}]},
           {"name": "StopCV", "actions": [{"type": "stopAll"}]}]}
        """;

    /// <summary>
    /// Lengths in seconds. The step counts in the tests depend on them, so change both together.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["click.wav"] = WavInfo.Make(0.1),
        ["bgm.wav"] = WavInfo.Make(2.0),
        ["a.wav"] = WavInfo.Make(0.5),
        ["b.wav"] = WavInfo.Make(1.5),
    };

    public SoundEngineTests()
    {
        // The engine is static, so banks and voices left by another test must go before this bank
        // is loaded.
        SoundEngine.Reset();
        SoundEngine.LoadBank(SoundBank.Parse(Bank, f => Files.GetValueOrDefault(f)));
    }

    public override void Dispose()
    {
        SoundEngine.Reset();
        base.Dispose();
    }

    [Fact]
    public void EndOfEventArrivesOnceOnTheVirtualClockWithThePlayingId()
    {
        var voice = new SceneObject("goCV");
        var calls = new List<(SoundCallbackType, uint)>();
        var id = SoundEngine.PostEvent("cv_line", voice, SoundCallbackFlags.EndOfEvent, (t, p) => calls.Add((t, p)));
        Assert.NotEqual(0u, id);

        FrameLoop.StepFrames(20, 0.02f); // 0.4 s of 0.5 s
        Assert.Empty(calls);
        // Now at 0.6 s, past the 0.5 s clip.
        FrameLoop.StepFrames(10, 0.02f);
        Assert.Equal([(SoundCallbackType.EndOfEvent, id)], calls);
        FrameLoop.StepFrames(100, 0.02f);
        Assert.Single(calls);
        Assert.Equal(0, SoundEngine.PlayingCount);
    }

    [Fact]
    public void SwitchChoosesTheVariantPerEmitter()
    {
        var one = new SceneObject("one");
        var two = new SceneObject("two");
        // Only this emitter gets "b", the 1.5 s clip; the other falls back to the 0.5 s one. After
        // 30 steps (0.6 s) just the first has ended, after 80 (1.6 s) both.
        SoundEngine.SetSwitch("Hero", "b", two);
        var ended = new List<string>();
        SoundEngine.PostEvent("cv_line", one, SoundCallbackFlags.EndOfEvent, (_, _) => ended.Add("one"));
        SoundEngine.PostEvent("cv_line", two, SoundCallbackFlags.EndOfEvent, (_, _) => ended.Add("two"));
        FrameLoop.StepFrames(30, 0.02f);
        Assert.Equal(["one"], ended);
        FrameLoop.StepFrames(50, 0.02f);
        Assert.Equal(["one", "two"], ended);
    }

    [Fact]
    public void PauseResumeSeekAndVolumeAddressTheEventOnItsEmitter()
    {
        var bgm = new SceneObject("goBGM");
        var device = (NullAudioDevice)Marlin.Engine.Audio.Audio.Device;
        var id = SoundEngine.PostEvent(77u, bgm);
        Assert.NotEqual(0u, id);
        SoundEngine.SetOutputBusVolume(bgm, bgm.AddComponent<SoundListener>(), 0.4f);

        SoundEngine.ExecuteActionOnEvent("bgm_main", SoundEventAction.Pause, bgm);
        FrameLoop.StepFrames(10, 0.1f);
        Assert.True(SoundEngine.IsPlaying(id));
        // Seeks to 50 percent of the 2 s clip while paused, that is 1.0 s. The 0.25 s step after
        // resuming then gives the 1.25 s expected below.
        SoundEngine.SeekOnEvent(77u, bgm, 50);
        SoundEngine.ExecuteActionOnEvent(77u, SoundEventAction.Resume, bgm);
        FrameLoop.Step(0.25f);

        // The device numbers its voices separately from the playing ids, so the one that is
        // sounding is found by trying the numbers in turn.
        var instance = Enumerable.Range(1, 100).First(device.IsPlaying);
        Assert.Equal(1.25, device.Position(instance), 3);
        // The event's volume 0.5 times the bus volume 0.4.
        Assert.Equal(0.2f, device.VolumeOf(instance), 3);

        // A looping event does not end by itself; StopCV-style stop-all on the emitter ends it.
        FrameLoop.StepFrames(50, 0.1f);
        Assert.True(SoundEngine.IsPlaying(id));
        // The stop takes effect within the call; no frame step is needed before the check.
        SoundEngine.PostEvent("StopCV", bgm);
        Assert.False(SoundEngine.IsPlaying(id));
    }

    [Fact]
    public void UnknownEventsAndMissingEmittersAnswerZero()
    {
        Assert.Equal(0u, SoundEngine.PostEvent("nope", new SceneObject("e")));
        Assert.Equal(0u, SoundEngine.PostEvent(12345u, new SceneObject("e")));
        var gone = new SceneObject("gone");
        EngineObject.DestroyNow(gone);
        Assert.Equal(0u, SoundEngine.PostEvent("click_2", gone));
        // Ids ignore the case of the name.
        Assert.Equal(SoundEngine.IdOf("CLICK_2"), SoundEngine.IdOf("click_2"));
    }

    [Fact]
    public void DroppedCallbacksAreNotCalled()
    {
        var voice = new SceneObject("goCV");
        var called = false;
        Action<SoundCallbackType, uint> cb = (_, _) => called = true;
        SoundEngine.PostEvent("cv_line", voice, SoundCallbackFlags.EndOfEvent, cb);
        // The delegate is held in a variable so that this reference comparison finds the same
        // instance that was posted.
        SoundEngine.DropCallbacks(d => ReferenceEquals(d, cb));
        // 1.2 s, well past the clip's end, so a callback still registered would have fired.
        FrameLoop.StepFrames(60, 0.02f);
        Assert.False(called);
    }

    [Theory]
    [InlineData("""{"events": [{"name": "e", "actions": [{"type": "explode"}]}]}""", "unknown action 'explode'")]
    [InlineData("""{"events": [{"name": "e", "actions": [{"type": "play", "clip": "none"}]}]}""", "does not list")]
    [InlineData("""{"events": [{"actions": []}]}""", "needs a name")]
    [InlineData("""[]""", "a bank is a JSON object")]
    [InlineData("""{"name": """, "bank.json")]
    [InlineData("""{"events": [{"name": "e", "id": [1]}]}""", "bank.json")]
    [InlineData("""{"events": [3]}""", "bank.json")]
    [InlineData("""{"events": [{"name": "e", "actions": ["play"]}]}""", "bank.json")]
    public void BadBanksAreClearErrors(string json, string message)
    {
        // Structural errors that the JSON reader raises must also surface as FormatException
        // carrying the given source name, hence the cases that expect only "bank.json".
        var ex = Assert.Throws<FormatException>(() => SoundBank.Parse(json, _ => null, "bank.json"));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
