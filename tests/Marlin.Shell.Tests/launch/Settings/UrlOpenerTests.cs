/*
 * Checks that UrlOpener.Open passes only absolute http and https addresses to its handler, and
 * that a refused address or a throwing handler ends in false and a logged error. The handler is
 * replaced in each test, so no browser starts.
 */
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public sealed class UrlOpenerTests : ShellTestBase
{
    [Theory]
    [InlineData("http://127.0.0.1:8780/store/details?id=com.marlin.game", true)]
    [InlineData("https://127.0.0.1/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/page", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_addresses_reach_the_opener(string? url, bool opened)
    {
        var seen = new List<Uri>();
        UrlOpener.Handler = uri =>
        {
            seen.Add(uri);
            return true;
        };

        Assert.Equal(opened, UrlOpener.Open(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        // A refused address, null included, logs exactly one error; an accepted one logs none.
        Assert.Equal(opened ? 0 : 1, Errors().Count);
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        UrlOpener.Handler = _ => throw new InvalidOperationException("no browser");
        Assert.False(UrlOpener.Open("http://127.0.0.1/"));
        Assert.Contains(Errors(), m => m.Contains("no browser", StringComparison.Ordinal));
    }
}
