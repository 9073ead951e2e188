/*
 * Tests loading sound banks from disk and playing them on a silent device, with real bank files
 * copied into the test's package folder. SoundBankLoader fills SoundEngine, events are then posted
 * directly or through SoundUtility, and time moves only when a test steps FrameLoop. The
 * constructor must have copied the banks before any load, and Dispose resets the shell modules
 * afterwards.
 */
using Marlin.Engine;
using Marlin.Engine.Audio;
using Marlin.Kit.Audio;
using MarlinEngine;

namespace Marlin.Shell.Tests.Sound;

/// <summary>The shipped banks loaded from the package and the data folder, refusals, and music paused with the window's focus.</summary>
public sealed class SoundBankLoaderTests : ShellTestBase
{
    /// <summary>
    /// Shared with the backend, so a test can ask the device directly whether a voice is playing or
    /// paused.
    /// </summary>
    private readonly NullAudioDevice _device = new();
    private readonly NullBackend _backend;

    public SoundBankLoaderTests()
    {
        _backend = new NullBackend(BackendServices.None with { Audio = _device });
        FrameLoop.Start(_backend);
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the output folder to the one holding Marlin.slnx. Without that file in any
        // parent, Parent ends as null and the constructor throws, so these tests need a source
        // checkout.
        while (!File.Exists(Path.Combine(root.FullName, "Marlin.slnx")))
        {
            root = root.Parent!;
        }

        var shipped = Path.Combine(root.FullName, "content", "bundles", "sound");
        Directory.CreateDirectory(Path.Combine(PackageDir, "sound"));
        foreach (var f in Directory.GetFiles(shipped))
        {
            File.Copy(f, Path.Combine(PackageDir, "sound", Path.GetFileName(f)));
        }
    }

    public override void Dispose()
    {
        // Runs before the base class cleans up, so that module state does not carry over into the
        // next test.
        ShellModules.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_launch_banks_hold_the_ui_events_and_the_music_and_play_to_their_end()
    {
        Assert.True(SoundBankLoader.LoadInitBank());
        Assert.True(SoundBankLoader.InitBankLoaded);
        Assert.DoesNotContain(SoundEngine.Banks, b => b.Name == "Sample");
        // Adding the component is what brings in Sample; LoadInitBank alone had loaded only Init.
        new SceneObject("SoundBank").AddComponent<SoundBankLoader>();
        Assert.Equal(["Init", "Sample"], SoundEngine.Banks.Select(b => b.Name).Order());
        foreach (var e in new[] { "close", "confirm", "cancel", "click_1", "click_2", "tab_1", "tab_2", "StopCV", "bgm_main" })
        {
            Assert.True(SoundEngine.HasEvent(e), e);
        }

        var ended = new List<uint>();
        var emitter = new SceneObject("emitter");
        var id = SoundEngine.PostEvent("click_1", emitter, SoundCallbackFlags.EndOfEvent, (t, p) => ended.Add(p));
        Assert.NotEqual(0u, id);
        // Two steps make 0.04 s and the click is still sounding; three more make 0.10 s and it has
        // ended. The callback must then report the same id that PostEvent returned, once.
        FrameLoop.StepFrames(2, 0.02f);
        Assert.Empty(ended);
        FrameLoop.StepFrames(3, 0.02f);
        Assert.Equal([id], ended);
        Assert.Empty(Errors());
        // Loading again succeeds without adding a bank, so the count stays 2.
        Assert.True(SoundBankLoader.LoadInitBank());
        Assert.Equal(2, SoundEngine.Banks.Count);
    }

    [Fact]
    public void A_bank_in_the_data_folder_wins_over_the_package()
    {
        var dir = Path.Combine(DataDir, "sound");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "tone.wav"), WavInfo.Make(0.1));
        // This Init defines only the event updated. StopAll being unknown afterwards shows that
        // the data folder's bank is used alone, not merged with the packaged one.
        File.WriteAllText(Path.Combine(dir, "Init.json"), """{"name": "Init", "clips": {"t": "tone.wav"}, "events": [{"name": "updated", "actions": [{"type": "play", "clip": "t"}]}]}""");
        Assert.True(SoundBankLoader.LoadInitBank());
        Assert.True(SoundEngine.HasEvent("updated"));
        Assert.False(SoundEngine.HasEvent("StopAll"));
    }

    [Theory]
    [InlineData("Missing", "no bank Missing")]
    [InlineData("../Init", "refused bank name")]
    [InlineData("a/b", "refused bank name")]
    [InlineData("Broken", "bank Broken failed")]
    [InlineData("Escape", "clip path leaves the sound folder")]
    public void Banks_that_cannot_be_read_are_error_lines(string name, string line)
    {
        File.WriteAllText(Path.Combine(PackageDir, "sound", "Broken.json"), """{"name": "Broken", "events": [{"actions": []}]}""");
        // A real file at the target of "../secret.wav" makes sure the clip is refused for its path
        // and not because it is missing.
        File.WriteAllBytes(Path.Combine(PackageDir, "secret.wav"), WavInfo.Make(0.1));
        File.WriteAllText(Path.Combine(PackageDir, "sound", "Escape.json"), """{"name": "Escape", "clips": {"s": "../secret.wav"}, "events": []}""");
        var loaded = SoundBankLoader.LoadBank(name);
        Assert.Contains(Errors(), e => e.Contains(line, StringComparison.Ordinal));
        if (name == "Escape")
        {
            // The bank itself still loads, only without the clip; in the other rows no bank is
            // left at all.
            Assert.Empty(SoundEngine.Banks.Single().Clips);
        }
        else
        {
            Assert.False(loaded);
            Assert.Empty(SoundEngine.Banks);
        }
    }

    [Fact]
    public void Music_pauses_while_the_window_has_no_focus()
    {
        SoundBankLoader.LoadBank("Sample");
        var sound = SoundUtility.Instance;
        sound.PostBGM("bgm_main");
        FrameLoop.Step(0.02f);
        // Finds the music's voice by trying ids 1 to 5. Single throws unless exactly one of them
        // is playing.
        var music = Enumerable.Range(1, 5).Single(_device.IsPlaying);
        _backend.IsFocused = false;
        FrameLoop.Step(0.02f);
        Assert.True(_device.IsPaused(music));
        _backend.IsFocused = true;
        FrameLoop.Step(0.02f);
        Assert.False(_device.IsPaused(music));

        // Paused by the game itself: focus coming back does not resume it.
        sound.PauseBGM();
        _backend.IsFocused = false;
        FrameLoop.Step(0.02f);
        _backend.IsFocused = true;
        FrameLoop.Step(0.02f);
        Assert.True(_device.IsPaused(music));

        // The music must be running again first, since it was left paused above; otherwise the
        // last check would fail whatever the focus setting does.
        sound.ResumeBGM();
        sound.PauseBGMOnFocusLost = false;
        _backend.IsFocused = false;
        FrameLoop.Step(0.02f);
        Assert.False(_device.IsPaused(music));
    }
}
