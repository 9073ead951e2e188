/*
 * Checks how version text is parsed, compared and printed. Each test builds its values with
 * Versions.FromString and then reads the fields, compares two versions or formats one. The parsing
 * tests open a LogCapture before the call so that they can also count error entries: none for text
 * that parses, exactly one for text that fails.
 */
using System.Globalization;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class VersionsTests
{
    /// <summary>
    /// Two digit runs are enough to parse without an error, and fields with no run stay 0. Runs
    /// after the fourth are dropped, so "1.2.3.4.5.6" ends with build 4.
    /// </summary>
    [Theory]
    [InlineData("1.2.3 build20190101120000", 1, 2, 3, 20190101120000UL)]
    [InlineData("1_2_3", 1, 2, 3, 0UL)]
    [InlineData("ver 1.2", 1, 2, 0, 0UL)]
    [InlineData("  1.0.5 \t", 1, 0, 5, 0UL)]
    [InlineData("1.0.5.7", 1, 0, 5, 7UL)]
    [InlineData("1.0", 1, 0, 0, 0UL)]
    [InlineData("1.2.3.4.5.6", 1, 2, 3, 4UL)]
    [InlineData("v007-08", 7, 8, 0, 0UL)]
    [InlineData("1.\uFF12.3", 1, 3, 0, 0UL)] // a full-width digit is no decimal digit
    public void FromString_takes_digit_runs_whatever_separates_them(string text, int major, int minor, int revision, ulong build)
    {
        using var log = new LogCapture();
        var v = Versions.FromString(text);
        Assert.Equal((major, minor, revision, build), (v.Major, v.Minor, v.Revision, v.Build));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A single run counts as a failure, and so does a number too large for its field. Parsing
    /// stops there: "99999999999.1" leaves minor at 0 instead of storing the 1 that follows.
    /// </summary>
    [Theory]
    [InlineData("2", 2, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData("no digits", 0, 0, 0)]
    [InlineData("1.99999999999", 1, 0, 0)]
    [InlineData("99999999999.1", 0, 0, 0)]
    [InlineData("1.2.3.99999999999999999999999", 1, 2, 3)]
    public void FromString_failures_log_and_keep_the_fields_filled_so_far(string text, int major, int minor, int revision)
    {
        using var log = new LogCapture();
        var v = Versions.FromString(text);
        Assert.Equal((major, minor, revision, 0UL), (v.Major, v.Minor, v.Revision, v.Build));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The result is 3, 5 or 7 when the argument is newer in major, minor or revision, and 0
    /// otherwise. The highest differing component decides, so 1.2.9 against 1.3.0 gives 5 although
    /// its revision falls. Build is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.3", "1.1.9", 0)]
    [InlineData("1.2.3", "0.9.9", 0)]
    [InlineData("1.2.3", "1.2.4", 7)]
    [InlineData("1.2.3", "1.3.0", 5)]
    [InlineData("1.2.3", "2.0.0", 3)]
    [InlineData("1.2.9", "1.3.0", 5)]
    [InlineData("1.2.3", "1.2.2", 0)]
    [InlineData("2.0.0", "1.9.9", 0)]
    [InlineData("1.2.3.1", "1.2.3.9", 0)]
    public void CompareWith_names_the_newer_component(string from, string to, int code)
    {
        Assert.Equal(code, Versions.FromString(from).CompareWith(Versions.FromString(to)));
    }

    [Fact]
    public void Formats()
    {
        var v = Versions.FromString("1.4.27 build5");
        Assert.Equal("1.4.1", v.GetSendVersion());
        Assert.Equal("1_4_27", v.GetAppVersionSuffix());
        // The last version is the revision less one: 27 becomes 26.
        Assert.Equal("1_4_26", v.GetLastVersion());
        Assert.Equal("1_4_", v.GetAppBigVersion());
        Assert.Equal("1.4.27", v.ToVersionStringLite());
        Assert.Equal("1.4.27", v.ToString());
        Assert.Equal("1.4.27 build5", v.ToVersionString());
    }

    [Fact]
    public void ToVersionString_with_a_zero_build_stamps_the_local_time_and_keeps_it()
    {
        var v = Versions.FromString("1.0.3");
        var before = DateTime.Now.AddSeconds(-1);
        var text = v.ToVersionString();
        var after = DateTime.Now.AddSeconds(1);

        Assert.StartsWith("1.0.3 build", text, StringComparison.Ordinal);
        var stamp = DateTime.ParseExact(text["1.0.3 build".Length..], "yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // The stamp has whole seconds only, so the lower bound is cut to a whole second too:
        // 12:00:05.7 loses 0.7 s. Otherwise a stamp from the same second could fall below it.
        Assert.InRange(stamp, before.AddTicks(-before.Ticks % TimeSpan.TicksPerSecond), after);
        Assert.NotEqual(0UL, v.Build);
        Assert.Equal(text, v.ToVersionString());
    }
}
