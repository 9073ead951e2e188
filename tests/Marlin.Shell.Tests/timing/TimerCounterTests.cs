/*
 * Drives a TimerCounter through simulated frames and checks its label text, its state, its
 * completion event and its callback. The constructor puts the counter and its label on one node
 * and steps a frame so both have started before a test calls Begin or BeginIncrease. Run then
 * steps the frame loop and Note collects the texts in _shown, so expected lists read as the
 * sequence a viewer would see.
 */
using Marlin.Engine;
using Marlin.Kit.Text;
using MarlinEngine;

namespace Marlin.Shell.Tests.Timing;

public sealed class TimerCounterTests : ShellTestBase
{
    private readonly SceneObject _node;
    private readonly SdfLabel _label;
    private readonly TimerCounter _counter;
    private readonly List<string> _shown = [];

    public TimerCounterTests()
    {
        _node = new SceneObject("counter");
        _label = _node.AddComponent<SdfLabel>();
        _counter = _node.AddComponent<TimerCounter>(c => c.m_Field = _label);
        FrameLoop.Step(0.1f); // the components start
    }

    // Steps frames of 0.1 s and records each change of the shown text.
    private void Run(float seconds)
    {
        // Half a frame of margin keeps float rounding in t from changing the number of steps:
        // Run(3) gives 30 frames.
        for (var t = 0f; t < seconds - 0.05f; t += 0.1f)
        {
            FrameLoop.Step(0.1f);
            Note();
        }
    }

    private void Note()
    {
        // Compares with the last entry only, so a text that comes back later is recorded again, as
        // "02秒" is when counting up.
        if (_shown.Count == 0 || _shown[^1] != _label.Text)
        {
            _shown.Add(_label.Text);
        }
    }

    [Fact]
    public void Counting_down_three_seconds_and_reporting_a_second_after_zero()
    {
        // -1 means "not yet"; the loop ends once the callback stores a time, or after 60 frames so
        // a counter that never completes fails an assertion instead of hanging.
        var doneAt = -1.0;
        var events = 0;
        _counter.OnCountCompleted.AddListener(() => events++);
        _counter.Begin(3, () => doneAt = Clock.RealtimeSinceStartup);
        // Records "03秒", which Begin has already written, before any frame passes.
        Note();
        var zeroAt = -1.0;
        for (var i = 0; i < 60 && doneAt < 0; ++i)
        {
            FrameLoop.Step(0.1f);
            Note();
            if (zeroAt < 0 && _counter.TimeLeft == 0)
            {
                zeroAt = Clock.RealtimeSinceStartup;
            }
        }

        Assert.Equal(["03秒", "02秒", "01秒", "00秒"], _shown);
        Assert.InRange(doneAt - zeroAt, 0.95, 1.35);
        Assert.Equal(1, events);
        Assert.False(_counter.Enabled);
        Assert.Equal(-1, _counter.TimeLeft);
        Assert.True(_counter.IsFinished());

        // Steps well past completion to show that the event is not raised a second time.
        Run(3);
        Assert.Equal(1, events);
    }

    /// <summary>
    /// The largest unit present picks the format: 90061 is 86400 + 3600 + 60 + 1, so days appear,
    /// while 125 starts at minutes. Fractions are cut, not rounded, so 59.9 shows 59. No frame is
    /// stepped, so Begin itself must write the label.
    /// </summary>
    [Theory]
    [InlineData(3661f, "1小时 01分钟 01秒")]
    [InlineData(90061f, "1天 1小时 01分钟 01秒")]
    [InlineData(125f, "02分钟 05秒")]
    [InlineData(59.9f, "59秒")]
    [InlineData(0f, "00秒")] // counts 0.01 s
    public void Total_is_shown_at_once_with_the_format_for_its_size(float seconds, string expected)
    {
        _counter.Begin(seconds, null);
        Assert.Equal(expected, _label.Text);
        Assert.Equal(seconds <= 0 ? 0.01f : seconds, _counter.TotalTime);
    }

    [Fact]
    public void Formats_can_be_replaced_and_a_missing_entry_uses_the_last()
    {
        // Formats run from days down to seconds, while the placeholders count up from {0} for
        // seconds. 7200 seconds is two hours, so the second format is used.
        _counter.SetFomart("{3}d", "{2}h", "{1}m", "{0}s");
        _counter.Begin(7200, null);
        Assert.Equal("2h", _label.Text);
        // 3661 seconds would use the hours entry; with a single entry it falls back to that one,
        // and {0} is the seconds part, 1.
        _counter.Formats = ["only {0:D2}"];
        _counter.Begin(3661, null);
        Assert.Equal("only 01", _label.Text);
    }

    [Fact]
    public void Increase_over_a_span_counting_down_rises_from_start_to_end()
    {
        _counter.BeginIncrease(10, 20, null);
        Run(12);
        _shown.Remove(string.Empty); // nothing is shown until the first half second has passed
        Assert.Equal("10秒", _shown[0]);
        Assert.Equal("20秒", _shown[^1]);
        var values = _shown.Select(s => int.Parse(s.TrimEnd('秒'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A list equal to its sorted copy never falls.
        Assert.Equal(values.OrderBy(v => v), values);
    }

    [Fact]
    public void Counting_up_from_zero_reports_after_the_total_and_the_delay()
    {
        _counter.isFrom0 = true;
        var done = 0;
        _counter.Begin(2, () => done++);
        Assert.False(_counter.IsFinished()); // nothing counted yet
        Run(2.6f);
        // Begin shows the total first, so "02秒" precedes the count from zero.
        Assert.Equal(["02秒", "00秒", "01秒", "02秒"], _shown);
        Assert.Equal(0, done);
        // IsFinished turns true on reaching the total, while the callback still waits for the
        // delay.
        Assert.True(_counter.IsFinished());
        Run(1.5f);
        Assert.Equal(1, done);
        Assert.False(_counter.Enabled);
        Assert.Equal(2, _counter.TimeLeft);
        Assert.True(_counter.IsFinished());
    }

    [Fact]
    public void Count_up_that_was_never_begun_does_not_complete()
    {
        var events = 0;
        _counter.isFrom0 = true;
        _counter.OnCountCompleted.AddListener(() => events++);
        Run(5);
        Assert.Equal(0, events);
        Assert.True(_counter.Enabled);
    }

    /// <summary>
    /// The expected value is what remains of 10 seconds after about six seconds of frames: 4 in
    /// real time, 10 when game time stands still, 0 when it runs double.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 4)] // real time counts when the game is paused
    [InlineData(false, 0f, 10)]
    [InlineData(false, 2f, 0)]
    public void Clock_choice_follows_the_time_scale(bool useRealTime, float timeScale, int leftAfterThreeSeconds)
    {
        _counter.m_UseRealTime = useRealTime;
        Clock.TimeScale = timeScale;
        _counter.Begin(10, null);
        Run(6.05f);
        Assert.InRange(_counter.TimeLeft, leftAfterThreeSeconds - 0.61f, leftAfterThreeSeconds + 0.61f);
    }

    [Fact]
    public void Pause_freezes_and_End_stops_without_reporting()
    {
        var done = 0;
        // Event and callback share one counter, so a single zero check covers both.
        _counter.OnCountCompleted.AddListener(() => done++);
        _counter.Begin(5, () => done++);
        _counter.isPause = true;
        Run(3);
        Assert.Equal(5, _counter.TimeLeft);

        _counter.isPause = false;
        _counter.End(true);
        Assert.False(_counter.Enabled);
        Assert.Equal(0, _counter.TimeLeft);
        Run(3);
        Assert.Equal(0, done);

        _counter.Begin(1, () => done++);
        _counter.End(false);
        Run(3);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Counter_without_a_field_still_completes()
    {
        _counter.m_Field = null;
        var done = 0;
        _counter.Begin(1, () => done++);
        Run(3);
        Assert.Equal(1, done);
        Assert.Equal(string.Empty, _label.Text);
    }

    [Fact]
    public void Callback_whose_target_object_is_gone_is_not_called()
    {
        var owner = new SceneObject("owner").AddComponent<CallbackOwner>();
        _counter.Begin(1, owner.Done);
        // Destroyed while the count is running; the C# object stays reachable, so Calls can still
        // be read afterwards.
        EngineObject.DestroyNow(owner.SceneObject);
        Run(3);
        Assert.Equal(0, owner.Calls);
        Assert.Contains(Errors(), e => e.Contains("CallbackOwner") && e.Contains("is gone"));
    }

    private sealed class CallbackOwner : Component
    {
        public int Calls;

        public void Done() => Calls++;
    }

    [Fact]
    public void Listeners_set_in_the_template_run_at_the_end_before_the_callback()
    {
        // Both assemblies must be registered before Instantiate, because the template names its
        // components by type.
        ComponentRegistry.RegisterAssembly(typeof(TimerCounter).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(SdfLabel).Assembly);
        var page = Template.Parse("""
            { "name": "Page", "children": [
              { "name": "Timer", "components": [ { "type": "TimerCounter", "fields": {
                  "m_Field": { "component": "Page/Timer", "type": "SdfLabel" },
                  "OnCountCompleted": [ { "target": "Page/Bell", "method": "SetActive", "argument": true },
                                        { "target": "Page/Timer", "component": "SdfLabel", "method": "Text", "argument": "Time is up" } ] } },
                { "type": "SdfLabel" } ] },
              { "name": "Bell", "active": false } ] }
            """, "timer.json").Instantiate();
        FrameLoop.Step(0.1f);
        var counter = page.Find("Timer")!.GetComponent<TimerCounter>()!;
        var bellAtCallback = (bool?)null;
        // Bell starts inactive and only the event listener activates it, so reading true here
        // proves the listeners ran first. If the callback never ran, the null would fail the
        // assertion.
        counter.Begin(1, () => bellAtCallback = page.Find("Bell")!.ActiveSelf);

        Run(2.5f);

        Assert.True(bellAtCallback);
        Assert.Equal("Time is up", page.Find("Timer")!.GetComponent<SdfLabel>()!.Text);
    }
}
