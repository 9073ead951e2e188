/*
 * Builds a signed release on disk, then starts the headless program against it again and again,
 * killing each run after a random delay. The data folder survives between runs, so each start
 * resumes from whatever the killed one left behind. After a kill, Phase names the stage reached
 * for the tally and AssertRecordedFilesMatch hashes the files that the local versions.csv claims
 * to have. A last run is left to finish and must exit with 0, after which each release entry is
 * compared with the file on disk.
 */
using System.Diagnostics;
using System.Globalization;
using Marlin.Pack.Release;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>
/// The real program killed with SIGKILL at random points of a patch and started again, over and
/// over; at the end every file matches the release and versions.csv is whole. CI runs a few
/// kills; <c>scripts/crash-consistency N</c> runs any number and prints the tally.
/// </summary>
public sealed class CrashConsistencyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Killing_the_program_during_a_patch_never_leaves_a_file_recorded_with_other_bytes()
    {
        // An unset or unreadable variable gives 4 kills. With 0 the loop is skipped and just the
        // uninterrupted run is tested.
        var kills = int.TryParse(Environment.GetEnvironmentVariable("MARLIN_CRASH_KILLS"), CultureInfo.InvariantCulture, out var n) ? n : 4;
        var package = Path.Combine(_dir, "package");
        var data = Path.Combine(_dir, "data");
        var releases = Path.Combine(_dir, "releases");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "package"), package);

        // Release 1.0.1: the package's files plus 120 bundles of 40-200 kB.
        var assets = Path.Combine(_dir, "release-assets");
        CopyTree(Path.Combine(package, "assets"), assets);
        // Seeded with the kill count, so the same count gives the same bundle bytes and the same
        // delays. The delays are drawn after the bundles, so changing the bundle loop shifts them
        // too.
        var random = new Random(kills);
        for (var i = 0; i < 120; i++)
        {
            // The upper bound of Next is exclusive: sizes run from 40,000 to 199,999 bytes.
            var bytes = new byte[40_000 + random.Next(160_000)];
            random.NextBytes(bytes);
            var path = Path.Combine(assets, "bundles", $"b{i:D3}.asset");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        var (privateKey, publicKey) = ReleaseSignature.CreateKeyPair();
        ReleaseBuilder.Build(assets, "1.0.1", releases, Path.Combine(package, "assets", "versions.csv"), privateKey);
        File.WriteAllText(Path.Combine(releases, "publicKey.txt"), publicKey);
        var remote = VersionFile.FromFile(Path.Combine(releases, "1_0_1", "versions.csv"))!;

        var tally = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var k = 0; k < kills; k++)
        {
            using var process = Start(package, data, releases, frames: 0);
            Thread.Sleep(300 + random.Next(3200));
            process.Kill();
            // Kill only asks for the end of the process. Without this wait the log and
            // versions.csv could be read while the program still holds or writes them.
            process.WaitForExit();
            var phase = Phase(Path.Combine(data, "marnil.log"), Path.Combine(data, "assets", "versions.csv"));
            tally[phase] = tally.GetValueOrDefault(phase) + 1;
            AssertRecordedFilesMatch(data);
        }

        using (var last = Start(package, data, releases, frames: 900))
        {
            Assert.True(last.WaitForExit(120_000), "the last run did not finish");
            Assert.Equal(0, last.ExitCode);
        }

        var local = VersionFile.FromFile(Path.Combine(data, "assets", "versions.csv"))!;
        Assert.Null(local.FormatError);
        Assert.Equal("1.0.1", local.Version!.ToString());
        foreach (var entry in remote.GetFileInfoMap().Values)
        {
            var mine = local.GetFileInfo(entry.Path);
            Assert.True(mine is { isload: 1 }, entry.Path + " is not recorded present");
            // The flag picks the root: a patched file lies under the data folder, an untouched one
            // is still served from the package.
            var where = mine!.isInPersistentPath > 0 ? Path.Combine(data, "assets", entry.Path) : Path.Combine(package, "assets", entry.Path);
            Assert.Equal(entry.Version, EncryptUtils.Md5File(where));
        }

        var report = $"crash consistency: {kills} kills, " + string.Join(", ", tally.Select(t => $"{t.Key} {t.Value}")) + "; final state matches the release";
        if (Environment.GetEnvironmentVariable("MARLIN_CRASH_TALLY") is { Length: > 0 } file)
        {
            File.WriteAllText(file, report + "\n");
        }
    }

    /// <summary>Every entry the local version file records as present has the bytes it lists.</summary>
    private static void AssertRecordedFilesMatch(string data)
    {
        var local = VersionFile.FromFile(Path.Combine(data, "assets", "versions.csv"));
        // A kill can come before any version file exists; then nothing is recorded and there is
        // nothing to contradict.
        if (local == null)
        {
            return;
        }

        Assert.Null(local.FormatError);
        foreach (var entry in local.GetFileInfoMap().Values)
        {
            // Entries served from the package are skipped, as are versions that are not MD5 sums,
            // since those cannot be compared with a hash.
            if (entry.isload == 1 && entry.isInPersistentPath > 0 && FileCheck.IsMd5Version(entry.Version))
            {
                Assert.Equal(entry.Version, EncryptUtils.Md5File(Path.Combine(data, "assets", entry.Path)));
            }
        }
    }

    /// <summary>Where the run was when it was killed, from the milestones of its log.</summary>
    private static string Phase(string log, string versions)
    {
        // Counts the bundles recorded as present. From 1 to 119 the kill fell among the downloads,
        // whatever the log says; at 0 or 120 the log decides. The 120 must stay equal to the
        // number of bundles the test creates.
        var recorded = VersionFile.FromFile(versions)?.GetFileInfoMap().Values.Count(e => e.Path.StartsWith("bundles/", StringComparison.Ordinal) && e.isload == 1) ?? 0;
        if (recorded is > 0 and < 120)
        {
            return "downloading";
        }

        if (!File.Exists(log))
        {
            return "starting";
        }

        var text = File.ReadAllText(log);
        // A log can hold several of these milestones, and the first match wins, so the order of
        // the checks decides the name.
        return text.Contains("CSVLTReportEvent 1010130", StringComparison.Ordinal) ? "nothing left"
            : text.Contains("CSVLTReportEvent 1010177", StringComparison.Ordinal) ? "after the manifest"
            : text.Contains("CSVLTReportEvent 1010175", StringComparison.Ordinal) ? "saving"
            : text.Contains("CSVLTReportEvent 1010172", StringComparison.Ordinal) ? "downloading"
            : text.Contains("CSVLTReportEvent 1010110", StringComparison.Ordinal) ? "version query"
            : text.Contains("CSVLTReportEvent 1010105", StringComparison.Ordinal) ? "package copy"
            : "starting";
    }

    private static Process Start(string package, string data, string releases, int frames)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlin.App.dll"));
        foreach (var arg in new[] { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--package-dir", package, "--log-level", "error",
            "--set", "update.devServerRoot=" + releases, "--set", "update.devServerFaults=throttle:/bundles/:-1:300000" })
        {
            // Each list element reaches the program as one argument, so paths with spaces need no
            // quoting.
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Both redirected streams are read and thrown away; otherwise a full pipe would block the
        // program and the last run might never finish.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void CopyTree(string from, string to)
    {
        // Walks files only, so empty folders are not copied. Existing targets are overwritten.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
