/*
 * Checks MarlinTimer, which keeps named timers of three sorts: repeating on real time, repeating
 * on game time, and one-shot on game time. Callbacks run inside the engine's frame update, so
 * tests step frames of 0.1 s and record each call as name@frame. Removal is deferred:
 * unregistering, or the firing of a one-shot, puts the name on unRegisterList, and the next update
 * takes it out. Many tests register a name again within that gap, where the result depends on
 * whether the old timer has already fired and on the sort of the new one.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Timing;

public sealed class MarlinTimerTests : ShellTestBase
{
    private readonly MarlinTimer _timer;
    private readonly List<string> _calls = [];

    public MarlinTimerTests()
    {
        _timer = MarlinTimer.Instance;
    }

    /// <summary>
    /// The frame number makes the exact update of each call visible, as in "once@20".
    /// </summary>
    private void Record(string name) => _calls.Add(name + "@" + Clock.FrameCount);

    private static void Frames(int count, float seconds = 0.1f) => FrameLoop.StepFrames(count, seconds);

    [Fact]
    public void Instance_is_a_singleton_under_boot()
    {
        Assert.Same(_timer, MarlinTimer.Instance);
        Assert.Equal("Boot", _timer.SceneObject.Parent?.Name);
    }

    [Fact]
    public void Real_time_timer_keeps_firing_when_game_time_stops_and_the_game_time_one_does_not()
    {
        var real = 0;
        var game = 0;
        _timer.RegisteTimeCallBackWithOutTimeScale("real", 1f, _ => real++);
        _timer.RegisteTimeCallBackWithTimeScale("game", 1f, _ => game++);
        // Both timers fire at 1 s and 2 s and carry 0.5 s over. The real one therefore reaches 5.5
        // s and five calls after the next 3 s, and the game one 4.5 s and four calls after the
        // last 2 s.
        Frames(25); // 2.5 s
        Assert.Equal(2, real);
        Assert.Equal(2, game);

        Clock.TimeScale = 0;
        Frames(30); // 3 s of real time, no game time
        Assert.Equal(5, real);
        Assert.Equal(2, game);

        Clock.TimeScale = 2;
        Frames(10); // 1 s real, 2 s game
        Assert.Equal(6, real);
        Assert.Equal(4, game);
    }

    [Fact]
    public void Timers_call_back_with_their_name_in_registration_order()
    {
        // "b" is registered before "a" so that sorting by name would show up as a different order.
        _timer.RegisteTimeCallBackWithOutTimeScale("b", 0.5f, Record);
        _timer.RegisteTimeCallBackWithOutTimeScale("a", 0.5f, Record);
        _timer.RegisteTimeCallBackWithTimeScale("c", 0.5f, Record);
        _timer.RegisteTimeCallBack("d", 0.5f, Record);
        Frames(5);
        Assert.Equal(["b@5", "a@5", "c@5", "d@5"], _calls);
    }

    [Fact]
    public void One_shot_on_game_time_fires_once_and_leaves_at_the_next_update()
    {
        // At half speed a 0.1 s frame adds 0.05 s of game time, so 1 s is reached in frame 20.
        Clock.TimeScale = 0.5f;
        _timer.RegisteTimeCallBack("once", 1f, Record);
        Frames(19);
        Assert.Empty(_calls);
        Frames(1);
        Assert.Equal(["once@20"], _calls);
        // After firing, the record stays in the dictionary with its name queued; the next update
        // clears both.
        Assert.Contains("once", _timer.unRegisterList);
        Assert.True(_timer.timeCallBackDict.ContainsKey("once"));

        Frames(30);
        Assert.Single(_calls);
        Assert.False(_timer.timeCallBackDict.ContainsKey("once"));
        Assert.Empty(_timer.unRegisterList);
    }

    [Fact]
    public void Registering_a_live_name_keeps_the_old_timer()
    {
        // A second registration under a live name is ignored, interval included: a 0.1 s timer
        // would already have called in frame 1.
        _timer.RegisteTimeCallBackWithOutTimeScale("t", 0.5f, n => _calls.Add("old"));
        _timer.RegisteTimeCallBackWithOutTimeScale("t", 0.1f, n => _calls.Add("new"));
        _timer.RegisteTimeCallBack("o", 0.5f, n => _calls.Add("old once"));
        _timer.RegisteTimeCallBack("o", 0.1f, n => _calls.Add("new once"));
        Frames(5);
        Assert.Equal(["old", "old once"], _calls);
    }

    [Fact]
    public void Unregistering_and_registering_a_repeating_timer_in_one_frame_keeps_it()
    {
        _timer.RegisteTimeCallBackWithTimeScale("keep", 0.3f, n => _calls.Add("kept"));
        Frames(1);
        // Registering before the next update cancels the queued removal but changes nothing else.
        // The old 0.3 s interval still gives calls in frames 3 and 6, and the 5 s replacement is
        // discarded.
        _timer.UnRegisteTimeCallBack("keep");
        _timer.RegisteTimeCallBackWithTimeScale("keep", 5f, n => _calls.Add("replacement"));
        Frames(5);
        Assert.Equal(["kept", "kept"], _calls);
    }

    [Fact]
    public void Unregister_applies_at_the_next_update_also_from_inside_a_callback()
    {
        _timer.RegisteTimeCallBackWithOutTimeScale("self", 0.1f, n =>
        {
            Record(n);
            // The removal is applied before timers are run in the next update, so no call follows
            // in frame 2.
            _timer.UnRegisteTimeCallBack(n);
        });
        _timer.RegisteTimeCallBackWithOutTimeScale("other", 0.1f, Record);
        Frames(3);
        Assert.Equal(["self@1", "other@1", "other@2", "other@3"], _calls);
        Assert.False(_timer.ignoreTimeStructDict.ContainsKey("self"));
    }

    [Fact]
    public void One_shot_registered_again_from_its_own_callback_keeps_the_new_callback()
    {
        _timer.RegisteTimeCallBack("chain", 0.2f, n =>
        {
            _calls.Add("first@" + Clock.FrameCount);
            // A one-shot that is firing counts as spent, so this registration takes effect with
            // the new callback and a fresh delay: frame 2 plus 0.3 s is frame 5.
            _timer.RegisteTimeCallBack(n, 0.3f, m => _calls.Add("second@" + Clock.FrameCount));
        });
        Frames(10);
        Assert.Equal(["first@2", "second@5"], _calls);
        Assert.False(_timer.timeCallBackDict.ContainsKey("chain"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repeating_timer_registered_by_a_one_shot_under_its_name_stays(bool realTime)
    {
        // The one-shot's own removal must not take away the repeating timer that now holds the
        // same name. That timer starts in frame 2 and calls in frames 5 and 8.
        _timer.RegisteTimeCallBack("handover", 0.2f, n =>
        {
            _calls.Add("once@" + Clock.FrameCount);
            if (realTime)
            {
                _timer.RegisteTimeCallBackWithOutTimeScale(n, 0.3f, Record);
            }
            else
            {
                _timer.RegisteTimeCallBackWithTimeScale(n, 0.3f, Record);
            }
        });
        Frames(9);
        Assert.Equal(["once@2", "handover@5", "handover@8"], _calls);
        Assert.False(_timer.timeCallBackDict.ContainsKey("handover"));
    }

    [Fact]
    public void One_shot_registered_after_its_own_firing_in_that_frame_takes_the_new_callback()
    {
        _timer.RegisteTimeCallBack("x", 0.2f, n => _calls.Add("old@" + Clock.FrameCount));
        Frames(2);
        // Between frames the fired one-shot is still in the dictionary awaiting removal. The new
        // registration replaces its callback and restarts the delay, giving frame 5.
        _timer.RegisteTimeCallBack("x", 0.3f, n => _calls.Add("new@" + Clock.FrameCount));
        Frames(6);
        Assert.Equal(["old@2", "new@5"], _calls);
    }

    /// <summary>
    /// Unlike a fired one-shot, one still waiting keeps its record, delay and callback. Nine frames
    /// in total would also show a call from the ignored 0.5 s registration.
    /// </summary>
    [Fact]
    public void Live_one_shot_unregistered_and_registered_in_one_frame_keeps_its_record_and_callback()
    {
        _timer.RegisteTimeCallBack("x", 0.2f, n => _calls.Add("old@" + Clock.FrameCount));
        Frames(1);
        var record = _timer.timeCallBackDict["x"];
        _timer.UnRegisteTimeCallBack("x");
        _timer.RegisteTimeCallBack("x", 0.5f, n => _calls.Add("new@" + Clock.FrameCount));
        Assert.Same(record, _timer.timeCallBackDict["x"]);
        Frames(8);
        Assert.Equal(["old@2"], _calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fired_one_shot_leaves_when_a_repeating_timer_takes_its_name_later_in_the_frame(bool realTime)
    {
        _timer.RegisteTimeCallBack("x", 0.2f, n => _calls.Add("once@" + Clock.FrameCount));
        Frames(2);
        // The name is still queued for removal from the one-shot's firing; that removal must take
        // the one-shot and leave the repeating timer.
        if (realTime)
        {
            _timer.RegisteTimeCallBackWithOutTimeScale("x", 0.3f, Record);
        }
        else
        {
            _timer.RegisteTimeCallBackWithTimeScale("x", 0.3f, Record);
        }

        Frames(7);
        Assert.Equal(["once@2", "x@5", "x@8"], _calls);
        Assert.False(_timer.timeCallBackDict.ContainsKey("x"));
        Assert.Empty(_timer.unRegisterList);
    }

    public enum Kind { Real, Game, Once }

    /// <summary>
    /// Gives the three registration calls one shape, with an interval of one frame, so that the
    /// theory below can pair them freely.
    /// </summary>
    private void Register(Kind kind, string name, Action<string> callBack)
    {
        switch (kind)
        {
            case Kind.Real: _timer.RegisteTimeCallBackWithOutTimeScale(name, 0.1f, callBack); break;
            case Kind.Game: _timer.RegisteTimeCallBackWithTimeScale(name, 0.1f, callBack); break;
            default: _timer.RegisteTimeCallBack(name, 0.1f, callBack); break;
        }
    }

    [Theory]
    [InlineData(Kind.Game, Kind.Game)]
    [InlineData(Kind.Real, Kind.Game)]
    [InlineData(Kind.Real, Kind.Once)]
    [InlineData(Kind.Game, Kind.Once)]
    [InlineData(Kind.Once, Kind.Once)]
    [InlineData(Kind.Once, Kind.Game)]
    [InlineData(Kind.Once, Kind.Real)]
    public void Timer_registered_from_a_callback_counts_from_the_next_update(Kind outer, Kind inner)
    {
        Register(outer, "outer", n =>
        {
            // A repeating outer timer fires again in frame 2, so the guard limits it to one
            // registration. Had the inner timer been credited with the current frame, it would
            // have been called as inner@1.
            if (Clock.FrameCount == 1)
            {
                Register(inner, "inner", Record);
            }
        });
        Frames(2);
        Assert.Equal(["inner@2"], _calls);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_the_others_still_run()
    {
        _timer.RegisteTimeCallBackWithTimeScale("bad", 0.1f, n => throw new InvalidOperationException("bad timer"));
        _timer.RegisteTimeCallBackWithTimeScale("good", 0.1f, Record);
        _timer.RegisteTimeCallBack("bad once", 0.1f, n => throw new InvalidOperationException("bad once"));
        // The repeating timer stays registered after throwing and logs once per frame, hence two
        // errors; the one-shot logs a single one.
        Frames(2);
        Assert.Equal(["good@1", "good@2"], _calls);
        Assert.Equal(2, Errors().Count(e => e.Contains("bad timer")));
        Assert.Single(Errors(), e => e.Contains("bad once"));
    }
}
