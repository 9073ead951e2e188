using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Bench.Timing;

/// <summary>
/// One frame of 10,000 per-frame actions, 10,000 timed callbacks and 1,000 float tweens, with
/// registration and removal during the pass, on the pooled scheduler and on a plain
/// list-and-copy scheduler. Allocated bytes are per frame (one operation = one frame).
/// "TickViaGameLaunch" runs the same workload through a whole engine frame in which the launch
/// component forwards its update, late update and fixed update to the scheduler.
/// </summary>
[MemoryDiagnoser]
public class TickBench
{
    private const int Actions = 10_000;
    private const int Callbacks = 10_000;
    private const int OneShots = 1_000;
    private const int Tweens = 1_000;
    private const int ChurnPerFrame = 50;
    private const float FrameSeconds = 1f / 60f;

    private IScheduler _scheduler = null!;
    private Workload _workload = null!;
    private string? _tempDir;

    [Params("Tick", "TickViaGameLaunch", "PlainListAndCopy")]
    public string Scheduler { get; set; } = "Tick";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        Tick.Reset();
        var viaLaunch = Scheduler == "TickViaGameLaunch";
        if (viaLaunch)
        {
            StartLaunchComponent();
        }

        _scheduler = Scheduler == "PlainListAndCopy" ? new PlainScheduler() : new TickScheduler(viaLaunch);
        _workload = new Workload(_scheduler);
        // Reach the steady state: pools grown, every one-shot and tween recycled at least once.
        for (var i = 0; i < 200; ++i)
        {
            Frame();
        }

        // Every action runs each frame (also when the launch component is the one driving),
        // except on the pooled scheduler the ones churned back in during the pass.
        var before = _workload.ActionRuns;
        Frame();
        if (_workload.ActionRuns - before < Actions - ChurnPerFrame)
        {
            throw new InvalidOperationException("a frame ran " + (_workload.ActionRuns - before) + " per-frame actions");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tick.Reset();
        FrameLoop.Reset();
        if (_tempDir != null)
        {
            Directory.Delete(_tempDir, true);
        }
    }

    // The launch component on empty folders, its start routine stopped after the first frame so
    // that only its frame forwarding (and the components it attached) remain.
    private void StartLaunchComponent()
    {
        _tempDir = Directory.CreateTempSubdirectory("marlin-bench-").FullName;
        Folders.SetDataPath(Directory.CreateDirectory(Path.Combine(_tempDir, "data")).FullName);
        Folders.SetPackagePath(Directory.CreateDirectory(Path.Combine(_tempDir, "package")).FullName);
        var launch = new SceneObject("launch").AddComponent<GameLaunch>();
        FrameLoop.Step(FrameSeconds);
        launch.StopAllRoutines();
        var download = FirstDownLoadManager.Get();
        if (download != null)
        {
            EngineObject.DestroyNow(download);
        }

        Clock.FixedDeltaTime = FrameSeconds;
    }

    [Benchmark]
    public long Frame()
    {
        FrameLoop.Step(FrameSeconds);
        _scheduler.OnUpdate();
        return _workload.Counter + _workload.ActionRuns;
    }

    /// <summary>What every frame does, on either scheduler.</summary>
    private sealed class Workload
    {
        private readonly IScheduler _s;
        private readonly Action[] _actions = new Action[Actions];
        private readonly Action[] _endless = new Action[Callbacks - OneShots];
        private readonly int[] _endlessIds = new int[Callbacks - OneShots];
        private readonly Action[] _oneShots = new Action[OneShots];
        private readonly Action<float> _onTweenUpdate;
        private readonly Action[] _onTweenComplete = new Action[Tweens];
        private int _churn;
        public long Counter;
        public long ActionRuns;

        public Workload(IScheduler scheduler)
        {
            _s = scheduler;
            _onTweenUpdate = v => Counter += (long)v;
            // Each action captures its own index: lambdas that capture nothing but the workload
            // would all be equal delegates, and the duplicate check would keep only one of them.
            for (var i = 0; i < Actions; ++i)
            {
                var index = i;
                _actions[i] = () => ActionRuns += 1 + (index >> 30);
            }

            for (var i = 0; i < _endless.Length; ++i)
            {
                var index = i;
                _endless[i] = () => Counter += 1 + (index >> 30);
            }

            for (var i = 0; i < OneShots; ++i)
            {
                var self = i;
                // Re-registers itself from inside its own call.
                _oneShots[i] = () =>
                {
                    Counter++;
                    _s.AddCallback(_oneShots[self], 0.25f + (self % 16 * 0.05f), 1);
                };
            }

            for (var i = 0; i < Tweens; ++i)
            {
                var self = i;
                // Starts the next tween from inside the completion.
                _onTweenComplete[i] = () => _s.StartTween(0, 100, 0.5f + (self % 32 * 0.05f), _onTweenUpdate, _onTweenComplete[self]);
            }

            // First in the update list: churns actions and callbacks during the pass.
            _s.AddUpdate(Churn);
            foreach (var action in _actions)
            {
                _s.AddUpdate(action);
            }

            for (var i = 0; i < _endless.Length; ++i)
            {
                _endlessIds[i] = _s.AddCallback(_endless[i], i % 8 * 0.02f, 0);
            }

            for (var i = 0; i < OneShots; ++i)
            {
                _s.AddCallback(_oneShots[i], 0.25f + (i % 16 * 0.05f), 1);
            }

            for (var i = 0; i < Tweens; ++i)
            {
                _onTweenComplete[i]();
            }
        }

        // Removes 50 actions and 50 callbacks and adds them back, a rolling window per frame.
        private void Churn()
        {
            for (var k = 0; k < ChurnPerFrame; ++k)
            {
                var a = (_churn + k) % Actions;
                _s.RemoveUpdate(_actions[a]);
                _s.AddUpdate(_actions[a]);

                var c = (_churn + k) % _endless.Length;
                _s.RemoveCallback(_endlessIds[c]);
                _endlessIds[c] = _s.AddCallback(_endless[c], c % 8 * 0.02f, 0);
            }

            _churn = (_churn + ChurnPerFrame) % Actions;
        }
    }

    private interface IScheduler
    {
        void AddUpdate(Action fun);

        void RemoveUpdate(Action fun);

        int AddCallback(Action fun, float interval, uint repeat);

        void RemoveCallback(int id);

        int StartTween(float from, float to, float duration, Action<float> onUpdate, Action onComplete);

        void OnUpdate();
    }

    // Through the launch component the engine frame itself drives the scheduler.
    private sealed class TickScheduler(bool viaLaunch) : IScheduler
    {
        public void AddUpdate(Action fun) => Tick.AddUpdate(fun);

        public void RemoveUpdate(Action fun) => Tick.RemoveUpdate(fun);

        public int AddCallback(Action fun, float interval, uint repeat) => Tick.AddCallback(fun, interval, repeat, false);

        public void RemoveCallback(int id) => Tick.RemoveCallback(id);

        public int StartTween(float from, float to, float duration, Action<float> onUpdate, Action onComplete) =>
            Tick.StartTweenFloat(from, to, duration, onUpdate, onComplete, 0, false);

        public void OnUpdate()
        {
            if (!viaLaunch)
            {
                Tick.OnUpdate();
            }
        }
    }

    /// <summary>
    /// The usual simple form: lists of actions and of records, each pass iterating over a copy so
    /// that calls may change the lists, removed records flagged so the copy skips them.
    /// </summary>
    private sealed class PlainScheduler : IScheduler
    {
        private readonly List<Action> _updates = [];
        private readonly List<PlainCallback> _callbacks = [];
        private readonly List<PlainTween> _tweens = [];
        private int _nextId;

        public void AddUpdate(Action fun)
        {
            if (!_updates.Contains(fun))
            {
                _updates.Add(fun);
            }
        }

        public void RemoveUpdate(Action fun) => _updates.Remove(fun);

        public int AddCallback(Action fun, float interval, uint repeat)
        {
            var record = new PlainCallback { Id = ++_nextId, Fun = fun, Interval = interval, Repeat = repeat, LastTime = (float)Clock.Time };
            _callbacks.Add(record);
            return record.Id;
        }

        public void RemoveCallback(int id)
        {
            var index = _callbacks.FindIndex(c => c.Id == id);
            if (index >= 0)
            {
                _callbacks[index].Removed = true;
                _callbacks.RemoveAt(index);
            }
        }

        public int StartTween(float from, float to, float duration, Action<float> onUpdate, Action onComplete)
        {
            var tween = new PlainTween { Id = ++_nextId, From = from, To = to, Duration = duration, OnUpdate = onUpdate, OnComplete = onComplete, Start = (float)Clock.Time };
            _tweens.Add(tween);
            return tween.Id;
        }

        public void OnUpdate()
        {
            var now = (float)Clock.Time;
            foreach (var action in _updates.ToArray())
            {
                action();
            }

            foreach (var c in _callbacks.ToArray())
            {
                if (c.Removed || (c.Interval != 0 && now - c.LastTime < c.Interval))
                {
                    continue;
                }

                c.Runs++;
                c.Fun();
                if (c.Repeat != 0 && c.Runs >= c.Repeat)
                {
                    c.Removed = true;
                    _callbacks.Remove(c);
                }
                else
                {
                    c.LastTime = now;
                }
            }

            foreach (var t in _tweens.ToArray())
            {
                var elapsed = now - t.Start;
                if (elapsed >= t.Duration)
                {
                    _tweens.Remove(t);
                    t.OnUpdate(t.To);
                    t.OnComplete();
                }
                else
                {
                    t.OnUpdate(t.From + (elapsed / t.Duration * (t.To - t.From)));
                }
            }
        }

        private sealed class PlainCallback
        {
            public int Id;
            public Action Fun = null!;
            public float Interval;
            public uint Repeat;
            public uint Runs;
            public float LastTime;
            public bool Removed;
        }

        private sealed class PlainTween
        {
            public int Id;
            public float From;
            public float To;
            public float Duration;
            public float Start;
            public Action<float> OnUpdate = null!;
            public Action OnComplete = null!;
        }
    }
}
