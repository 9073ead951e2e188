namespace MarlinEngine;

/// <summary>
/// Hierarchical timing wheel with a fixed 20 ms step: four levels of 256 slots (20 ms,
/// 5,120 ms, 1,310,720 ms and 335,544,320 ms per slot). Adding and deleting cost constant time;
/// a step takes one slot of level 0 and, once every 256 steps of a level, cascades one slot of
/// the next coarser level down. <see cref="LuaTimer"/> and <see cref="LuaTimerAndScale"/> each
/// own one. Main thread only.
/// </summary>
public sealed class LuaTimerWheel
{
    /// <summary>Last serial number handed out.</summary>
    public int nextSn;

    /// <summary>Length of one step in milliseconds.</summary>
    public int jiffies_msec = 20;

    /// <summary>Length of one step in seconds.</summary>
    public float jiffies_sec = 0.02f;

    /// <summary>The levels, finest first.</summary>
    public Wheel[] wheels = [];

    /// <summary>Time received but not yet turned into steps, in seconds.</summary>
    public float pileSecs;

    /// <summary>
    /// Time received since the start, in seconds. Kept in double precision: a 32-bit float
    /// loses whole milliseconds per frame after a few hours of play, and the clock drifts.
    /// </summary>
    public double nowTime;

    /// <summary>
    /// The service clock (ms) that the steps taken so far have reached: the clock less the
    /// time still in <see cref="pileSecs"/>. Timers are placed against it.
    /// </summary>
    public long stepClock;

    public Dictionary<int, Timer> mapSnTimer = [];

    /// <summary>Timers due in the current advance, in the order they fell due.</summary>
    public TimerList executeTimers = new();

    public LuaTimerWheel() => init();

    /// <summary>One scheduled callback.</summary>
    public sealed class Timer
    {
        public int sn;

        /// <summary>Repeat interval in ms; 0 means no repeat.</summary>
        public int cycle;

        /// <summary>Service-clock ms at which it is due.</summary>
        public int deadline;

        public Func<int, bool> handler = static _ => false;

        public bool delete;

        /// <summary>The list that holds it, or none.</summary>
        public TimerList? container;

        // The handler as the caller gave it (AddDelay wraps it).
        internal Delegate? Source;

        internal Timer? Prev;
        internal Timer? Next;
    }

    /// <summary>One level of the wheel.</summary>
    public sealed class Wheel
    {
        public const int dial_scale = 256;

        /// <summary>The slot that the next step of this level takes.</summary>
        public int head;

        public TimerList[] vecDial;

        /// <summary>Milliseconds covered by one slot.</summary>
        public int dialSize;

        /// <summary>Delays this level accepts (256 × dialSize, int32 arithmetic).</summary>
        public int timeRange;

        public Wheel? nextWheel;

        public Wheel(int dialSize)
        {
            this.dialSize = dialSize;
            timeRange = unchecked(dial_scale * dialSize);
            vecDial = new TimerList[dial_scale];
            for (var i = 0; i < dial_scale; i++)
            {
                vecDial[i] = new TimerList();
            }
        }

        /// <summary>The list at <see cref="head"/>; advances <see cref="head"/>.</summary>
        public TimerList nextDial() => vecDial[head++];
    }

    /// <summary>Slot list: appending, removing a member and taking the first cost constant time.</summary>
    public sealed class TimerList
    {
        private Timer? _first;
        private Timer? _last;

        public int Count { get; private set; }

        public Timer? First => _first;

        public void Add(Timer timer)
        {
            timer.container = this;
            timer.Prev = _last;
            timer.Next = null;
            if (_last is null)
            {
                _first = timer;
            }
            else
            {
                _last.Next = timer;
            }

            _last = timer;
            Count++;
        }

        public void Remove(Timer timer)
        {
            if (timer.container != this)
            {
                return;
            }

            if (timer.Prev is null)
            {
                _first = timer.Next;
            }
            else
            {
                timer.Prev.Next = timer.Next;
            }

            if (timer.Next is null)
            {
                _last = timer.Prev;
            }
            else
            {
                timer.Next.Prev = timer.Prev;
            }

            timer.Prev = timer.Next = null;
            timer.container = null;
            Count--;
        }

        /// <summary>Empties the list and answers its former first member; members stay chained through Next.</summary>
        internal Timer? Detach()
        {
            var first = _first;
            _first = _last = null;
            Count = 0;
            return first;
        }
    }

    /// <summary>The service clock in milliseconds.</summary>
    /// <remarks>A microsecond of slack absorbs the rounding of frame times that arrive as floats.</remarks>
    public int now() => (int)(nowTime * 1000 + 0.001);

    /// <summary>Makes the four levels and an empty serial map and due list; earlier timers are dropped.</summary>
    public void init()
    {
        wheels = new Wheel[4];
        var dialSize = 20;
        for (var i = 0; i < wheels.Length; i++)
        {
            wheels[i] = new Wheel(dialSize);
            if (i > 0)
            {
                wheels[i - 1].nextWheel = wheels[i];
            }

            dialSize = unchecked(dialSize * Wheel.dial_scale);
        }

        mapSnTimer = [];
        executeTimers = new TimerList();
    }

    /// <summary>Adds a timer due in <paramref name="delay"/> ms, repeating every <paramref name="cycle"/> ms while the handler answers true.</summary>
    public int Add(int delay, int cycle, Func<int, bool> handler) => Add(delay, cycle, handler, handler);

    private int Add(int delay, int cycle, Func<int, bool> handler, Delegate source)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var timer = new Timer { sn = ++nextSn, cycle = cycle, handler = handler, Source = source };
        mapSnTimer[timer.sn] = timer;
        Schedule(timer, DeadlineAfter(delay));
        return timer.sn;
    }

    /// <summary>One-shot timer.</summary>
    public int AddDelay(int delay, Action<int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Add(
            delay,
            0,
            sn =>
            {
                handler(sn);
                return false;
            },
            handler);
    }

    /// <summary>Deletes every live timer whose handler (as given to Add or AddDelay) matches; answers how many.</summary>
    public int RemoveWhere(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        List<int>? doomed = null;
        foreach (var (sn, timer) in mapSnTimer)
        {
            if (match(timer.Source ?? timer.handler))
            {
                (doomed ??= []).Add(sn);
            }
        }

        foreach (var sn in doomed ?? [])
        {
            Delete(sn);
        }

        return doomed?.Count ?? 0;
    }

    /// <summary>Deletes the live timer <paramref name="sn"/> if there is one; answers <paramref name="sn"/>.</summary>
    public int Delete(int sn)
    {
        if (mapSnTimer.Remove(sn, out var timer))
        {
            timer.delete = true;
            timer.container?.Remove(timer);
        }

        return sn;
    }

    /// <summary>Advances the service by <paramref name="deltaTime"/> seconds and runs what fell due.</summary>
    public void tick(float deltaTime)
    {
        nowTime += deltaTime;
        pileSecs += deltaTime;
        long steps = 0;
        if (pileSecs >= 1f)
        {
            // A long pause: far from zero a float no longer changes when one step is taken off
            // (from about six days of pile on), so whole steps are counted by division.
            steps = (long)Math.Floor(pileSecs / (double)jiffies_sec);
            pileSecs = (float)Math.Max(0, pileSecs - (steps * (double)jiffies_sec));
        }

        while (pileSecs >= jiffies_sec)
        {
            pileSecs -= jiffies_sec;
            steps++;
        }

        for (long i = 0; i < steps; i++)
        {
            Step();
        }

        RunDue();
    }

    private void Step()
    {
        stepClock += jiffies_msec;
        var due = wheels[0].nextDial().Detach();
        while (due is not null)
        {
            var next = due.Next;
            executeTimers.Add(due);
            due = next;
        }

        for (var wheel = wheels[0]; wheel is not null && wheel.head == Wheel.dial_scale; wheel = wheel.nextWheel)
        {
            wheel.head = 0;
            if (wheel.nextWheel is null)
            {
                continue;
            }

            var timer = wheel.nextWheel.nextDial().Detach();
            while (timer is not null)
            {
                var next = timer.Next;
                timer.container = null;
                if (timer.delete)
                {
                    mapSnTimer.Remove(timer.sn);
                }
                else
                {
                    Schedule(timer, timer.deadline);
                }

                timer = next;
            }
        }
    }

    private void RunDue()
    {
        while (executeTimers.First is { } timer)
        {
            executeTimers.Remove(timer);
            if (timer.delete)
            {
                continue;
            }

            bool again;
            try
            {
                again = timer.handler(timer.sn);
            }
            catch
            {
                // The failure goes to the caller; the timer is not rescheduled.
                Forget(timer);
                throw;
            }

            if (again && timer.cycle > 0 && !timer.delete)
            {
                Schedule(timer, DeadlineAfter(timer.cycle));
            }
            else
            {
                Forget(timer);
            }
        }
    }

    private void Forget(Timer timer)
    {
        if (mapSnTimer.TryGetValue(timer.sn, out var known) && known == timer)
        {
            mapSnTimer.Remove(timer.sn);
        }
    }

    // The clock plus a delay, held at the largest deadline instead of wrapping into the past.
    private int DeadlineAfter(int delay) => (int)Math.Min(int.MaxValue, (long)now() + delay);

    // Places a timer in the slot taken at the step whose end first reaches its deadline,
    // counted from the steps already taken (not from the clock at the end of the frame, which
    // a long frame puts far ahead while it is still cascading). A coarser level takes its
    // next slot when the finer one wraps; the timer goes to the last such take before it is
    // due and is placed again from there.
    private void Schedule(Timer timer, int deadline)
    {
        timer.deadline = deadline;
        var steps = Math.Max(0, ((long)deadline - stepClock + jiffies_msec - 1) / jiffies_msec - 1);
        var level0 = wheels[0];
        if (steps < Wheel.dial_scale)
        {
            level0.vecDial[(level0.head + steps) % Wheel.dial_scale].Add(timer);
            return;
        }

        // Steps until the level takes its next slot, and steps between two of its takes.
        long until = Wheel.dial_scale - level0.head;
        long span = Wheel.dial_scale;
        for (var level = 1; ; level++)
        {
            var wheel = wheels[level];
            var slots = (steps - until) / span;
            if (slots < Wheel.dial_scale || level == wheels.Length - 1)
            {
                slots = Math.Min(slots, Wheel.dial_scale - 1);
                wheel.vecDial[(wheel.head + slots) % Wheel.dial_scale].Add(timer);
                return;
            }

            until += span * (Wheel.dial_scale - 1 - wheel.head);
            span *= Wheel.dial_scale;
        }
    }
}
