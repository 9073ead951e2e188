/*
 * Exercises SoundUtility on a null audio device, with clips built in memory, so results are read
 * from device instances and engine state instead of heard. The constructor starts the frame loop
 * on that device, loads the bank and only then takes the singleton facade; Dispose resets the
 * shell modules before the base teardown. Tests post music or voices, step virtual frames to let
 * clips end, and then check playing ids, callbacks, emitter volumes, UI triggers and timeline
 * clips. The device numbers its instances from 1, which is why several checks probe ids 1 to 10.
 */
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.Audio;
using Marlin.Engine.UI;
using Marlin.Kit.Audio;
using MarlinEngine;

namespace Marlin.Shell.Tests.Sound;

public class SoundUtilityTests : ShellTestBase
{
    /// <summary>
    /// Only the two music events carry explicit ids, so music can be posted by number (502) as well
    /// as by name. Clip file names are resolved by the loader passed to SoundBank.Parse, and must
    /// match the keys of the dictionary in the constructor.
    /// </summary>
    private const string Bank = """
        {"name": "Init",
         "clips": {"bgm": "bgm.wav", "click": "click.wav", "line": "line.wav"},
         "events": [
           {"name": "bgm_title", "id": 501, "actions": [{"type": "play", "clip": "bgm", "loop": true}]},
           {"name": "bgm_battle", "id": 502, "actions": [{"type": "play", "clip": "bgm", "loop": true}]},
           {"name": "click_2", "actions": [{"type": "play", "clip": "click"}]},
           {"name": "hero_line", "actions": [{"type": "play", "clip": "line"}]},
           {"name": "StopCV", "actions": [{"type": "stopAll"}]}]}
        """;

    private readonly NullAudioDevice _device = new();
    private readonly SoundUtility _sound;
    private readonly List<string> _posted = [];

    public SoundUtilityTests()
    {
        FrameLoop.Start(new NullBackend(BackendServices.None with { Audio = _device }));
        var files = new Dictionary<string, byte[]> { ["bgm.wav"] = WavInfo.Make(3), ["click.wav"] = WavInfo.Make(0.1), ["line.wav"] = WavInfo.Make(0.6) };
        SoundEngine.LoadBank(SoundBank.Parse(Bank, f => files.GetValueOrDefault(f)));
        _sound = SoundUtility.Instance;
    }

    public override void Dispose()
    {
        ShellModules.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void EmittersAreChildrenOfTheFacade()
    {
        Assert.Equal(["goBGM", "goSound", "goCV"], Enumerable.Range(0, _sound.SceneObject.ChildCount).Select(i => _sound.SceneObject.GetChild(i).Name));
    }

    /// <summary>
    /// Both orders are run because music posted by name and music posted by id are remembered in
    /// different fields, and pausing has to follow the later post in either case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseAddressesWhicheverMusicWasPostedLast(bool nameLast)
    {
        if (nameLast)
        {
            _sound.PostBGM(502u);
            _sound.PostBGM("bgm_title");
        }
        else
        {
            _sound.PostBGM("bgm_title");
            _sound.PostBGM(502u);
        }

        // The later post resets the field of the other kind: after posting 502 the name is empty,
        // and after posting "bgm_title" the id is 0.
        Assert.Equal(nameLast ? "bgm_title" : string.Empty, _sound.bgmEventName);
        Assert.Equal(nameLast ? 0u : 502u, _sound.bgmSoundEventID);
        _sound.PauseBGM();
        var paused = Enumerable.Range(1, 10).Where(_device.IsPaused).ToList();
        Assert.Equal([2], paused); // instance 2 is the music posted last
        _sound.ResumeBGM();
        Assert.DoesNotContain(Enumerable.Range(1, 10), _device.IsPaused);
    }

    [Fact]
    public void VoiceEndCallbackGetsThePlayingIdOnce()
    {
        var ends = new List<uint>();
        var id = _sound.PostCV("hero_line", ends.Add);
        Assert.NotEqual(0u, id);
        // An empty event name yields playing id 0 and its callback is not called, so the list
        // below holds just the first id.
        Assert.Equal(0u, _sound.PostCV(string.Empty, ends.Add));
        // 40 frames of 0.02 s make 0.8 s, which outlasts the voice clip made with 0.6. The second
        // 40 frames would expose a repeated callback.
        FrameLoop.StepFrames(40, 0.02f);
        Assert.Equal([id], ends);
        FrameLoop.StepFrames(40, 0.02f);
        Assert.Single(ends);
    }

    [Fact]
    public void VolumesNeedTheListener()
    {
        // Setting a volume before a listener is assigned throws, so SoundListener has to be set
        // before InitVolume.
        Assert.Throws<InvalidOperationException>(() => _sound.SetBGMVolume(0.5f));
        _sound.SoundListener = _sound.SceneObject.AddComponent<SoundListener>();
        _sound.InitVolume(0.1f, 0.2f, 0.3f);
        // The first InitVolume argument reaches the music emitter and the third the voice emitter.
        Assert.Equal(0.1f, SoundEngine.OutputBusVolume(_sound._goBGM!));
        Assert.Equal(0.3f, SoundEngine.OutputBusVolume(_sound._goCV!));
    }

    [Theory]
    [InlineData(UIPlaySoundTrigger.PointerClick, "click", true)]
    [InlineData(UIPlaySoundTrigger.PointerClick, "down", false)]
    [InlineData(UIPlaySoundTrigger.PointerClick, "up", false)]
    [InlineData(UIPlaySoundTrigger.PointerDown, "down", true)]
    [InlineData(UIPlaySoundTrigger.PointerUp, "up", true)]
    public void UISoundPlaysOnItsTriggerOnly(UIPlaySoundTrigger trigger, string pointer, bool plays)
    {
        var button = new SceneObject("button").AddComponent<UIPlaySound>();
        button.Trigger = trigger;
        // The component already names this event by default, which is why the test sets only the
        // trigger.
        Assert.Equal("click_2", button.EventName);
        var data = new PointerData(null);
        switch (pointer)
        {
            case "click": button.OnPointerClick(data); break;
            case "down": button.OnPointerDown(data); break;
            default: button.OnPointerUp(data); break;
        }

        Assert.Equal(plays ? 1 : 0, Enumerable.Range(1, 10).Count(_device.IsPlaying));
    }

    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, false, 1, 1)]
    public void TimelineVoiceClipObeysTheVoiceSwitch(bool cvEnabled, bool stopOther, int playing, int told)
    {
        var toldNames = new List<string>();
        SoundUtility.SetTimelineEventPlayableCallback(toldNames.Add);
        // This voice is already playing when the timeline starts, so it shows whether the clip
        // stops other voices.
        var other = _sound.PostCV("hero_line", null);
        _sound.IsCVEnable = cvEnabled;
        var timeline = new SceneObject("timeline");
        var director = timeline.AddComponent<TimelineDirector>();
        director.Duration = 2;
        var clip = new SceneObject("line", timeline).AddComponent<TimelineVoiceClip>();
        clip.EventName = "hero_line";
        clip.StopOtherCV = stopOther;
        clip.Time = 0.5f;
        FrameLoop.Step(0.01f);

        director.Play();
        // Ten frames of 0.05 s bring the director to the clip at 0.5 s. The earlier voice has then
        // run about 0.51 s of its 0.6 s, so it is still playing unless something stopped it.
        FrameLoop.StepFrames(10, 0.05f);

        Assert.Equal(playing == 1, clip.IsPlaying);
        Assert.Equal(!stopOther, SoundEngine.IsPlaying(other));
        Assert.Equal(told, toldNames.Count);
        // With stopOther false the earlier voice counts too: the third row expects 1 + 1 = 2
        // playing instances.
        Assert.Equal(playing + (stopOther ? 0 : 1), Enumerable.Range(1, 10).Count(_device.IsPlaying));
    }

    [Fact]
    public void DroppedLuaCallbacksAreForgotten()
    {
        var ends = new List<uint>();
        // The delegates are held in locals because DropCallbacks is given a reference test;
        // writing ends.Add again would create a different delegate object.
        Action<uint> end = ends.Add;
        Action<string> told = _ => { };
        SoundUtility.SetTimelineEventPlayableCallback(told);
        _sound.PostCV("hero_line", end);
        // The drop happens while the voice is still playing, so its end, reached within the 0.8 s
        // stepped next, finds no callback to run.
        SoundUtility.DropCallbacks(d => ReferenceEquals(d, end) || ReferenceEquals(d, told));
        FrameLoop.StepFrames(40, 0.02f);
        Assert.Empty(ends);
        Assert.Null(SoundUtility.OnPlaySound);
    }
}
