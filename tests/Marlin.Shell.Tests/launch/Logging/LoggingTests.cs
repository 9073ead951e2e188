/*
 * Covers the logging classes: Logger's formatting and error lines, TimeProfiler's timings, and
 * MarlinLogger's stamping, release switch, marnil.log mirroring, rotation and limits. EngineLog is
 * the common path: messages logged on the bound main thread land in _entries, while those from a
 * worker wait for FlushPending. Most of this state is static, so the constructor resets it and
 * points the data folder at a temporary directory before each test, and Dispose resets it again
 * before deleting that directory.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Launch;

public sealed class LoggingTests : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-log-").FullName;

    public LoggingTests()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        // Tests may run on different threads, so the current one is bound as the main thread; its
        // messages then reach _entries without a flush.
        EngineLog.BindMainThread();
        EngineLog.MainThreadLog += _entries.Add;
        ShellModules.ResetForTests();
        // One test turns this static switch on and Dispose does not set it back, so it is cleared
        // here.
        MarlinLogger.s_IsReleaseEnv = false;
        MarlinLogger.Reset();
        // MarlinLogger opens marnil.log in the data folder on first use, so the path must be
        // redirected before a test logs anything.
        Folders.SetDataPath(_dir);
    }

    public void Dispose()
    {
        MarlinLogger.Reset();
        Settings.Clear();
        EngineLog.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Log_with_format_stamps_the_time_and_formats_only_when_there_are_arguments()
    {
        // The cast passes a null argument array: the line is stamped but {0} stays. One argument
        // gives both stamp and formatting, and no arguments write the text exactly as given.
        Logger.Log("a {0}", (object?[]?)null);
        Logger.Log("b {0}", 7);
        Logger.Log("c {0}");

        Assert.Matches(@"^.+ -- a \{0\}$", _entries[0].Message);
        Assert.Matches(@"^.+ -- b 7$", _entries[1].Message);
        Assert.Equal("c {0}", _entries[2].Message);
        Assert.All(_entries, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    [Fact]
    public void LogError_Assert_and_LogStackTrace_write_error_lines()
    {
        Logger.LogError("bad {0}", "x");
        // A true condition writes nothing, so the failed assertion is entry 1 and the stack trace
        // entry 2.
        Logger.Assert(true, "never");
        Logger.Assert(false, "broken");
        Logger.LogStackTrace("here");

        Assert.Equal(["bad x", "Assert failed! Message:\nbroken"], _entries.Take(2).Select(e => e.Message).ToArray());
        Assert.StartsWith("here\n", _entries[2].Message, StringComparison.Ordinal);
        Assert.Contains(nameof(LogError_Assert_and_LogStackTrace_write_error_lines), _entries[2].Message, StringComparison.Ordinal);
        Assert.All(_entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void CheckReportError_wraps_after_1000_and_useMemory_is_whole_mib()
    {
        // The static counter must start at 0. It then holds 1000 at most: 1001 calls bring it back
        // to 0, and one more gives 1.
        for (var i = 0; i < 1001; i++)
        {
            Logger.CheckReportError();
        }

        Assert.Equal(0, Logger.counter);
        Logger.CheckReportError();
        Assert.Equal(1, Logger.counter);
        Assert.Matches(@"^\d+ mb$", Logger.useMemory);
    }

    [Fact]
    public void TimeProfiler_measures_each_name_once()
    {
        // End without a matching Start is ignored and records no cost.
        TimeProfiler.End("none");
        Assert.False(TimeProfiler.m_TimeCost.ContainsKey("none"));

        TimeProfiler.Start("a");
        var firstStart = TimeProfiler.m_StartTick["a"];
        Thread.Sleep(20);
        // A repeated Start keeps the first start tick, so the measured span is not shortened.
        TimeProfiler.Start("a");
        Assert.Equal(firstStart, TimeProfiler.m_StartTick["a"]);
        TimeProfiler.End("a");
        var first = TimeProfiler.m_TimeCost["a"];
        // The lower bound sits below the 20 ms sleep to allow for timer precision, and the upper
        // one is wide enough for a busy machine.
        Assert.InRange(first, TimeSpan.FromMilliseconds(15).Ticks, TimeSpan.FromSeconds(10).Ticks);

        // This pause makes a recomputed cost differ from the first, so equality proves that the
        // second End changed nothing.
        Thread.Sleep(5);
        TimeProfiler.End("a");
        Assert.Equal(first, TimeProfiler.m_TimeCost["a"]);
    }

    [Fact]
    public void MarlinLogger_wraps_with_time_and_thread_and_obeys_the_release_switch()
    {
        MarlinLogger.Log("plain {0}", 1);
        MarlinLogger.ColorLog("red", "tinted");
        // From here Log and ColorLog are silent while Error and Warn still write, giving four
        // entries: plain, tinted, still here, warned.
        MarlinLogger.s_IsReleaseEnv = true;
        MarlinLogger.Log("hidden");
        MarlinLogger.ColorLog("red", "hidden");
        MarlinLogger.Error("still {0}", "here");
        MarlinLogger.Warn("warned");

        var thread = Environment.CurrentManagedThreadId;
        Assert.Equal(4, _entries.Count);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d,\d{3}\(" + thread + @"\) - plain 1$", _entries[0].Message);
        // The colour tag encloses the stamp as well as the text.
        Assert.Matches(@"^<color=red>\d{4}-.+ - tinted</color>$", _entries[1].Message);
        Assert.EndsWith(" - still here", _entries[2].Message, StringComparison.Ordinal);
        Assert.Equal(LogLevel.Error, _entries[2].Level);
        Assert.Equal(LogLevel.Warning, _entries[3].Level);
    }

    [Fact]
    public void MarlinLogger_Assert_raises_and_Exception_logs_twice()
    {
        // This Assert throws the formatted message, unlike Logger.Assert, which writes an error
        // line. It logs nothing, so the exception below starts at entry 0.
        var ex = Assert.Throws<InvalidOperationException>(() => MarlinLogger.Assert(false, "bad {0}", 3));
        Assert.Equal("bad 3", ex.Message);
        MarlinLogger.Assert(true, "fine");

        MarlinLogger.Exception(new InvalidOperationException("boom"));
        Assert.EndsWith("Exception Caught: boom", _entries[0].Message, StringComparison.Ordinal);
        Assert.Equal(LogLevel.Exception, _entries[1].Level);
    }

    [Fact]
    public void MarlinLogger_mirrors_main_thread_messages_into_a_fresh_marnil_log()
    {
        var path = Path.Combine(_dir, "marnil.log");
        // Old content is planted to show that Open empties an existing file.
        File.WriteAllText(path, "old content\n");
        MarlinLogger.Open(_dir);
        Assert.Equal(string.Empty, File.ReadAllText(path));

        EngineLog.Info("first");
        Logger.LogError("second {0}", 2);
        var worker = new Thread(() => EngineLog.Warning("from worker"));
        worker.Start();
        worker.Join();
        // The worker's warning is still pending, so it is missing from the file until FlushPending
        // runs on the main thread.
        Assert.Equal("first\nsecond 2\n", File.ReadAllText(path));
        EngineLog.FlushPending();
        Assert.Equal("first\nsecond 2\nfrom worker\n", File.ReadAllText(path));
    }

    [Fact]
    public void MarlinLogger_file_error_is_logged_once_and_does_not_recurse()
    {
        var sub = Path.Combine(_dir, "sub");
        MarlinLogger.Open(sub);
        // With its folder gone, the next write to marnil.log fails.
        Directory.Delete(sub, true);

        EngineLog.Info("lost");

        // The entries are the message itself and one report of the failed write. The report is a
        // log message too, so mirroring it would fail again and add a third entry.
        Assert.Equal(2, _entries.Count);
        Assert.Equal(LogLevel.Exception, _entries[1].Level);
        Assert.Contains("marnil.log", _entries[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MarlinLogger_opens_marnil_log_on_its_first_use()
    {
        var path = Path.Combine(_dir, "marnil.log");
        File.WriteAllText(path, "from the last run\n");
        // Open is not called: this first message opens the file, drops the last run's text, and
        // starts the mirroring that also catches the plain engine line.
        MarlinLogger.Info("first {0}", 1);
        EngineLog.Info("engine line");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("- first 1", lines[0], StringComparison.Ordinal);
        Assert.Equal("engine line", lines[1]);
        Assert.Equal(path, MarlinLogger.LogPath);

        // A data folder where none can be made: one error line, no exception, no retry per line.
        MarlinLogger.Close();
        // A plain file stands where a parent folder would be needed, so the data folder cannot be
        // created.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        Folders.SetDataPath(Path.Combine(blocked, "data"));
        _entries.Clear();
        MarlinLogger.Info("a");
        MarlinLogger.Warn("b");
        Assert.Single(_entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("marnil.log could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void MarlinLogger_rotates_marnil_log_at_its_size_limit_and_keeps_the_set_number()
    {
        MarlinLogger.SetLimits(1000, 2);
        MarlinLogger.Open(_dir);
        for (var i = 0; i < 500; i++)
        {
            EngineLog.Info($"line {i:D4} " + new string('x', 40));
        }

        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["marnil.log", "marnil.log.1", "marnil.log.2"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 1, 1000));
        Assert.StartsWith("line 0499 ", File.ReadAllLines(Path.Combine(_dir, "marnil.log"))[^1], StringComparison.Ordinal);
        // Characters 5 to 8 are the four-digit number after "line ".
        var newest = int.Parse(File.ReadAllLines(Path.Combine(_dir, "marnil.log.1"))[^1].AsSpan(5, 4), System.Globalization.CultureInfo.InvariantCulture);
        var oldest = int.Parse(File.ReadAllLines(Path.Combine(_dir, "marnil.log.2"))[^1].AsSpan(5, 4), System.Globalization.CultureInfo.InvariantCulture);
        // The last line of the newest old file must directly precede the first line of the current
        // one, so no line is lost in a rotation. With 19 lines per file, the current file starts
        // at 0494 and marnil.log.1 ends at 0493.
        Assert.Equal(int.Parse(File.ReadAllLines(Path.Combine(_dir, "marnil.log"))[0].AsSpan(5, 4), System.Globalization.CultureInfo.InvariantCulture) - 1, newest);
        Assert.True(oldest < newest);
    }

    /// <summary>
    /// Null stands for an unset value and gives the defaults, 10 MiB and one old file. A size of 0
    /// is accepted, while a size of -1 and a keep count of 0 or 10 are refused.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10L * 1024 * 1024, 1)]
    [InlineData("65536", "3", 65536L, 3)]
    [InlineData("0", "1", 0L, 1)]
    [InlineData("-1", null, -1L, 0)]
    [InlineData(null, "0", -1L, 0)]
    [InlineData(null, "10", -1L, 0)]
    public void MarlinLogger_limits_come_from_settings_and_are_range_checked(string? maxBytes, string? keep, long wantMax, int wantKeep)
    {
        Settings.Set(MarlinLogger.MaxBytesKey, maxBytes);
        Settings.Set(MarlinLogger.KeepKey, keep);
        // A negative wantMax is this test's own mark for a case that must throw; wantKeep is then
        // not looked at.
        if (wantMax < 0)
        {
            Assert.Throws<SettingsException>(MarlinLogger.ApplySettings);
            return;
        }

        MarlinLogger.ApplySettings();
        Assert.Equal((wantMax, wantKeep), (MarlinLogger.MaxBytes, MarlinLogger.Keep));
    }
}
