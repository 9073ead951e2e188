/*
 * Checks the life of a WebRequest from start to completion: delivery, redirects, time-out,
 * cancelling, disk reads, size limit and headers. A test maps answers on the shared local server,
 * starts requests and hands RunUntil a condition; the frames stepped there are what lets a
 * finished transfer become visible as IsDone and Completed. Server handlers run beside the test,
 * so the slow one is held open by a task that the test releases at its end.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Marlin.Engine.Web;

namespace Marlin.Engine.Tests.Web;

public sealed class WebRequestTests(TestHttpServer server) : EngineTestBase, IClassFixture<TestHttpServer>
{
    private readonly TestHttpServer _server = server;

    /// <summary>
    /// Steps frames on the calling thread until the condition holds. After ten real seconds by
    /// default the assertion ends the loop, so a lost completion fails the test instead of hanging
    /// it.
    /// </summary>
    private static void RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting");
            FrameLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Get_delivers_status_body_and_count_on_the_main_thread_and_a_routine_waits_for_it()
    {
        var payload = new byte[300_000];
        new Random(7).NextBytes(payload);
        _server.MapBytes("/blob", payload);
        var request = WebRequest.Get(_server.Url("/blob"));
        var threads = new List<bool>();
        request.Completed += _ => threads.Add(EngineLog.IsMainThread);

        // Done only ever flips inside a frame, never on the worker.
        Thread.Sleep(300);
        Assert.False(request.IsDone);

        var host = new SceneObject("host").AddComponent<Recorder>();
        // Starts below zero because a count of 0 would be a valid result, while the wait below
        // ends at zero or more.
        var resumedWith = -1L;
        host.StartRoutine(Await(request, r => resumedWith = r.ReceivedBytes));
        RunUntil(() => resumedWith >= 0);

        Assert.False(request.IsError, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(payload, request.Body);
        Assert.Equal(payload.Length, request.ReceivedBytes);
        Assert.Equal(payload.Length, resumedWith);
        // A single entry shows that the callback ran once, and its value that it ran on the main
        // thread.
        Assert.Equal([true], threads);
        var late = 0;
        request.Completed += _ => late++;
        // No frame is stepped after subscribing, so a handler added to a finished request has to
        // be called during the subscription itself.
        Assert.Equal(1, late);
    }

    /// <summary>
    /// Yielding the request suspends the routine until the request is done, so the callback sees
    /// its final state.
    /// </summary>
    private static IEnumerator Await(WebRequest request, Action<WebRequest> then)
    {
        yield return request;
        then(request);
    }

    [Fact]
    public void Error_statuses_keep_their_body_and_redirects_are_followed_to_a_limit()
    {
        _server.MapText("/missing", "no such thing", 404);
        _server.MapText("/target", "arrived");
        _server.MapRedirect("/hop", "/target");
        // Points at itself, so only the redirect limit can end it; the request then fails with the
        // 302 still as its status.
        _server.MapRedirect("/loop", "/loop");

        var missing = WebRequest.Get(_server.Url("/missing"));
        var hop = WebRequest.Get(_server.Url("/hop"));
        var loop = WebRequest.Get(_server.Url("/loop"));
        RunUntil(() => missing.IsDone && hop.IsDone && loop.IsDone);

        Assert.True(missing.IsError);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("no such thing", missing.Text);
        Assert.StartsWith("HTTP 404", missing.Error);

        Assert.False(hop.IsError, hop.Error);
        Assert.Equal("arrived", hop.Text);
        Assert.EndsWith("/target", hop.FinalUrl);

        Assert.True(loop.IsError);
        Assert.Equal(302, loop.StatusCode);
    }

    [Fact]
    public void Time_out_and_cancel_end_a_slow_request()
    {
        var release = new TaskCompletionSource();
        _server.Map("/slow", async c =>
        {
            // Promises 10 bytes but sends 4, which leaves the client waiting in mid-body. The
            // flush pushes those 4 out at once, and the wait ends on release or after ten seconds,
            // so the handler cannot stay open for good.
            c.Response.ContentLength64 = 10;
            await c.Response.OutputStream.WriteAsync(new byte[4]);
            await c.Response.OutputStream.FlushAsync();
            await Task.WhenAny(release.Task, Task.Delay(10_000));
            c.Response.Abort();
        });

        var timed = WebRequest.Get(_server.Url("/slow"), timeoutSeconds: 0.3);
        RunUntil(() => timed.IsDone);
        Assert.True(timed.IsError);
        Assert.True(timed.IsTimedOut);
        Assert.Contains("timed out", timed.Error);

        var cancelled = WebRequest.Get(_server.Url("/slow"));
        // Waits for the 4 bytes so that the cancel hits a transfer known to be under way.
        RunUntil(() => cancelled.ReceivedBytes == 4);
        var calls = 0;
        cancelled.Completed += _ => calls++;
        cancelled.Cancel();
        // No frame runs between Cancel and these checks: cancelling completes the request and
        // calls its handlers before it returns.
        Assert.True(cancelled.IsDone);
        Assert.True(cancelled.IsCancelled);
        Assert.Equal(1, calls);
        // A late completion from the aborted transfer would show up in these frames as a second
        // call.
        FrameLoop.StepFrames(3);
        Assert.Equal(1, calls);
        release.SetResult();
    }

    [Fact]
    public void File_addresses_and_plain_paths_read_from_disk()
    {
        var folder = Path.Combine(TempDir, "with space");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "a.bin");
        File.WriteAllText(path, "disk body");

        var plain = WebRequest.Get(path);
        // The space in the folder name is %20 in this form, so it has to be unescaped before the
        // file can be found.
        var url = WebRequest.Get(new Uri(path).AbsoluteUri);
        var engineUrl = WebRequest.Get(Folders.ToFileUrl(path));
        var missing = WebRequest.Get(Path.Combine(folder, "none.bin"));
        RunUntil(() => plain.IsDone && url.IsDone && engineUrl.IsDone && missing.IsDone);

        foreach (var r in new[] { plain, url, engineUrl })
        {
            Assert.False(r.IsError, r.Error);
            // Disk reads use HTTP codes too: 200 for a file that was read, 404 for one that is
            // absent.
            Assert.Equal(200, r.StatusCode);
            Assert.Equal("disk body", r.Text);
            // Nine ASCII characters make nine bytes, as WriteAllText adds no byte order mark by
            // default.
            Assert.Equal(9, r.ReceivedBytes);
        }

        Assert.True(missing.IsError);
        Assert.Equal(404, missing.StatusCode);
    }

    [Fact]
    public void A_body_over_the_limit_fails_whether_announced_or_not()
    {
        _server.MapBytes("/big", new byte[5000]);
        _server.Map("/chunked", async c =>
        {
            // Chunked sending announces no length, so the limit can only be noticed while reading:
            // 4000 bytes still fit in 4096, the fifth block makes 5000.
            c.Response.SendChunked = true;
            for (var i = 0; i < 5; i++)
            {
                await c.Response.OutputStream.WriteAsync(new byte[1000]);
            }

            c.Response.Close();
        });
        var announced = new WebRequest(_server.Url("/big")) { MaxBodyBytes = 4096 }.Send();
        var streamed = new WebRequest(_server.Url("/chunked")) { MaxBodyBytes = 4096 }.Send();
        RunUntil(() => announced.IsDone && streamed.IsDone);
        Assert.True(announced.IsError);
        Assert.Contains("exceeds 4096", announced.Error);
        Assert.True(streamed.IsError);
        Assert.Contains("exceeds 4096", streamed.Error);
        Assert.Null(streamed.Body);
    }

    [Fact]
    public void Request_headers_are_sent_and_answer_headers_read()
    {
        _server.Map("/echo", async c =>
        {
            c.Response.AddHeader("X-Seen", c.Request.Headers["X-Ask"] ?? "none");
            var bytes = Encoding.UTF8.GetBytes("ok");
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
        var request = new WebRequest(_server.Url("/echo"));
        request.SetRequestHeader("X-Ask", "hello");
        request.Send();
        RunUntil(() => request.IsDone);
        // The server wrote X-Seen and the test asks for x-seen, so the lookup has to ignore case.
        Assert.Equal("hello", request.GetResponseHeader("x-seen"));
        Assert.Equal("2", request.GetResponseHeader("Content-Length"));
    }
}
