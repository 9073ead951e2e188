using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// The Lua timing wheel against a plain priority-queue timer (the baseline of each row pair),
/// each holding 100,000 live timers: add + delete, and a step of a steady repeating load (about
/// 140 due per 20 ms step). The step with nothing due is <see cref="TimerWheelIdleBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TimerWheelBenchmarks
{
    public const int LiveTimers = 100_000;

    private LuaTimerWheel _idleWheel = null!;
    private HeapTimer _idleHeap = null!;
    private LuaTimerWheel _busyWheel = null!;
    private HeapTimer _busyHeap = null!;
    private readonly Func<int, bool> _keep = static _ => true;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(17);
        _idleWheel = new LuaTimerWheel();
        _idleHeap = new HeapTimer();
        _busyWheel = new LuaTimerWheel();
        _busyHeap = new HeapTimer();
        for (var i = 0; i < LiveTimers; i++)
        {
            var far = 400_000_000 + random.Next(100_000_000);
            _idleWheel.Add(far, 0, _keep);
            _idleHeap.Add(far, 0, _keep);

            // Busy: repeating every 1 to 60 s, about 140 due per 20 ms step.
            var cycle = 1_000 + random.Next(59_000);
            var first = random.Next(cycle);
            _busyWheel.Add(first, cycle, _keep);
            _busyHeap.Add(first, cycle, _keep);
        }
    }

    [Benchmark(Description = "wheel: add + delete")]
    [BenchmarkCategory("add + delete")]
    public int WheelAddDelete() => _idleWheel.Delete(_idleWheel.Add(3_000, 0, _keep));

    [Benchmark(Baseline = true, Description = "heap: add + delete")]
    [BenchmarkCategory("add + delete")]
    public int HeapAddDelete() => _idleHeap.Delete(_idleHeap.Add(3_000, 0, _keep));

    [Benchmark(Description = "wheel: step, ~140 due")]
    [BenchmarkCategory("step, ~140 due")]
    public void WheelStepBusy() => _busyWheel.tick(0.02f);

    [Benchmark(Baseline = true, Description = "heap: step, ~140 due")]
    [BenchmarkCategory("step, ~140 due")]
    public void HeapStepBusy() => _busyHeap.Tick(0.02f);

    /// <summary>Straightforward timer on a binary heap keyed by deadline; deletion marks and the heap is rebuilt when half dead.</summary>
    public sealed class HeapTimer
    {
        private readonly PriorityQueue<Entry, long> _queue = new();
        private readonly Dictionary<int, Entry> _live = [];
        private int _nextSn;
        private long _order;
        private int _dead;
        // Double: a float clock stops advancing by 20 ms once it passes a few days.
        private double _now;

        public int LiveCount => _live.Count;

        public int Add(int delay, int cycle, Func<int, bool> handler)
        {
            var entry = new Entry { Sn = ++_nextSn, Cycle = cycle, Handler = handler };
            _live[entry.Sn] = entry;
            Push(entry, Now() + delay);
            return entry.Sn;
        }

        public int Delete(int sn)
        {
            if (_live.Remove(sn, out var entry))
            {
                entry.Deleted = true;
                if (++_dead > _live.Count)
                {
                    Rebuild();
                }
            }

            return sn;
        }

        public void Tick(float deltaTime)
        {
            _now += deltaTime;
            var now = Now();
            while (_queue.TryPeek(out var entry, out _) && entry.Deadline <= now)
            {
                _queue.Dequeue();
                if (entry.Deleted)
                {
                    _dead--;
                    continue;
                }

                if (entry.Handler(entry.Sn) && entry.Cycle > 0)
                {
                    Push(entry, now + entry.Cycle);
                }
                else
                {
                    _live.Remove(entry.Sn);
                }
            }
        }

        private int Now() => (int)(_now * 1000);

        private void Push(Entry entry, int deadline)
        {
            entry.Deadline = deadline;
            _queue.Enqueue(entry, ((long)deadline << 32) | (uint)_order++);
        }

        private void Rebuild()
        {
            var keep = new List<(Entry, long)>(_live.Count);
            foreach (var (entry, priority) in _queue.UnorderedItems)
            {
                if (!entry.Deleted)
                {
                    keep.Add((entry, priority));
                }
            }

            _queue.Clear();
            _queue.EnqueueRange(keep);
            _dead = 0;
        }

        public sealed class Entry
        {
            public int Sn;
            public int Cycle;
            public int Deadline;
            public bool Deleted;
            public Func<int, bool> Handler = null!;
        }
    }
}

/// <summary>
/// A 20 ms step of the wheel and of the heap timer holding 100,000 timers with nothing due. Each
/// iteration starts from a freshly filled timer (due in 4.6 to 5.8 days) and runs
/// <see cref="Steps"/> steps (5.8 hours of clock), so the timers are still all there when it
/// ends; the cleanup checks that none fired.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[InvocationCount(Steps)]
public class TimerWheelIdleBenchmarks
{
    public const int Steps = 1 << 20;

    private readonly Func<int, bool> _keep = static _ => true;
    private LuaTimerWheel _wheel = null!;
    private TimerWheelBenchmarks.HeapTimer _heap = null!;

    [IterationSetup(Target = nameof(WheelStepIdle))]
    public void FillWheel()
    {
        _wheel = new LuaTimerWheel();
        foreach (var far in Deadlines())
        {
            _wheel.Add(far, 0, _keep);
        }
    }

    [IterationCleanup(Target = nameof(WheelStepIdle))]
    public void CheckWheel() => Check(_wheel.mapSnTimer.Count);

    [IterationSetup(Target = nameof(HeapStepIdle))]
    public void FillHeap()
    {
        _heap = new TimerWheelBenchmarks.HeapTimer();
        foreach (var far in Deadlines())
        {
            _heap.Add(far, 0, _keep);
        }
    }

    [IterationCleanup(Target = nameof(HeapStepIdle))]
    public void CheckHeap() => Check(_heap.LiveCount);

    [Benchmark(Description = "wheel: step, none due")]
    [BenchmarkCategory("step, none due")]
    public void WheelStepIdle() => _wheel.tick(0.02f);

    [Benchmark(Baseline = true, Description = "heap: step, none due")]
    [BenchmarkCategory("step, none due")]
    public void HeapStepIdle() => _heap.Tick(0.02f);

    private static IEnumerable<int> Deadlines()
    {
        var random = new Random(17);
        for (var i = 0; i < TimerWheelBenchmarks.LiveTimers; i++)
        {
            yield return 400_000_000 + random.Next(100_000_000);
        }
    }

    private static void Check(int live)
    {
        if (live != TimerWheelBenchmarks.LiveTimers)
        {
            throw new InvalidOperationException($"{TimerWheelBenchmarks.LiveTimers - live} timers fired: the case no longer measures a full wheel");
        }
    }
}
