/*
 * Specifies the static Tick service: per-frame action lists, timed callbacks, float tweens and its
 * clocks. Tick keeps its state between calls, so the constructor resets the frame loop and the
 * shell modules, and Dispose resets the modules again. No launch component is present; Frame steps
 * the engine clock and then calls Tick.OnUpdate, which runs update actions, callbacks and tweens,
 * while the fixed and late lists are called directly. Much of the coverage concerns handlers that
 * add, remove, throw or clear while a pass is running.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Timing;

public sealed class TickTests : IDisposable
{
    private readonly LogCapture _log = new();

    public TickTests()
    {
        FrameLoop.Reset();
        ShellModules.ResetForTests();
    }

    public void Dispose()
    {
        ShellModules.ResetForTests();
        _log.Dispose();
    }

    /// <summary>
    /// The engine has to step first, because Tick.OnUpdate reads the clock that the step moves.
    /// </summary>
    private static void Frame(float seconds = 0.1f)
    {
        FrameLoop.Step(seconds);
        Tick.OnUpdate();
    }

    // ---- per-frame actions ----

    [Fact]
    public void Equal_action_is_added_once_and_removed_by_one_remove()
    {
        var runs = 0;
        Action act = () => runs++;
        Tick.AddUpdate(act);
        // The second add of an equal action is ignored, which is why one remove is enough to stop
        // it.
        Tick.AddUpdate(act);
        Frame();
        Assert.Equal(1, runs);

        Tick.RemoveUpdate(act);
        Frame();
        Assert.Equal(1, runs);
        Tick.RemoveUpdate(act); // not registered: nothing
        Tick.RemoveUpdate(null!);
    }

    [Fact]
    public void Each_list_runs_on_its_own_call()
    {
        var calls = new List<string>();
        Tick.AddUpdate(() => calls.Add("update"));
        Tick.AddLateUpdate(() => calls.Add("late"));
        Tick.AddFixUpdate(() => calls.Add("fixed"));

        Tick.OnFixedUpdate();
        Frame();
        Tick.OnLateUpdate();
        Assert.Equal(["fixed", "update", "late"], calls);
    }

    [Fact]
    public void Removing_a_later_action_during_the_pass_keeps_it_from_running()
    {
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        // The removed action comes later in the same pass, so the pass has to notice removals made
        // after it began.
        Tick.AddUpdate(() =>
        {
            calls.Add("first");
            Tick.RemoveUpdate(second);
        });
        Tick.AddUpdate(second);
        Tick.AddUpdate(() => calls.Add("third"));

        Frame();
        Assert.Equal(["first", "third"], calls);
    }

    [Fact]
    public void Action_added_during_the_pass_runs_from_the_next_pass()
    {
        var calls = new List<string>();
        Action added = () => calls.Add("added");
        Tick.AddUpdate(() =>
        {
            calls.Add("adder");
            // Runs again in the second pass, but by then the action is registered and the repeated
            // add has no effect.
            Tick.AddUpdate(added);
        });

        Frame();
        Assert.Equal(["adder"], calls);
        Frame();
        Assert.Equal(["adder", "adder", "added"], calls);
    }

    [Fact]
    public void Action_removing_itself_stops_and_the_rest_still_run()
    {
        var calls = new List<string>();
        // Assigned in two steps because the lambda refers to its own delegate in order to remove
        // it.
        Action? self = null;
        self = () =>
        {
            calls.Add("self");
            Tick.RemoveUpdate(self!);
        };
        Tick.AddUpdate(self);
        Tick.AddUpdate(() => calls.Add("other"));

        Frame();
        Frame();
        Assert.Equal(["self", "other", "other"], calls);
    }

    [Fact]
    public void Throwing_action_is_logged_and_the_pass_goes_on()
    {
        var runs = 0;
        Tick.AddUpdate(() => throw new InvalidOperationException("boom"));
        Tick.AddUpdate(() => runs++);
        Frame();
        Frame();
        Assert.Equal(2, runs);
        // One error per frame shows that a throwing action stays registered.
        Assert.Equal(2, _log.AtLeast(LogLevel.Error).Count(e => e.Message.Contains("boom")));
    }

    [Fact]
    public void Removing_most_actions_mid_pass_shrinks_the_list_and_each_survivor_runs_once()
    {
        // The first action removes 90 of 100, which shrinks the list and moves the entries.
        var counts = new int[100];
        var actions = new Action[100];
        for (var i = 0; i < 100; ++i)
        {
            // The loop variable is shared by the closures of a for loop; without this copy they
            // would index with its final value, 100.
            var index = i;
            actions[i] = () => counts[index]++;
        }

        // Registered first so that the removals happen before any of the 100 actions has had its
        // turn.
        Tick.AddUpdate(() =>
        {
            for (var i = 0; i < 90; ++i)
            {
                Tick.RemoveUpdate(actions[i]);
            }
        });
        foreach (var action in actions)
        {
            Tick.AddUpdate(action);
        }

        Frame();
        Assert.All(counts.Take(90), c => Assert.Equal(0, c));
        Assert.All(counts.Skip(90), c => Assert.Equal(1, c));
        // A second pass shows that the shrunken list still holds the ten survivors, once each.
        Frame();
        Assert.All(counts.Skip(90), c => Assert.Equal(2, c));
    }

    [Fact]
    public void Random_adds_and_removes_from_inside_callbacks_keep_the_pass_rules()
    {
        // Model check: in every pass, each action that was live when the pass began and was not
        // removed before its turn runs exactly once; actions added during the pass do not run.
        var random = new Random(11);
        // A parallel model of the list: live mirrors what is registered now, liveAtStart is the
        // snapshot for the current pass, and the two flag arrays record changes made during it.
        var actions = new Action[300];
        var runs = new int[300];
        var live = new bool[300];
        var liveAtStart = new bool[300];
        var addedThisPass = new bool[300];
        var removedBeforeTurn = new bool[300];

        for (var i = 0; i < actions.Length; ++i)
        {
            var index = i;
            actions[i] = () =>
            {
                // Counted before the random changes, so an action that removes itself is not taken
                // for one removed before its turn.
                runs[index]++;
                // Each run makes zero to three random changes, toggling the chosen action between
                // registered and not.
                for (var k = random.Next(4); k > 0; --k)
                {
                    var j = random.Next(actions.Length);
                    if (live[j])
                    {
                        Tick.RemoveUpdate(actions[j]);
                        live[j] = false;
                        // Still unrun and live at the start means the action loses its turn in
                        // this pass. The flag stays set even if the action is added back later in
                        // the pass.
                        if (runs[j] == 0 && liveAtStart[j])
                        {
                            removedBeforeTurn[j] = true;
                        }
                    }
                    else
                    {
                        Tick.AddUpdate(actions[j]);
                        live[j] = true;
                        // An action that was live at the start, removed and added back is not
                        // marked as new; removedBeforeTurn decides what is expected of it.
                        if (!liveAtStart[j])
                        {
                            addedThisPass[j] = true;
                        }
                    }
                }
            };
        }

        // Starting with half of the 300 registered gives the random toggles both adds and removes
        // to make.
        for (var i = 0; i < 150; ++i)
        {
            Tick.AddUpdate(actions[i]);
            live[i] = true;
        }

        for (var pass = 0; pass < 60; ++pass)
        {
            // Only the per-pass records are cleared; live carries over, because registrations
            // persist between passes.
            Array.Clear(runs);
            Array.Clear(addedThisPass);
            Array.Clear(removedBeforeTurn);
            Array.Copy(live, liveAtStart, live.Length);
            Frame(0.016f);
            for (var i = 0; i < actions.Length; ++i)
            {
                Assert.InRange(runs[i], 0, 1);
                if (addedThisPass[i] || !liveAtStart[i])
                {
                    // For an action that was not live at the start this comes down to zero runs.
                    Assert.True(runs[i] == 0 || (liveAtStart[i] && !removedBeforeTurn[i]), $"pass {pass}: action {i} ran though added in the pass");
                }
                else if (!removedBeforeTurn[i])
                {
                    Assert.Equal(1, runs[i]);
                }
                else
                {
                    // Holds for actions added back too: a new registration made during the pass
                    // waits for the next one.
                    Assert.Equal(0, runs[i]);
                }
            }
        }
    }

    // ---- timed callbacks ----

    [Fact]
    public void Zero_interval_with_three_repeats_runs_in_three_consecutive_passes()
    {
        var runs = new List<long>();
        // The arguments after the action are interval, number of runs and whether the time scale
        // is ignored. An interval of 0 is due in every pass, and TickDoFlag numbers the passes
        // from 1.
        Tick.AddCallback(() => runs.Add(Tick.TickDoFlag), 0, 3, true);
        Assert.Equal(1, Tick.CallbackCount);
        for (var i = 0; i < 5; ++i)
        {
            Frame();
        }

        Assert.Equal([1L, 2L, 3L], runs);
        Assert.Equal(0, Tick.CallbackCount);
    }

    [Fact]
    public void Endless_callback_runs_until_it_removes_itself_by_id()
    {
        var runs = 0;
        var id = 0;
        // A run count of 0 means no limit. The id is captured by the lambda and assigned before
        // the first pass, so it is valid when the fourth run uses it.
        id = Tick.AddCallback(() =>
        {
            if (++runs == 4)
            {
                Tick.RemoveCallback(id);
            }
        }, 0, 0, false);

        for (var i = 0; i < 10; ++i)
        {
            Frame();
        }

        Assert.Equal(4, runs);
        Assert.Equal(0, Tick.CallbackCount);
    }

    /// <summary>
    /// The rows sit on both sides of the due time. With a 1 s delay at normal speed, 0.95 gives
    /// nine frames (0.9 s) and no run, while 1.05 gives ten frames and one run.
    /// </summary>
    public static TheoryData<bool, float, float, float, int> DelayCases => new()
    {
        // ignoreTimeScale, time scale, delay, seconds stepped in 0.1 s frames, expected runs
        { false, 1f, 1f, 0.95f, 0 },
        { false, 1f, 1f, 1.05f, 1 },
        { false, 0.5f, 1f, 1.55f, 0 },
        { false, 0.5f, 1f, 2.05f, 1 },
        { false, 0f, 0.5f, 5f, 0 },
        { true, 0f, 0.5f, 0.55f, 1 },
        { true, 2f, 1f, 0.95f, 0 },
        { false, 2f, 1f, 0.55f, 1 },
    };

    [Theory]
    [MemberData(nameof(DelayCases))]
    public void Delay_runs_once_on_the_chosen_clock(bool ignoreTimeScale, float timeScale, float delay, float seconds, int expected)
    {
        Clock.TimeScale = timeScale;
        var runs = 0;
        Tick.AddDelayCallback(delay, () => runs++, ignoreTimeScale);
        // Subtracting half a frame keeps the frame count from depending on rounding in the summed
        // float.
        for (var t = 0f; t < seconds - 0.05f; t += 0.1f)
        {
            Frame(0.1f);
        }

        Assert.Equal(expected, runs);
        // Six more seconds bring every delay whose clock moves to its run and would reveal a
        // second one. Only game time stopped by a scale of 0 stays at no runs.
        for (var i = 0; i < 60; ++i)
        {
            Frame(0.1f);
        }

        Assert.Equal(timeScale == 0 && !ignoreTimeScale ? 0 : 1, runs);
    }

    /// <summary>
    /// With 0.3 s frames a 1 s interval is first met in pass 4. A fixed 1 s grid would then give
    /// passes 7 and 10 instead of 8 and 12. The 20 frames leave room for a fourth run, which the
    /// limit of three prevents.
    /// </summary>
    [Fact]
    public void Interval_is_measured_from_the_last_run()
    {
        var passes = new List<long>();
        Tick.AddCallback(() => passes.Add(Tick.TickDoFlag), 1f, 3, true);
        for (var i = 0; i < 20; ++i)
        {
            Frame(0.3f);
        }

        // Runs at 1.2 s, then 1.2 s after that (not on the 1 s grid).
        Assert.Equal([4L, 8L, 12L], passes);
    }

    [Fact]
    public void Typed_callbacks_get_their_arguments_and_are_removed_by_id_only()
    {
        var seen = new List<string>();
        Action<string> one = a => seen.Add(a);
        // Typed overloads take the handler's arguments first and then the interval and the number
        // of runs, so 0, 1 here means due at once, one time.
        Tick.AddCallback(one, "a", 0, 1);
        Tick.AddCallback((string a, int b) => seen.Add(a + b), "b", 2, 0, 1);
        Tick.AddCallback((string a, int b, bool c) => seen.Add(a + b + c), "c", 3, true, 0, 1);
        // The delay overload puts the delay before the argument: 0 is the delay and 4 is the value
        // the handler receives.
        var delayed = Tick.AddDelayCallback(s => seen.Add("d" + s), 0, 4);
        var removed = Tick.AddDelayCallback(s => seen.Add("never" + s), 0, 5);
        Tick.RemoveCallback(removed);

        Frame();
        Frame();
        Assert.Equal(["a", "b2", "c3True", "d4"], seen);
        Assert.True(delayed > 0);
    }

    [Fact]
    public void RemoveCallback_by_action_takes_the_latest_live_one()
    {
        var calls = new List<string>();
        var shared = 0;
        Action fun = () => shared++;
        // Unlike the per-frame lists, timed callbacks accept the same action twice, so the first
        // frame raises the counter by 2.
        Tick.AddCallback(fun, 0, 0);
        Tick.AddCallback(() => calls.Add("other"), 0, 0);
        Tick.AddCallback(fun, 0, 0);
        Frame();
        Assert.Equal(2, shared);

        // Takes away one registration only, so the next frame still adds 1; the second removal
        // stops the counter at 3.
        Tick.RemoveCallback(fun);
        Frame();
        Assert.Equal(3, shared);
        Tick.RemoveCallback(fun);
        Frame();
        Assert.Equal(3, shared);
        Assert.Equal(3, calls.Count);
        Tick.RemoveCallback(fun); // none left: nothing
        Tick.RemoveCallback(12345);
        // The unrelated callback is what remains, having run in all three frames.
        Assert.Equal(1, Tick.CallbackCount);
    }

    /// <summary>
    /// Each round lets its ten one-run callbacks finish before the next ten are added, so entries
    /// can be recycled. The set rejects an id handed out twice across the 200 registrations.
    /// </summary>
    [Fact]
    public void Ids_are_never_reused()
    {
        var ids = new HashSet<int>();
        for (var round = 0; round < 20; ++round)
        {
            for (var i = 0; i < 10; ++i)
            {
                Assert.True(ids.Add(Tick.AddCallback(() => { }, 0, 1)));
            }

            Frame();
            Frame();
        }

        Assert.Equal(0, Tick.CallbackCount);
    }

    [Fact]
    public void Throwing_callbacks_are_logged_counted_and_do_not_starve_the_rest()
    {
        var later = 0;
        var tweenValues = new List<float>();
        var repeatingRuns = new List<long>();
        Tick.AddCallback(() => throw new InvalidOperationException("one-shot"), 0, 1);
        Tick.AddCallback(() =>
        {
            repeatingRuns.Add(Tick.TickDoFlag);
            throw new InvalidOperationException("repeating");
        }, 0.25f, 0, true);
        Tick.AddCallback(() => later++, 0, 0);
        // Ten seconds long, so it reports in each of the ten 0.1 s frames and is still active at
        // the end. Placed after the failing callbacks, it shows that their exceptions do not cut
        // the pass short.
        Tick.StartTweenFloat(0, 1, 10, tweenValues.Add);

        for (var i = 0; i < 10; ++i)
        {
            Frame(0.1f);
        }

        Assert.Equal(10, later);
        Assert.Equal(10, tweenValues.Count);
        Assert.Equal(2, Tick.CallbackCount); // the one-shot is gone
        Assert.Single(_log.AtLeast(LogLevel.Error), e => e.Message.Contains("one-shot"));
        // The repeating one advanced its time after each failure: every 3rd frame, not every frame.
        Assert.Equal([3L, 6L, 9L], repeatingRuns);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a typed follow-up gets a record of its own on the same entry
    public void Callback_that_removes_itself_and_registers_another_keeps_the_new_one(bool typedFollowUp)
    {
        var calls = new List<string>();
        var first = 0;
        // The callback ends in two ways at once, by its own removal and by using up its single
        // run. Neither may release the entry again after the follow-up has been registered, or one
        // or both "second" runs would be lost.
        first = Tick.AddCallback(() =>
        {
            calls.Add("first");
            Tick.RemoveCallback(first);
            if (typedFollowUp)
            {
                Tick.AddCallback(calls.Add, "second", 0, 2);
            }
            else
            {
                Tick.AddCallback(() => calls.Add("second"), 0, 2);
            }
        }, 0, 1);

        for (var i = 0; i < 4; ++i)
        {
            Frame();
        }

        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(0, Tick.CallbackCount);
    }

    [Fact]
    public void One_shot_that_registers_a_callback_on_its_own_recycled_entry_keeps_it()
    {
        // The one-shot ends by itself; its follow-up registered from inside must survive the
        // end-of-run recycling even when it received the same entry.
        var calls = new List<string>();
        Tick.AddCallback(() =>
        {
            calls.Add("first");
            Tick.AddCallback(() => calls.Add("next"), 0, 1);
        }, 0, 1);

        // The follow-up waits for the second pass; the third shows that it ends after its single
        // run.
        Frame();
        Frame();
        Frame();
        Assert.Equal(["first", "next"], calls);
    }

    // ---- tweens ----

    [Fact]
    public void Rising_tween_with_a_value_interval_reports_each_rise_and_completes()
    {
        var events = new List<string>();
        // The value moves 0.5 per 0.05 s frame, so a value interval of 2 lets through every fourth
        // report. Completion follows the report of the end value, and the 30 frames run 0.5 s
        // beyond it.
        Tick.StartTweenFloat(0, 10, 1, v => events.Add(v.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)), () => events.Add("done"), 2, true);
        for (var i = 0; i < 30; ++i)
        {
            Frame(0.05f);
        }

        Assert.Equal(["2", "4", "6", "8", "10", "done"], events);
        Assert.Equal(0, Tick.TweenCount);
    }

    [Fact]
    public void Falling_tween_with_an_interval_reports_only_its_end()
    {
        var events = new List<string>();
        // The interval is compared with the rise since the last report. A falling value never
        // rises by 0.5, so only the end value is reported, followed by completion.
        Tick.StartTweenFloat(10, 0, 1, v => events.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture)), () => events.Add("done"), 0.5f, true);
        for (var i = 0; i < 15; ++i)
        {
            Frame(0.1f);
        }

        Assert.Equal(["0", "done"], events);
    }

    /// <summary>
    /// Four frames of 0.25 s are one real second. At half speed on game time the tween gets only to
    /// 5, and with the clock stopped it keeps reporting its start value.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, new[] { 2.5f, 5f, 7.5f, 10f })]
    [InlineData(true, 0f, new[] { 2.5f, 5f, 7.5f, 10f })]
    [InlineData(false, 1f, new[] { 2.5f, 5f, 7.5f, 10f })]
    [InlineData(false, 0.5f, new[] { 1.25f, 2.5f, 3.75f, 5f })]
    [InlineData(false, 0f, new[] { 0f, 0f, 0f, 0f })]
    public void Tween_values_follow_the_chosen_clock(bool ignoreTimeScale, float timeScale, float[] expected)
    {
        Clock.TimeScale = timeScale;
        var values = new List<float>();
        var done = 0;
        Tick.StartTweenFloat(0, 10, 1, values.Add, () => done++, 0, ignoreTimeScale);
        for (var i = 0; i < 4; ++i)
        {
            Frame(0.25f);
        }

        Assert.Equal(expected, values.ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
        // Completion is expected only in the rows that reach the end value within the four frames.
        Assert.Equal(expected[^1] == 10f ? 1 : 0, done);
    }

    [Fact]
    public void Killed_tween_reports_nothing_more()
    {
        var values = new List<float>();
        var done = 0;
        var id = Tick.StartTweenFloat(0, 1, 1, values.Add, () => done++);
        Frame(0.25f);
        Tick.KillTweenFloat(id);
        // Killing an id a second time, or one that was never given out, has no effect.
        Tick.KillTweenFloat(id);
        Tick.KillTweenFloat(999);
        for (var i = 0; i < 10; ++i)
        {
            Frame(0.25f);
        }

        Assert.Single(values);
        Assert.Equal(0, done);
        Assert.Equal(0, Tick.TweenCount);
    }

    [Fact]
    public void Completion_that_kills_and_restarts_on_the_same_record_keeps_the_new_tween()
    {
        var events = new List<string>();
        var first = 0;
        first = Tick.StartTweenFloat(0, 1, 0.2f, v => events.Add("a" + v), () =>
        {
            events.Add("a done");
            // The tween kills itself while completing and its record may go straight to the new
            // one. The old tween's remaining clean-up must leave that alone, so the new tween
            // reports 5.5 and 6 and completes.
            Tick.KillTweenFloat(first);
            Tick.StartTweenFloat(5, 6, 0.2f, v => events.Add("b" + v), () => events.Add("b done"), 0.5f);
        });

        for (var i = 0; i < 8; ++i)
        {
            Frame(0.1f);
        }

        Assert.Equal(["a0.5", "a1", "a done", "b5.5", "b6", "b done"], events);
        Assert.Equal(0, Tick.TweenCount);
    }

    [Fact]
    public void Tween_killed_in_its_last_report_does_not_complete()
    {
        var done = 0;
        var id = 0;
        // The 0.1 s duration is shorter than the 0.2 s frame, so the first report is also the
        // last. The kill inside it has to be checked again before completion is called.
        id = Tick.StartTweenFloat(0, 1, 0.1f, v => Tick.KillTweenFloat(id), () => done++);
        Frame(0.2f);
        Frame(0.2f);
        Assert.Equal(0, done);
        Assert.Equal(0, Tick.TweenCount);
    }

    [Fact]
    public void Throwing_tween_handlers_are_logged_and_the_tween_still_ends()
    {
        var later = new List<float>();
        // 0.3 s in 0.1 s frames gives three reports that throw and one completion that throws,
        // hence three "update" errors and one "complete". The tween still ends, leaving only the
        // second one active.
        Tick.StartTweenFloat(0, 1, 0.3f, v => throw new InvalidOperationException("update"), () => throw new InvalidOperationException("complete"));
        Tick.StartTweenFloat(0, 1, 1f, later.Add);
        for (var i = 0; i < 5; ++i)
        {
            Frame(0.1f);
        }

        Assert.Equal(5, later.Count);
        Assert.Equal(1, Tick.TweenCount);
        Assert.Single(_log.AtLeast(LogLevel.Error), e => e.Message.Contains("complete"));
        Assert.Equal(3, _log.AtLeast(LogLevel.Error).Count(e => e.Message.Contains("update")));
    }

    // ---- clocks and clearing ----

    [Fact]
    public void First_update_reports_the_whole_real_time_since_start_up()
    {
        // Two engine steps pass without a Tick update, so the first update covers 2.5 + 0.5 = 3 s;
        // the one after it covers just its own frame.
        FrameLoop.Step(2.5f);
        FrameLoop.Step(0.5f);
        Tick.OnUpdate();
        Assert.Equal(3f, Tick.DeltaTimeSinceStartUp, 4);
        Assert.Equal(3f, Tick.RealtimeSinceStartup, 4);
        Frame(0.25f);
        Assert.Equal(0.25f, Tick.RealDeltaTime, 4);
        Assert.Equal(3.25f, Tick.RealTime, 4);
        Assert.Equal(1f, Tick.ReciprocalTimeScale);
        Assert.Equal(Clock.FixedDeltaTime, Tick.FixDeltaTime);
    }

    [Fact]
    public void Without_the_real_clock_the_times_follow_scaled_game_time()
    {
        Clock.TimeScale = 0.5f;
        // With this off, RealTime and RealDeltaTime follow game time, here 0.5 s for a 1 s frame
        // at half speed. DeltaTimeSinceStartUp still reports the full second.
        Tick.UseRealtimeSinceStartup = false;
        Frame(1f);
        Assert.Equal((float)Clock.Time, Tick.RealTime, 4);
        Assert.Equal(Clock.DeltaTime, Tick.RealDeltaTime, 4);
        Assert.Equal(1f, Tick.DeltaTimeSinceStartUp, 4);
    }

    [Fact]
    public void Clear_drops_everything_without_calls()
    {
        var calls = 0;
        Tick.AddUpdate(() => calls++);
        Tick.AddLateUpdate(() => calls++);
        Tick.AddFixUpdate(() => calls++);
        var id = Tick.AddCallback(() => calls++, 0, 0);
        Tick.StartTweenFloat(0, 1, 0, v => calls++, () => calls++);
        // Nothing has run yet, so any call counted below comes from an entry that outlived the
        // clear. No tween completion is called either, and removing the old callback id afterwards
        // is harmless.
        Tick.Clear();

        Tick.OnFixedUpdate();
        Frame();
        Tick.OnLateUpdate();
        Tick.RemoveCallback(id);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tick.CallbackCount);
        Assert.Equal(0, Tick.TweenCount);
    }

    [Fact]
    public void Clear_from_inside_an_action_ends_the_pass_and_later_registrations_stay()
    {
        var calls = new List<string>();
        Tick.AddUpdate(() =>
        {
            calls.Add("clearing");
            // The running pass must stop here although actions, a callback and a tween were still
            // due in it. The action added next belongs to the cleared state and first runs in the
            // second frame.
            Tick.Clear();
            Tick.AddUpdate(() => calls.Add("fresh"));
        });
        Tick.AddUpdate(() => calls.Add("dropped action"));
        Tick.AddCallback(() => calls.Add("dropped callback"), 0, 0);
        Tick.StartTweenFloat(0, 1, 1, v => calls.Add("dropped tween"));

        Frame();
        Frame();
        Assert.Equal(["clearing", "fresh"], calls);
    }

    [Fact]
    public void Comparers_order_by_hash_and_by_id()
    {
        var a = new CallBackData();
        var b = new CallBackData();
        // Records compare in the order they were created even before the test sets an id.
        Assert.True(CallBackDataComparer.Default.Compare(a, b) < 0);
        Assert.True(CallBackDataComparer.Default.Compare(b, a) > 0);
        Assert.Equal(0, CallBackDataComparer.Default.Compare(a, a));

        // Each lambda captures its own i, which gives 50 separate delegates. The check below uses
        // <= because different delegates may share a hash code.
        var actions = Enumerable.Range(0, 50).Select(i => new Action(() => GC.KeepAlive(i))).ToList();
        actions.Sort(ActionComparer.Default);
        for (var i = 1; i < actions.Count; ++i)
        {
            Assert.True(actions[i - 1].GetHashCode() <= actions[i].GetHashCode());
        }

        // Ids far apart: a plain subtraction would overflow and flip the order.
        a.id = int.MinValue + 1;
        // The true difference a - b is -4,294,967,293, which wraps to +3 in 32 bits and would put
        // a after b.
        b.id = int.MaxValue - 1;
        Assert.True(CallBackDataComparer.Default.Compare(a, b) < 0);
        Assert.True(CallBackDataComparer.Default.Compare(b, a) > 0);
        Assert.Empty(_log.AtLeast(LogLevel.Error));
    }
}
