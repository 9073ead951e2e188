/*
 * Pins down when component hooks run, from wake to destroy, with focus and quit. A test adds
 * Recorder components, steps FrameLoop by hand or runs it on a virtual clock, and compares the
 * journal written since the last look. The constructor clears the static journal and makes fixed
 * updates rare, so a test that wants them sets Clock.FixedDeltaTime itself. The private components
 * at the end throw, count or override little, for the tests of errors, allocation and hook lookup.
 */
namespace Marlin.Engine.Tests;

public class LifeCycleTests : EngineTestBase
{
    public LifeCycleTests()
    {
        Recorder.Journal.Clear();
        Clock.FixedDeltaTime = Clock.MaxFixedDeltaTime; // no fixed updates unless a test asks for them
    }

    /// <summary>
    /// Empties the journal as it reads it, so each check sees only the calls since the one before.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void FollowsTheDocumentedOrderFromWakeToDestroy()
    {
        Clock.FixedDeltaTime = 0.02f;
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>(r => { r.Label = "a"; r.Value = 7; });

        // Field set by the initialiser is visible in wake; wake and enable run inside AddComponent.
        Assert.Equal(["a:wake(7)", "a:enable"], Take());

        // This frame also lasts 0.02 s, yet no fixed update is seen until the next one, where it
        // comes before update.
        FrameLoop.Step(0.02f);
        Assert.Equal(["a:start", "a:update", "a:late"], Take());

        FrameLoop.Step(0.02f);
        Assert.Equal(["a:fixed", "a:update", "a:late"], Take());

        EngineObject.DestroyNow(obj);
        Assert.Equal(["a:disable", "a:destroy"], Take());
        FrameLoop.Step(0.02f);
        Assert.Empty(Take());
    }

    [Fact]
    public void FixedUpdatesFollowTheAccumulator()
    {
        Clock.FixedDeltaTime = 0.02f;
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>(r => r.Label = "a");
        // A frame of no length starts the component without adding any time towards fixed steps.
        FrameLoop.Step(0.0f);
        Take();

        FrameLoop.Step(0.05f); // 2 steps, 0.01 left
        Assert.Equal(2, Take().Count(e => e == "a:fixed"));
        FrameLoop.Step(0.01f); // 0.02 owed now
        Assert.Equal(1, Take().Count(e => e == "a:fixed"));

        // At scale 0 updates go on but scaled time stands still; these 10 frames of 0.1 s would
        // otherwise owe 50 fixed steps.
        Clock.TimeScale = 0;
        FrameLoop.StepFrames(10, 0.1f);
        var paused = Take();
        Assert.DoesNotContain("a:fixed", paused);
        Assert.Equal(10, paused.Count(e => e == "a:update"));
        Assert.Equal(0f, Clock.DeltaTime);
        Assert.Equal(0.1f, Clock.UnscaledDeltaTime);

        // A huge frame runs a bounded number of steps instead of catching up forever.
        Clock.TimeScale = 1;
        // Without a cap this would be 1000 / 0.02 = 50,000 steps.
        FrameLoop.Step(1000f);
        var steps = Take().Count(e => e == "a:fixed");
        Assert.InRange(steps, 1, (int)(Clock.MaximumFixedTimePerFrame / Clock.FixedDeltaTime));
    }

    /// <summary>
    /// Adding a component under an inactive parent runs no hook, though the child's own flag stays
    /// true. Activating the parent runs wake and enable at once; start waits for the next frame.
    /// </summary>
    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedLater()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent);
        child.AddComponent<Recorder>(r => r.Label = "c");
        FrameLoop.Step(0.016f);
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["c:wake(0)", "c:enable"], Take());
        FrameLoop.Step(0.016f);
        Assert.Equal(["c:start", "c:update", "c:late"], Take());

        parent.SetActive(false);
        Assert.Equal(["c:disable"], Take());
        FrameLoop.Step(0.016f);
        Assert.Empty(Take());

        // Enabled again later: no second wake or start.
        parent.SetActive(true);
        FrameLoop.Step(0.016f);
        Assert.Equal(["c:enable", "c:update", "c:late"], Take());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsAndUpdatesInTheNextFrame()
    {
        var obj = new SceneObject("A");
        var added = false;
        obj.AddComponent<Recorder>(r =>
        {
            r.Label = "a";
            r.OnUpdateAction = self =>
            {
                // The action runs on each update, so without the flag another b would be added
                // every frame.
                if (!added)
                {
                    added = true;
                    self.SceneObject.AddComponent<Recorder>(n => n.Label = "b");
                }
            };
        });
        FrameLoop.Step(0.016f);
        // b wakes inside a's update but gets no late update in this frame. In the next frame its
        // start comes before any update.
        Assert.Equal(["a:wake(0)", "a:enable", "a:start", "a:update", "b:wake(0)", "b:enable", "a:late"], Take());
        FrameLoop.Step(0.016f);
        Assert.Equal(["b:start", "a:update", "b:update", "a:late", "b:late"], Take());
    }

    [Fact]
    public void DisabledBeforeStartStartsWhenEnabledAgain()
    {
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>(x => x.Label = "a");
        // Enable has already run inside AddComponent, so disable follows, and start is put off
        // until the component is enabled again.
        r.Enabled = false;
        FrameLoop.Step(0.016f);
        Assert.Equal(["a:wake(0)", "a:enable", "a:disable"], Take());
        Assert.False(r.IsActiveAndEnabled);
        r.Enabled = true;
        FrameLoop.Step(0.016f);
        Assert.Equal(["a:enable", "a:start", "a:update", "a:late"], Take());
    }

    [Fact]
    public void ExceptionInOneComponentIsLoggedAndTheOthersRun()
    {
        var obj = new SceneObject("A");
        // A throw in wake neither reaches the caller nor keeps start and update from running.
        // Update throws in both frames, which gives two log entries.
        obj.AddComponent<Thrower>();
        obj.AddComponent<Recorder>(r => r.Label = "b");
        FrameLoop.StepFrames(2, 0.016f);
        Assert.Equal(2, Take().Count(e => e == "b:update"));
        var errors = Errors;
        Assert.Contains(errors, e => e.Level == LogLevel.Exception && e.Message.Contains("Thrower.OnWake on \"A\"", StringComparison.Ordinal));
        Assert.Equal(2, errors.Count(e => e.Message.Contains("Thrower.OnUpdate", StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.Message.Contains("Thrower.OnStart", StringComparison.Ordinal));
    }

    [Fact]
    public void FocusAndQuitReachListeningComponents()
    {
        var backend = new NullBackend();
        FrameLoop.Start(backend, new EngineOptions { VirtualClock = true });
        new SceneObject("A").AddComponent<Recorder>(r => r.Label = "a");
        var kept = new SceneObject("K");
        kept.KeepAcrossScenes();
        kept.AddComponent<Recorder>(r => r.Label = "k");
        FrameLoop.Step(0.016f);
        Take();

        // The frame loop notices the change in the next step. The journal is filtered, since that
        // step also records updates.
        backend.IsFocused = false;
        FrameLoop.Step(0.016f);
        Assert.Equal(["a:focus(False)", "k:focus(False)"], Take().Where(e => e.Contains("focus", StringComparison.Ordinal)));

        FrameLoop.Quit();
        Assert.Equal(["a:quit", "k:quit"], Take());
        FrameLoop.Shutdown();
        Assert.Empty(Take()); // quit notices run once
    }

    [Fact]
    public void QuitInsideAFrameRunsAtItsEnd()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>(r => { r.Label = "a"; r.OnUpdateAction = _ => FrameLoop.Quit(); });
        // MaxFrames bounds the run, so the test would end even if the quit had no effect. The
        // object made before Start stays in play.
        FrameLoop.Start(new NullBackend(), new EngineOptions { VirtualClock = true, MaxFrames = 100 });
        var frames = FrameLoop.Run();
        Assert.Equal(1, frames);
        Assert.Equal(["a:wake(0)", "a:enable", "a:start", "a:update", "a:late", "a:quit"], Take());
    }

    [Fact]
    public void HeadlessRunFramesFollowTheTargetFrameRate()
    {
        var obj = new SceneObject("A");
        var deltas = new List<float>();
        obj.AddComponent<Recorder>(r => r.OnUpdateAction = _ =>
        {
            deltas.Add(Clock.DeltaTime);
            // Set during the first frame, so that frame keeps its 1/60 s and the new rate counts
            // from the second on: 1/60 + 2/30 is about 0.083 s in all.
            Clock.TargetFrameRate = 30;
        });
        FrameLoop.Start(new NullBackend(), new EngineOptions { VirtualClock = true, MaxFrames = 3 });
        Assert.Equal(3, FrameLoop.Run());
        Assert.Equal([1f / 60f, 1f / 30f, 1f / 30f], deltas);
        Assert.Equal(1.0 / 60 + 2.0 / 30, Clock.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void OnlyTypesOverridingAHookAreCalledForIt()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Plain>();
        obj.AddComponent<Recorder>();
        FrameLoop.Step(0.016f);
        Assert.Equal(HookFlags.None, HookTable.For(typeof(Plain)));
        // An inherited override counts as much as the type's own.
        Assert.Equal(HookFlags.Update, HookTable.For(typeof(UpdateOnlyDerived)));
        Assert.Equal(HookFlags.Update | HookFlags.LateUpdate | HookFlags.FixedUpdate | HookFlags.Focus | HookFlags.Quit, HookTable.For(typeof(Recorder)));
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        // Makes 100 counters: one on the parent and one on the child in each of 50 rounds.
        for (var i = 0; i < 50; i++)
        {
            var obj = new SceneObject("O" + i);
            obj.AddComponent<Counter>();
            obj.AddComponent<Plain>();
            new SceneObject("child", obj).AddComponent<Counter>().StartRoutine(Waiting());
        }

        // Starting the components and routines may allocate, so these frames get that done before
        // the measurement.
        FrameLoop.StepFrames(20, 0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.StepFrames(200, 0.016f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each of the 100 counters adds 2 per frame, so 200 frames add 40,000. The check shows
        // that the hooks ran and that zero bytes is not the result of an idle loop.
        Assert.True(Counter.Total > 200 * 100);

        static System.Collections.IEnumerator Waiting()
        {
            // The wait is made once and can be yielded again. It is far longer than the 220 frames
            // of 0.016 s, so the routine stays waiting.
            var wait = Wait.Seconds(9_999_999);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnWake() => throw new InvalidOperationException("wake");

        protected override void OnStart() => throw new InvalidOperationException("start");

        protected override void OnUpdate() => throw new InvalidOperationException("update");
    }

    private sealed class Plain : Component
    {
    }

    private class UpdateOnly : Component
    {
        protected override void OnUpdate()
        {
        }
    }

    private sealed class UpdateOnlyDerived : UpdateOnly
    {
    }

    private sealed class Counter : Component
    {
        public static int Total;

        protected override void OnUpdate() => Total++;

        protected override void OnLateUpdate() => Total++;
    }
}
