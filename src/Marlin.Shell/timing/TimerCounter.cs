using System.Globalization;
using Marlin.Engine;
using Marlin.Kit.Text;

namespace MarlinEngine;

/// <summary>
/// Shows a running time in an SDF text label, counting down from a total or up from zero, in
/// day / hour / minute / second formats, and reports the end after a short real-time delay.
/// The shown time moves in steps of just over half a second without losing time.
/// </summary>
public class TimerCounter : Component
{
    public const int SecondsPerMinute = 60;
    public const int SecondsPerHour = 3600;
    public const int SecondsPerDay = 86400;

    /// <summary>Formats by size of the value: {0} seconds, {1} minutes, {2} hours, {3} days.</summary>
    public string[] Formats =
    [
        "{3}天 {2}小时 {1:D2}分钟 {0:D2}秒",
        "{2}小时 {1:D2}分钟 {0:D2}秒",
        "{1:D2}分钟 {0:D2}秒",
        "{0:D2}秒",
    ];

    /// <summary>Count with unscaled (true) or scaled frame time.</summary>
    public bool m_UseRealTime = true;

    /// <summary>Where the time is shown; without it nothing is shown.</summary>
    public SdfLabel? m_Field;

    /// <summary>Real seconds between reaching the end and reporting it.</summary>
    public float m_CompleteDelay = 1;

    /// <summary>Raised at the end; templates may set its listeners.</summary>
    public SceneEvent OnCountCompleted = new();

    /// <summary>Count up from 0 to the total.</summary>
    public bool isFrom0;

    /// <summary>Freezes the timer.</summary>
    public bool isPause;

    private float m_TotalSeconds = -1;
    private float m_Seconds = -1;
    private float m_Offset;
    private bool m_Increase;
    private float addtime;
    private bool isComplete;
    private Action? m_OnCompleteCallback;
    private float m_CompleteTime;

    public float TotalTime
    {
        get => m_TotalSeconds;
        set => m_TotalSeconds = value;
    }

    /// <summary>Remaining time counting down, elapsed time counting up.</summary>
    public float TimeLeft => m_Seconds;

    /// <summary>Starts a count of <paramref name="seconds"/> (0 or less counts 0.01 s).</summary>
    public void Begin(float seconds, Action? onComplete)
    {
        m_Offset = 0;
        if (seconds <= 0)
        {
            seconds = 0.01f;
        }

        m_TotalSeconds = seconds;
        m_Seconds = isFrom0 ? 0 : seconds;
        m_Increase = false;
        Enabled = true;
        m_OnCompleteCallback = onComplete;
        m_CompleteTime = 0;
        isComplete = false;
        Show(m_TotalSeconds);
        DisplayStep();
    }

    /// <summary>Starts a count over the span from <paramref name="start"/> to <paramref name="end"/>, shown rising.</summary>
    public void BeginIncrease(float start, float end, Action? onComplete)
    {
        m_Increase = true;
        if (start >= end)
        {
            start = end - 0.01f;
        }

        m_TotalSeconds = end - start;
        m_Seconds = isFrom0 ? 0 : end - start;
        m_Offset = start;
        Enabled = true;
        m_OnCompleteCallback = onComplete;
        m_CompleteTime = 0;
        isComplete = false;
        DisplayStep();
    }

    /// <summary>
    /// Stops the count; with <paramref name="complete"/> the time first goes to 0 for one step.
    /// The end is not reported.
    /// </summary>
    public void End(bool complete)
    {
        if (complete)
        {
            m_Seconds = 0;
            Step();
        }

        Enabled = false;
    }

    /// <summary>Counting down: whether no time is left. Counting up: whether the count reached its total.</summary>
    public bool IsFinished() => isFrom0 ? m_Seconds >= m_TotalSeconds : m_Seconds <= 0;

    public void SetFomart(string s1, string s2, string s3, string s4) => Formats = [s1, s2, s3, s4];

    public void InitProgressBar(float totalTime) => m_TotalSeconds = totalTime;

    protected override void OnUpdate()
    {
        if (!isPause)
        {
            Step();
        }
    }

    private void Step()
    {
        if (!isFrom0)
        {
            if (m_Seconds < 0)
            {
                return;
            }

            if (m_Seconds > 0)
            {
                DisplayStep();
            }
            else if (CompletionDue())
            {
                Enabled = false;
                m_Seconds = -1;
                ReportCompletion();
            }

            return;
        }

        // Counting up: a counter that was never begun has no total and must not complete.
        if (m_TotalSeconds < 0)
        {
            return;
        }

        if (m_Seconds <= m_TotalSeconds || isComplete)
        {
            DisplayStep();
        }
        else if (CompletionDue())
        {
            Enabled = false;
            m_Seconds = m_TotalSeconds;
            isComplete = true;
            ReportCompletion();
        }
    }

    // Arms the completion delay on first call; true once the real time is past it.
    private bool CompletionDue()
    {
        var now = (float)Clock.RealtimeSinceStartup;
        if (m_CompleteTime == 0)
        {
            m_CompleteTime = now + m_CompleteDelay;
            return false;
        }

        return now > m_CompleteTime;
    }

    private void DisplayStep()
    {
        addtime += m_UseRealTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        if (addtime <= 0.5f)
        {
            return;
        }

        float shown;
        if (isFrom0)
        {
            m_Seconds += addtime;
            shown = m_Seconds;
        }
        else
        {
            m_Seconds = Math.Clamp(m_Seconds - addtime, 0, Math.Max(0, m_TotalSeconds));
            shown = m_Increase ? m_TotalSeconds - m_Seconds : m_Seconds;
        }

        addtime = 0;
        Show(shown + m_Offset);
    }

    private void Show(float value)
    {
        var days = (int)Math.Floor(value / SecondsPerDay);
        var rest = value - (days * (float)SecondsPerDay);
        var hours = (int)Math.Floor(rest / SecondsPerHour);
        rest -= hours * (float)SecondsPerHour;
        var minutes = (int)Math.Floor(rest / SecondsPerMinute);
        var seconds = (int)Math.Floor(rest - (minutes * (float)SecondsPerMinute));
        if (m_Field == null || Formats == null || Formats.Length == 0)
        {
            return;
        }

        var index = days > 0 ? 0 : hours > 0 ? 1 : minutes > 0 ? 2 : 3;
        index = Math.Min(index, Formats.Length - 1);
        m_Field.Text = string.Format(CultureInfo.InvariantCulture, Formats[index], seconds, minutes, hours, days);
    }

    private void ReportCompletion()
    {
        // Each listener's failure is logged by the event; the callback below still runs.
        OnCountCompleted?.Invoke();

        var callback = m_OnCompleteCallback;
        if (callback == null)
        {
            return;
        }

        if (callback.Target is EngineObject target && !target.IsAlive)
        {
            MarlinLogger.Error("TimerCounter: the completion callback's target {0} is gone", target);
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("TimerCounter completion callback failed", ex);
        }
    }
}
