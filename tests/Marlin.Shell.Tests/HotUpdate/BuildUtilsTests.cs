/*
 * Pins down when BuildUtils.CheckIsNewVersion calls the target version newer than the source, and
 * what it logs when a part is not a number. Each test opens a LogCapture first, so that it sees
 * the errors of its own call.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class BuildUtilsTests
{
    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is newer than 1.2.3 although it sorts lower as text.
    /// Fewer than three parts on either side gives false, and a fourth is ignored, even "x".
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

    /// <summary>
    /// In the second row 2 against 1 would already decide, yet the unreadable middle part makes the
    /// answer false.
    /// </summary>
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
