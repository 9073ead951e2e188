/*
 * Checks how routines started on a component advance with the frame loop. Each test starts
 * iterator methods on a Host, steps the loop by hand, then compares either the shared log or the
 * returned handle's IsDone with what is expected. The constructor makes the host and hands it the
 * test's own list, so routine entries and update hook entries fall into one sequence. The tests
 * drive time through the step calls, which is why exact frame numbers can be asserted.
 */
using System.Collections;

namespace Marlin.Engine.Tests;

public class RoutineTests : EngineTestBase
{
    private readonly List<string> _log = [];
    private readonly Host _host;

    public RoutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
        // A new Host has a list of its own, so it must be given _log before the first step;
        // otherwise its hook entries would never reach the assertions.
        _host.Log = _log;
    }

    [Fact]
    public void NextFrameAndNullResumeAfterTheUpdatesOfTheNextFrame()
    {
        // StartRoutine runs the iterator up to its first yield before it returns, so r0 is logged
        // with frame 0 and no update entry precedes it.
        _host.StartRoutine(Steps());
        Assert.Equal(["r0@0"], _log);
        FrameLoop.Step(0.1f);
        Assert.Equal(["r0@0", "update@1", "r1@1", "late@1"], _log);
        FrameLoop.Step(0.1f);
        Assert.Equal(["r0@0", "update@1", "r1@1", "late@1", "update@2", "r2@2", "late@2"], _log);

        IEnumerator Steps()
        {
            _log.Add($"r0@{Clock.FrameCount}");
            yield return null;
            _log.Add($"r1@{Clock.FrameCount}");
            yield return Wait.NextFrame;
            _log.Add($"r2@{Clock.FrameCount}");
        }
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateInTheSameFrame()
    {
        FrameLoop.Step(0.1f);
        // Drops update@1 and late@1 from the first step, so the expected list starts at frame 2.
        _log.Clear();
        _host.UpdateAction = () =>
        {
            // Cleared first so that the routine starts once. If it stayed set, frame 3 would start
            // a second routine and add extra eof entries.
            _host.UpdateAction = null;
            _host.StartRoutine(Eof());
        };
        FrameLoop.Step(0.1f);
        FrameLoop.Step(0.1f);
        Assert.Equal(["update@2", "late@2", "eof@2", "update@3", "late@3", "eof@3"], _log);

        IEnumerator Eof()
        {
            yield return Wait.EndOfFrame;
            _log.Add($"eof@{Clock.FrameCount}");
            // A wait begun at the end of a frame is not met by that same frame. It ends with the
            // next one, which gives eof@3.
            yield return Wait.EndOfFrame;
            _log.Add($"eof@{Clock.FrameCount}");
        }
    }

    /// <summary>
    /// Four steps of 0.1 give 0.4 real seconds, and 0.4 times the scale in scaled seconds. Scale 2
    /// gives 0.8, past 0.5; scale 1 gives 0.4, past 0.35 but short of 0.45. The nearest limits lie
    /// 0.05 from the total, so float rounding of 0.1 cannot tip a case.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0f, 0.5, false)] // scaled wait never ends while time is paused
    [InlineData(true, 0.0f, 0.35, true)]  // real-time wait ignores the scale
    [InlineData(false, 2.0f, 0.5, true)]
    [InlineData(false, 1.0f, 0.35, true)]
    [InlineData(false, 1.0f, 0.45, false)]
    public void SecondsWaitsUseScaledOrRealTime(bool real, float scale, double seconds, bool doneAfterFourFrames)
    {
        Clock.TimeScale = scale;
        var routine = _host.StartRoutine(Waits());
        FrameLoop.StepFrames(4, 0.1f);
        Assert.Equal(doneAfterFourFrames, routine.IsDone);

        IEnumerator Waits()
        {
            yield return real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        }
    }

    [Fact]
    public void NeverEndingWaitDoesNotOverflow()
    {
        var routine = _host.StartRoutine(Forever());
        // Three steps reach 3,000,000 seconds, short of 9,999,999; eight more reach 11,000,000,
        // past it.
        FrameLoop.StepFrames(3, 1_000_000f);
        Assert.False(routine.IsDone);
        FrameLoop.StepFrames(8, 1_000_000f);
        Assert.True(routine.IsDone);
        // The total matches to three decimals, so each huge step was added in full and not capped.
        Assert.Equal(11_000_000, Clock.Time, 3);

        static IEnumerator Forever()
        {
            yield return Wait.Seconds(9_999_999);
        }
    }

    [Fact]
    public void UntilAndAwaitablesArePolledOncePerFrame()
    {
        var polls = 0;
        var flag = false;
        var awaitable = new Flag();
        var routine = _host.StartRoutine(Waits());
        FrameLoop.StepFrames(3, 0.1f);
        // Three polls after three steps: starting the routine does not evaluate the condition, the
        // first check comes with the first step.
        Assert.Equal(3, polls);
        // The next poll sees true and ends the first wait. The routine then holds at the awaitable
        // until its IsDone turns true.
        flag = true;
        FrameLoop.Step(0.1f);
        Assert.Equal(4, polls);
        FrameLoop.StepFrames(2, 0.1f);
        Assert.False(routine.IsDone);
        awaitable.IsDone = true;
        FrameLoop.Step(0.1f);
        Assert.True(routine.IsDone);

        IEnumerator Waits()
        {
            yield return Wait.Until(() => { polls++; return flag; });
            yield return awaitable;
        }
    }

    [Fact]
    public void NestedRoutinesRunInlineAndRoutinesAwaitOtherRoutines()
    {
        var inner = _host.StartRoutine(Inner("other", 3));
        var outer = _host.StartRoutine(Outer());
        FrameLoop.StepFrames(10, 0.1f);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);
        // Both other:2 and outer:after-nested fall in frame 2, and inner was started first, so its
        // entry comes first. The entries other:0 and other:1 are filtered out because they
        // interleave with the nested steps and say nothing about the waiting.
        Assert.Equal(["outer:begin", "nested:0", "nested:1", "other:2", "outer:after-nested", "outer:after-other"], _log.Where(e => !e.StartsWith("update", StringComparison.Ordinal) && !e.StartsWith("late", StringComparison.Ordinal) && e != "other:0" && e != "other:1"));

        IEnumerator Outer()
        {
            _log.Add("outer:begin");
            // Yielding a bare iterator runs it as a part of this routine, while yielding a routine
            // handle, as below, waits for one that is already running by itself.
            yield return Inner("nested", 2);
            _log.Add("outer:after-nested");
            yield return inner;
            _log.Add("outer:after-other");
        }

        IEnumerator Inner(string name, int n)
        {
            for (var i = 0; i < n; i++)
            {
                _log.Add($"{name}:{i}");
                yield return null;
            }
        }
    }

    [Fact]
    public void StopOneStopAllAndEndWithTheComponent()
    {
        // The iterator is kept because StopRoutine takes the same object that was started; calling
        // Counting again would make a different one.
        var a = Counting("a");
        var ra = _host.StartRoutine(a);
        var rb = _host.StartRoutine(Counting("b"));
        _host.StopRoutine(a);
        FrameLoop.Step(0.1f);
        Assert.True(ra.IsDone);
        Assert.False(rb.IsDone);

        _host.StopAllRoutines();
        Assert.True(rb.IsDone);

        var rc = _host.StartRoutine(Counting("c"));
        _host.SceneObject.SetActive(false); // routines end when the object goes inactive
        Assert.True(rc.IsDone);
        _host.SceneObject.SetActive(true);

        var rd = _host.StartRoutine(Counting("d"));
        EngineObject.DestroyNow(_host);
        Assert.True(rd.IsDone);
        // Counting never ends by itself and the host logs in its hooks, so an unchanged count over
        // three frames shows that neither runs after the destroy.
        var count = _log.Count;
        FrameLoop.StepFrames(3, 0.1f);
        Assert.Equal(count, _log.Count);

        // Starting on a destroyed host does not throw. The caller still gets a handle, already
        // done, and a warning is logged.
        var late = _host.StartRoutine(Counting("e"));
        Assert.True(late.IsDone);
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("Routine not started", StringComparison.Ordinal));

        IEnumerator Counting(string name)
        {
            while (true)
            {
                _log.Add(name);
                yield return null;
            }
        }
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        var bad = _host.StartRoutine(Bad());
        var good = _host.StartRoutine(Good());
        // Bad throws when it resumes in frame 1. The exception becomes a logged error instead of
        // leaving StepFrames, so Good can go on and finish in frame 2.
        FrameLoop.StepFrames(3, 0.1f);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Contains(Errors, e => e.Message.Contains("boom", StringComparison.Ordinal));

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        static IEnumerator Good()
        {
            yield return null;
            yield return null;
        }
    }

    /// <summary>
    /// Finished by hand: setting IsDone is the whole signal, and the waiting routine notices it at
    /// its next check.
    /// </summary>
    private sealed class Flag : IAwaitable
    {
        public bool IsDone { get; set; }
    }

    public sealed class Host : Component
    {
        public List<string> Log { get; set; } = [];

        public Action? UpdateAction { get; set; }

        protected override void OnUpdate()
        {
            // Logged before the action runs, so anything a routine started there writes comes
            // after the update entry of that frame.
            Log.Add($"update@{Clock.FrameCount}");
            UpdateAction?.Invoke();
        }

        protected override void OnLateUpdate() => Log.Add($"late@{Clock.FrameCount}");
    }
}
