using System.Diagnostics;

namespace Marlin.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void OptionsParse()
    {
        Assert.True(Program.Parse(["--scene", "ui-gallery", "--frames", "60", "--screenshot", "out.png", "--set", "a.b=1", "--set", "c=2", "--width", "800"], out var o, out _));
        Assert.Equal(("ui-gallery", 60, "out.png", false, 800, 720), (o!.Scene, o.Frames, o.Screenshot, o.Headless, o.Width, o.Height));
        Assert.Equal(["a.b=1", "c=2"], o.Set);

        Assert.True(Program.Parse(["--headless"], out o, out _));
        Assert.Equal((true, 0, null, null), (o!.Headless, o.Frames, o.Screenshot, o.Scene));

        Assert.False(Program.Parse(["--frames", "many"], out o, out var exit));
        Assert.Null(o);
        Assert.Equal(DesktopRun.ExitUsage, exit);
        Assert.False(Program.Parse(["--no-such-option"], out _, out exit));
        Assert.Equal(DesktopRun.ExitUsage, exit);
    }

    /// <summary>Runs the built program in its own process.</summary>
    /// <summary>The App's own build output, which has the package folder laid out next to the program.</summary>
    internal static string AppBin
    {
        get
        {
            var testBin = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var config = Path.GetFileName(Path.GetDirectoryName(testBin)!);
            return Path.Combine(GalleryTests.RepoRoot, "src", "Marlin.App", "bin", config, "net10.0");
        }
    }

    internal static (int Exit, string Out, string Error) RunApp(IDictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppBin, "Marlin.App.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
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
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the program did not end");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WithoutADisplayTheWindowRunSaysWhatToDoAndFails()
    {
        var (exit, _, error) = RunApp(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--scene", "ui-gallery", "--frames", "3");
        Assert.Equal(DesktopRun.ExitNoDisplay, exit);
        Assert.Contains("cannot open a window", error, StringComparison.Ordinal);
        Assert.Contains("--headless", error, StringComparison.Ordinal);
        Assert.Contains("display server", error, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownScenesAreUsageErrors()
    {
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--scene", "no-such-scene", "--frames", "1");
        Assert.Equal(DesktopRun.ExitUsage, exit);
        Assert.Contains("ui-gallery", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotHeadlessIsReportedAsNotWritten()
    {
        var file = Path.Combine(Path.GetTempPath(), $"marlin-headless-{Guid.NewGuid():N}.png");
        var (exit, _, error) = RunApp(new Dictionary<string, string?>(), "--headless", "--scene", "ui-gallery", "--frames", "2", "--screenshot", file);
        Assert.Equal(DesktopRun.ExitFailed, exit);
        Assert.Contains("was not written", error, StringComparison.Ordinal);
        Assert.False(File.Exists(file));
    }
}
