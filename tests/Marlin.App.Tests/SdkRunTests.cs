/*
 * Launches the built program without a window and checks the desktop SDK through its exit code,
 * log, trace file and error output. Run adds a test's extra settings to a fixed command line,
 * waits for the end and collects the four results, which the tests search for expected lines.
 */
using System.Diagnostics;

namespace Marlin.App.Tests;

/// <summary>The real program headless with the desktop SDK's scenarios.</summary>
public sealed class SdkRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-sdk-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Data folder and trace file belong to the test instance, so a second call in one test would
    /// reuse them. A log or trace that was not written comes back as an empty string.
    /// </summary>
    private (int Code, string Log, string Trace, string Stderr) Run(int frames, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlin.App.dll"));
        var data = Path.Combine(_dir, "data");
        var trace = Path.Combine(_dir, "trace.txt");
        foreach (var arg in new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--set", "sdk.desktop.traceFile=" + trace }.Concat(extra))
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // Reading both streams during the run keeps a full pipe from blocking the program.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the program did not finish");
        // Waits for the stream to end; its text is not used.
        _ = stdout.Result;
        var log = Path.Combine(data, "marnil.log");
        return (process.ExitCode, File.Exists(log) ? File.ReadAllText(log) : string.Empty, File.Exists(trace) ? File.ReadAllText(trace) : string.Empty, stderr.Result);
    }

    [Fact]
    public void Headless_the_sample_signs_in_through_the_desktop_sdk_and_the_trace_file_is_written()
    {
        var (code, log, trace, _) = Run(600);
        Assert.Equal(0, code);
        Assert.Contains("Shop: signed in as player 100001", log, StringComparison.Ordinal);
        Assert.Contains("\trequest VeltoAccount.u3d_login\n", trace, StringComparison.Ordinal);
        // The tab and line break pin the end of the line, so "message 2001" would not match.
        Assert.Contains("\tmessage 200\n", trace, StringComparison.Ordinal);
        // The token's text must appear in neither the log nor the trace.
        Assert.DoesNotContain("desktop-auth-token", log + trace, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_with_a_failing_scenario_the_sample_shows_the_failed_sign_in()
    {
        var (code, log, trace, _) = Run(600, "--set", "sdk.desktop.scenario=sdk/login-fails.json");
        Assert.Equal(0, code);
        // The setting holds a relative path, and the expected log line shows it resolved against
        // the package folder.
        Assert.Contains("scenario " + Path.Combine(AppContext.BaseDirectory, "package", "sdk", "login-fails.json"), log, StringComparison.Ordinal);
        Assert.Contains("Shop: sign-in failed", log, StringComparison.Ordinal);
        Assert.Contains("\tmessage 200\n", trace, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scenario_file_that_does_not_parse_stops_the_start_with_its_name_and_place()
    {
        var bad = Path.Combine(_dir, "bad.json");
        File.WriteAllText(bad, "{\n  \"login\": { \"outcome\": \"success\" },\n  \"purchase\": \n}\n");
        var (code, _, _, stderr) = Run(10, "--set", "sdk.desktop.scenario=" + bad);
        // A scenario that cannot be read ends the start with code 2, and the message goes to the
        // error stream.
        Assert.Equal(2, code);
        Assert.Contains("Marlin: scenario file " + bad + ": line 4, column 1: not valid JSON", stderr, StringComparison.Ordinal);
    }
}
