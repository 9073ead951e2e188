/*
 * Two independent on-screen debug displays, each writing to a label assigned from outside, whose
 * node is shown on enable and hidden on disable. FPS counts frames in OnUpdate and publishes a
 * rate once per interval. LogViewer gathers messages as they are logged and rebuilds its text in
 * OnLateUpdate, so a burst of messages costs one rebuild per frame.
 */
using System.Globalization;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>Frame-rate display: writes the frames per second, measured over half a second of real time, into <see cref="label"/>.</summary>
public sealed class FPS : Component
{
    public Label? label;
    public float interval = 0.5f;

    private int _frames;
    private double _since;

    /// <summary>The last measured rate.</summary>
    public float Rate { get; private set; }

    protected override void OnEnabled()
    {
        _frames = 0;
        // Restarts the window, so time spent disabled does not drag down the first rate.
        _since = Clock.UnscaledTime;
        if (label != null)
        {
            label.SceneObject.SetActive(true);
        }
    }

    protected override void OnDisabled()
    {
        if (label != null && label.IsAlive)
        {
            label.SceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        _frames++;
        var elapsed = Clock.UnscaledTime - _since;
        if (elapsed < interval)
        {
            return;
        }

        // Divides by the time really elapsed, since the window closes on the first frame at or
        // past the interval: 31 frames in 0.51 s give 60.8, shown as "61 FPS".
        Rate = (float)(_frames / elapsed);
        _frames = 0;
        _since = Clock.UnscaledTime;
        if (label != null)
        {
            label.Text = Rate.ToString("0", CultureInfo.InvariantCulture) + " FPS";
        }
    }
}

/// <summary>In-game log viewer: while enabled, shows the last <see cref="lines"/> log messages in <see cref="label"/>.</summary>
public sealed class LogViewer : Component
{
    public Label? label;
    public int lines = 20;

    /// <summary>
    /// Oldest message first; it survives a disable, but messages logged while disabled are not
    /// collected.
    /// </summary>
    private readonly Queue<string> _recent = new();
    private bool _dirty;

    protected override void OnEnabled()
    {
        EngineLog.MainThreadLog += OnLog;
        label?.SceneObject.SetActive(true);
    }

    protected override void OnDisabled()
    {
        EngineLog.MainThreadLog -= OnLog;
        if (label != null && label.IsAlive)
        {
            label.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Removing a handler that OnDisabled already removed does nothing, so both may run.
    /// </summary>
    protected override void OnDestroyed() => EngineLog.MainThreadLog -= OnLog;

    private void OnLog(LogEntry entry)
    {
        _recent.Enqueue(entry.Level >= LogLevel.Error ? "<color=#ff6060>" + entry.Message + "</color>" : entry.Message);
        // A loop, because lines can be lowered at run time: going from 20 to 5, the next message
        // drops 16 entries. At least the newest message stays even if lines is 0 or negative.
        while (_recent.Count > Math.Max(1, lines))
        {
            _recent.Dequeue();
        }

        _dirty = true;
    }

    protected override void OnLateUpdate()
    {
        // Without a label the flag stays set, so the collected text appears once one is assigned.
        if (!_dirty || label == null)
        {
            return;
        }

        _dirty = false;
        var text = new StringBuilder();
        foreach (var line in _recent)
        {
            text.Append(line).Append('\n');
        }

        label.Text = text.ToString();
    }
}
