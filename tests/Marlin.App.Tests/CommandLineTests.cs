/*
 * Starts the built program as a child process and checks its exit codes and error text when
 * displays, arguments, data folders, scenes or screenshots cannot be used. RunApp does the
 * launching for these tests, and AppBin finds the build that matches the tests' own configuration,
 * so the App must be built first. One test only runs the parser, inside the test process. The
 * display tests lean on Linux facts: Xvfb, its files under /tmp and the /proc folder.
 */
using System.Diagnostics;

namespace Marlin.App.Tests;

public class CommandLineTests
{
    /// <summary>The App's own build output, which has the package folder laid out next to the program.</summary>
    internal static string AppBin
    {
        get
        {
            // BaseDirectory ends with a separator; left on, GetDirectoryName would strip only that
            // and the next step would yield the framework folder. Trimmed, a path ending in
            // bin/Debug/net10.0 gives "Debug".
            var testBin = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var config = Path.GetFileName(Path.GetDirectoryName(testBin)!);
            return Path.Combine(GalleryTests.RepoRoot, "src", "Marlin.App", "bin", config, "net10.0");
        }
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code with both output streams. The
    /// environment entries are laid over the inherited ones, and a null value removes a variable.
    /// </summary>
    internal static (int Exit, string Out, string Error) RunApp(IDictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppBin, "Marlin.App.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        // A data folder of its own, so runs leave the user's untouched (unless the test names one).
        var data = Path.Combine(Path.GetTempPath(), $"marlin-app-data-{Guid.NewGuid():N}");
        // When a test passes its own --data-dir, the generated path goes unused and the clean-up
        // below finds nothing to delete there.
        if (!args.Contains("--data-dir"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment)
        {
            if (v == null)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. If the program filled a pipe that nobody was emptying,
        // it would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The limit is two minutes, in milliseconds.
        Assert.True(process.WaitForExit(120_000), "the program did not end");
        // A run that is refused early may not have created the folder, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WithoutADisplayTheWindowRunSaysWhatToDoAndFails()
    {
        // Both variables are removed, so the result is the same on a machine that has a display.
        var (exit, _, error) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--scene", "ui-gallery", "--frames", "3");
        Assert.Equal(Boot.ExitNoDisplay, exit);
        Assert.Contains("cannot open a window", error, StringComparison.Ordinal);
        Assert.Contains("--headless", error, StringComparison.Ordinal);
        Assert.Contains("display server", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("-1", true)]
    [InlineData("abc", true)]
    [InlineData("0", false)]
    [InlineData("30", false)]
    public void AFrameCountBelowZeroIsRefused(string value, bool refused)
    {
        // Parse collects errors without running the command, so no child process or display is
        // needed.
        var errors = Program.BuildCommand().Parse(["--headless", "--frames", value]).Errors;
        Assert.Equal(refused, errors.Count > 0);
        // Assert.All passes on an empty list, so the accepted values 0 and 30 check nothing here.
        // For "abc" the message only has to name the option, while "-1" must give the range
        // message.
        Assert.All(errors, e => Assert.Contains(value == "-1" ? "--frames must be 0 or more" : "--frames", e.Message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "the GLX extension is missing")]
    [InlineData(true, "cannot give a GL 3.3 core context")]
    public void ADisplayWithoutGlWindowsIsAClearErrorNotACrash(bool indirect, string why)
    {
        // A display server that answers but cannot give GL windows made the window library
        // crash: one without the GL extension, and one reached through indirect rendering
        // (no GL 3.3 context).
        var number = Enumerable.Range(140 + Random.Shared.Next(50), 60).First(FreeDisplay);
        var start = new ProcessStartInfo("Xvfb") { ArgumentList = { $":{number}", "-screen", "0", "640x480x24", "-nolisten", "tcp" }, RedirectStandardError = true };
        // The direct case takes GLX away from the server. The indirect case keeps it, and the
        // environment variable set further down limits the client instead.
        if (!indirect)
        {
            start.ArgumentList.Add("-extension");
            start.ArgumentList.Add("GLX");
        }

        using var server = Process.Start(start)!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Polls every 50 ms for up to 20 seconds until the server's socket appears, because
            // Process.Start returns before the server is listening.
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }

            // Checked apart from the program's run, so a server that failed to start is not
            // mistaken for the error under test.
            Assert.True(File.Exists($"/tmp/.X11-unix/X{number}"), "the display server did not start");
            var environment = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}" };
            if (indirect)
            {
                environment["LIBGL_ALWAYS_INDIRECT"] = "1";
            }

            var (exit, _, error) = RunApp(environment, "--scene", "ui-gallery", "--frames", "3");
            // The same exit code as with no display at all; only the reason in the text differs.
            Assert.Equal(Boot.ExitNoDisplay, exit);
            Assert.Contains(why, error, StringComparison.Ordinal);
            Assert.Contains("--headless", error, StringComparison.Ordinal);
        }
        finally
        {
            // Killed, the server leaves its lock and socket behind; later runs would take them for live ones.
            server.Kill();
            // Kill does not wait for the process to end, so this makes sure it is gone before its
            // files are removed.
            server.WaitForExit();
            File.Delete($"/tmp/.X{number}-lock");
            File.Delete($"/tmp/.X11-unix/X{number}");
        }
    }

    /// <summary>
    /// No server holds the display: no lock (a socket left by a killed server is replaced when the
    /// new one listens), or a lock whose process is gone (the server replaces a stale one).
    /// </summary>
    private static bool FreeDisplay(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return true;
        }

        try
        {
            // The lock holds the server's process id as text. With 1234 in it, the display counts
            // as free only if /proc/1234 does not exist; text that is not a number counts as
            // taken.
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && !Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            // A lock that cannot be read, or that vanishes after the check above, counts as taken,
            // and the search moves on to the next number.
            return false;
        }
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-1")]
    public void ParserErrorsAreUsageErrors(params string[] args)
    {
        // --headless comes first in each case, so a missing display cannot be the cause of the
        // failure.
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), ["--headless", .. args]);
        Assert.Equal(Boot.ExitUsage, exit);
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("engine.fixedDeltaTime=0")]
    [InlineData("engine.fixedDeltaTime=-0.02")]
    [InlineData("engine.fixedDeltaTime=NaN")]
    [InlineData("engine.fixedDeltaTime=Infinity")]
    [InlineData("engine.fixedDeltaTime=1e-30")]
    [InlineData("engine.fixedDeltaTime=1.5")]
    public void AFixedStepOutsideItsRangeIsAUsageError(string assignment)
    {
        // The cases cover zero, a negative, the non-finite values and finite numbers on either
        // side of the range, such as 1e-30 and 1.5.
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--frames", "2", "--set", assignment);
        Assert.Equal(Boot.ExitUsage, exit);
        Assert.Contains("\"engine.fixedDeltaTime\"", error, StringComparison.Ordinal);
        Assert.Contains("0.0001 to 1 seconds", error, StringComparison.Ordinal);
        // .NET prints "Unhandled exception" when a program crashes, so this tells a reported error
        // from a crash.
        Assert.DoesNotContain("Unhandled", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--width", "2147483647")]
    [InlineData("--height", "16385")]
    public void AWindowSizeNoDisplayCanHaveIsAUsageError(string option, string value)
    {
        // Refused before any window is asked for, with or without a display.
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--frames", "1", option, value);
        // The second case, 16385, shows that sizes far below the int maximum are refused too.
        Assert.Equal(Boot.ExitUsage, exit);
        Assert.Contains($"{option} {value} is larger than a display can have", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenIsAClearErrorWithItsOwnExitCode()
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlin-not-a-folder-{Guid.NewGuid():N}");
        File.WriteAllText(file, "a file where the data folder should be");
        try
        {
            // A file in its place, a parent that is a file, a folder nobody may write in (even root).
            foreach (var data in new[] { file, Path.Combine(file, "data"), "/proc/self" })
            {
                var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--frames", "1", "--data-dir", data);
                // Assert.True with a message is used because the loop tries three folders, and a
                // bare comparison would not say which one failed.
                Assert.True(exit == Boot.ExitDataFolder, $"{data}: exit {exit}: {error}");
                Assert.Contains($"the data folder {data} cannot be written", error, StringComparison.Ordinal);
                Assert.DoesNotContain("Unhandled", error, StringComparison.Ordinal);
            }

            // The file must survive all three runs with its text unchanged, neither replaced by a
            // folder nor overwritten.
            Assert.Equal("a file where the data folder should be", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void UnknownScenesAreUsageErrors()
    {
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--scene", "no-such-scene", "--frames", "1");
        Assert.Equal(Boot.ExitUsage, exit);
        // The message has to name a scene that does exist, not just reject the unknown one.
        Assert.Contains("ui-gallery", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotHeadlessIsReportedAsNotWritten()
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlin-headless-{Guid.NewGuid():N}.png");
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--scene", "ui-gallery", "--frames", "2", "--screenshot", file);
        // ExitFailed rather than ExitUsage: the arguments parse, but the run cannot deliver the
        // picture they ask for.
        Assert.Equal(Boot.ExitFailed, exit);
        Assert.Contains("was not written", error, StringComparison.Ordinal);
        Assert.False(File.Exists(file));
    }
}
