/*
 * Starts a ResourceServer on a temporary release folder and checks its version reply, file and
 * range downloads, refused paths and injected faults over HTTP. InitializeAsync writes two
 * releases and starts the server before each test, and DisposeAsync takes both away. The 20-byte
 * a.asset in 1_0_2 is the file that the download and fault tests ask for, so the lengths they
 * expect follow from it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Marlin.DevServer.Resources;

namespace Marlin.DevServer.Tests.Resources;

/// <summary>The development resource server over real HTTP on 127.0.0.1.</summary>
public sealed class ResourceServerTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlin-res-").FullName;
    /// <summary>
    /// The proxy is switched off so that a proxy set up on the machine cannot come between the test
    /// and the loopback server.
    /// </summary>
    private readonly HttpClient _client = new(new SocketsHttpHandler { UseProxy = false });
    private ResourceServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "1_0_1"));
        Directory.CreateDirectory(Path.Combine(_root, "1_0_2"));
        File.WriteAllText(Path.Combine(_root, "1_0_1", "versions.csv"), "1.0.1 build1\n");
        File.WriteAllText(Path.Combine(_root, "1_0_2", "versions.csv"), "1.0.2 build1\n");
        File.WriteAllText(Path.Combine(_root, "1_0_2", "a.asset"), "0123456789abcdefghij");
        // This file lies beside the release folder, not in it, and is the target of the paths that
        // must be refused.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret.txt"), "outside");
        _server = await ResourceServer.StartAsync(new ResourceServerOptions { ReleaseFolder = _root, Audit = true });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so that it cannot be serving a file from
        // it.
        await _server.DisposeAsync();
        _client.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task The_version_reply_announces_the_newest_release_the_asset_base_and_the_audit_switch()
    {
        var text = await _client.GetStringAsync(_server.VersionUrl + "?p=android&g=zq&v=1.0.1");
        var reply = MarlinEngine.VersionReply.Parse(text);
        // The client reports 1.0.1, yet the reply names 1.0.2, the higher of the two release
        // folders.
        Assert.Equal("1.0.2", reply.V);
        Assert.Equal(_server.AssetBase + "list.txt", reply.Url);
        Assert.Contains("\"switch\":\"1\"", text, StringComparison.Ordinal);
        Assert.Null(reply.MiniV);
    }

    [Fact]
    public async Task Files_are_served_whole_and_by_range_and_nothing_outside_the_folder()
    {
        Assert.Equal("0123456789abcdefghij", await _client.GetStringAsync(_server.AssetBase + "1_0_2/a.asset"));

        using var ranged = new HttpRequestMessage(HttpMethod.Get, _server.AssetBase + "1_0_2/a.asset");
        // Both ends of an HTTP range are inclusive, so 5-9 is five bytes.
        ranged.Headers.Range = new RangeHeaderValue(5, 9);
        using var reply = await _client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
        Assert.Equal("56789", await reply.Content.ReadAsStringAsync());

        // The size query of the resumable downloads: HEAD answers the length and no body.
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.AssetBase + "1_0_2/a.asset"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(20, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // Uri resolves a plain ../ before sending, so that request simply leaves the asset base;
        // the encoded slashes %2f reach the server as written and test its own path check.
        foreach (var path in new[] { "../secret.txt", "%2e%2e/secret.txt", "1_0_2/missing.asset", "1_0_2/..%2f..%2fsecret.txt" })
        {
            using var refused = await _client.GetAsync(_server.AssetBase + path);
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }

        Assert.Contains(_server.Requests, r => r.Range == "bytes=5-9" && r.Status == 206);
    }

    /// <summary>
    /// A spec reads kind:path:count:value. All rows have count 1; the value 502 becomes the status,
    /// and 50 leaves 10 of the 20 bytes.
    /// </summary>
    [Theory]
    [InlineData("status::1:502", 502, 0)]
    [InlineData("truncate::1:50", 200, 10)]
    [InlineData("wrongbytes::1", 200, 20)]
    public async Task A_fault_applies_the_given_number_of_times_and_is_logged(string spec, int status, int length)
    {
        _server.Faults.Add(Fault.Parse(spec));
        using var first = await _client.GetAsync(_server.AssetBase + "1_0_2/a.asset");
        var body = await first.Content.ReadAsByteArrayAsync();
        Assert.Equal(status, (int)first.StatusCode);
        Assert.Equal(length, body.Length);
        if (spec.StartsWith("wrongbytes", StringComparison.Ordinal))
        {
            Assert.NotEqual("0123456789abcdefghij", Encoding.UTF8.GetString(body));
        }

        // The count of one is used up by the first request, so the same file now arrives whole.
        Assert.Equal("0123456789abcdefghij", await _client.GetStringAsync(_server.AssetBase + "1_0_2/a.asset"));

        // The server logs a request once its response is sent, which can be just after the client has read it.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_server.Requests.Count < 2 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        var requests = _server.Requests;
        // The last two entries are the two downloads in order: the faulty one, then the clean one.
        Assert.NotEmpty(requests[^2].Faults);
        Assert.Empty(requests[^1].Faults);
    }

    [Fact]
    public async Task A_dropped_connection_fails_the_read_and_faults_can_be_set_over_http()
    {
        // The path a.asset is enough to hit 1_0_2/a.asset, so a fault's path need not be the full
        // request path.
        using var put = await _client.PutAsync(_server.BaseUrl + "/_dev/faults", new StringContent("[{\"kind\":\"Drop\",\"path\":\"a.asset\",\"count\":1,\"value\":30}]", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        // The call reads the whole body, so a connection lost part way surfaces here as an
        // exception; types derived from HttpRequestException count too.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(_server.AssetBase + "1_0_2/a.asset"));
        Assert.Equal("0123456789abcdefghij", await _client.GetStringAsync(_server.AssetBase + "1_0_2/a.asset"));
    }

    /// <summary>
    /// The first row is no known kind, and the second has a word where the count belongs.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("status:/x:many")]
    public void A_fault_spec_that_does_not_parse_is_refused(string spec) => Assert.Throws<FormatException>(() => Fault.Parse(spec));
}
