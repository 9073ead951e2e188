/*
 * Covers the version comparison in BuildUtils and the way configured values reach RuntimeSettings
 * and URLSetting. The comparison tests capture the log, because a false result can mean either
 * "not newer" or "could not be parsed". The settings tests work on static state, which takes a
 * fixed sequence to refresh: change Settings, call ShellSettings.Load, then RuntimeSettings.Reset.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class BuildUtilsTests
{
    /// <summary>
    /// Parts compare as numbers: 10 beats 2 in 1.10.0, though as text it would sort first. Fewer
    /// than three parts on either side gives false without an error, and a fourth part is ignored,
    /// even "x".
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.10.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.2", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2", "1.3.0", false)]
    [InlineData("1.2.3", "1.3", false)]
    [InlineData("1.2.3.9", "1.2.3.1", false)]
    [InlineData("1.2.3.1", "1.2.4.x", true)]
    public void CheckIsNewVersion_compares_three_numbers(string source, string target, bool newer)
    {
        using var log = new LogCapture();
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("1.x.3", "1.2.4")]
    [InlineData("1.2.3", "2.y.0")]
    public void CheckIsNewVersion_logs_a_part_that_is_not_a_number(string source, string target)
    {
        using var log = new LogCapture();
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"parse version error. clientversion: {source} serverversion: {target}\n ", line, StringComparison.Ordinal);
    }
}

/// <summary>
/// Restores the static settings after each test, in dependency order: Settings is emptied,
/// ShellSettings reloads from it, and RuntimeSettings then takes its start values again.
/// </summary>
public class RuntimeSettingsTests : ShellTestBase
{
    public override void Dispose()
    {
        Settings.Clear();
        ShellSettings.Load();
        RuntimeSettings.Reset();
        base.Dispose();
    }

    [Fact]
    public void Start_values_and_endpoints_from_the_settings()
    {
        Settings.Clear();
        ShellSettings.Load();
        RuntimeSettings.Reset();
        Assert.Equal("0.0.3", RuntimeSettings.Version.ToString());
        Assert.Equal(("0.0.1", "", false, RuntimePlatformType.Android), (RuntimeSettings.baseVersion, RuntimeSettings.bugUrl, RuntimeSettings.isAudit, RuntimeSettings.Platform));
        Assert.Equal(ShellSettings.Defaults.VersionUrl, RuntimeSettings.versionUrl);
        Assert.StartsWith("http://127.0.0.1:", RuntimeSettings.versionUrl1, StringComparison.Ordinal);
        Assert.Equal("zq", RuntimeSettings.g);
        Assert.Equal(3, (int)RuntimePlatformType.Android);
        Assert.Equal("", URLSetting.LOGIN_URL);

        Settings.Set("update.versionUrl", "http://127.0.0.1:9000/v.php");
        Settings.Set("update.gameCode", "mx");
        Settings.Set("update.startUpUrl", "http://127.0.0.1:9000/up");
        ShellSettings.Load();
        RuntimeSettings.Reset();
        Assert.Equal(("http://127.0.0.1:9000/v.php", "mx"), (RuntimeSettings.versionUrl, RuntimeSettings.g));
        var first = URLSetting.START_UP_URL;
        // The single configured address fills all four entries.
        Assert.Equal(["http://127.0.0.1:9000/up", "http://127.0.0.1:9000/up", "http://127.0.0.1:9000/up", "http://127.0.0.1:9000/up"], first);
        // Writing into the returned array must not affect what the next read of START_UP_URL
        // gives.
        first[0] = "changed";
        Assert.Equal("http://127.0.0.1:9000/up", URLSetting.START_UP_URL[0]);
    }
}
