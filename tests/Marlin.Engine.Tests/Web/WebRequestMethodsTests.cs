/*
 * Checks WebRequest against a local HTTP server that xUnit creates once for the class and passes
 * to the constructor. A test maps paths on the server, starts requests, then lets RunUntil step
 * frames until they report done; results are read only after that. Echo reflects what reached the
 * server so that the client side can assert it, and Collect records what a streaming download
 * handler is told.
 */
using System.Diagnostics;
using HttpListenerContext = System.Net.HttpListenerContext;
using System.Text;
using Marlin.Engine.Web;

namespace Marlin.Engine.Tests.Web;

/// <summary>HEAD, bodies, forms, headers and the streaming handler.</summary>
public sealed class WebRequestMethodsTests(TestHttpServer server) : EngineTestBase, IClassFixture<TestHttpServer>
{
    private readonly TestHttpServer _server = server;

    /// <summary>
    /// Requests finish inside a stepped frame, so waiting without stepping would not end. The limit
    /// is real time, not frame time, and the short sleep gives the transfer time to progress
    /// between frames.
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

    /// <summary>
    /// Answers with method, content type, sign header and body joined by pipes; an absent header
    /// leaves an empty slot.
    /// </summary>
    private static async Task Echo(HttpListenerContext c)
    {
        using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var text = $"{c.Request.HttpMethod}|{c.Request.ContentType}|{c.Request.Headers["sign"]}|{body}";
        var bytes = Encoding.UTF8.GetBytes(text);
        c.Response.AddHeader("requestId", c.Request.Headers["requestId"] ?? "");
        // Counts encoded bytes, not characters, and has to be set before the body is written.
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    [Fact]
    public void Head_post_form_and_headers_reach_the_server()
    {
        _server.Map("/echo", Echo);
        _server.MapBytes("/sized", new byte[12345]);
        var head = WebRequest.Head(_server.Url("/sized"));
        var post = WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");
        // Headers have to be in place before Send starts the request.
        post.SetRequestHeader("sign", "abc");
        post.SetRequestHeader("requestId", "7");
        post.Send();
        var form = WebRequest.PostForm(_server.Url("/echo"), [new("b", "2 3"), new("a", "ü&")]).Send();
        RunUntil(() => head.IsDone && post.IsDone && form.IsDone);

        Assert.False(head.IsError, head.Error);
        Assert.Equal("12345", head.GetResponseHeader("Content-Length"));
        // Null and an empty array both pass, because the pattern turns either into null.
        Assert.Null(head.Body is { Length: > 0 } ? head.Body : null);
        Assert.Equal("POST|application/json|abc|{\"a\":1}", post.Text);
        Assert.Equal("7", post.GetResponseHeader("requestId"));
        // Field order is kept, the space becomes +, ü becomes its UTF-8 bytes C3 BC and & becomes
        // %26.
        Assert.Equal("POST|application/x-www-form-urlencoded||b=2+3&a=%C3%BC%26", form.Text);
    }

    private sealed class Collect(int stopAfter = int.MaxValue) : DownloadHandler
    {
        public readonly MemoryStream Data = new();
        public int Status;
        public long Length;
        public int Chunks;
        /// <summary>
        /// Stays null until ReceiveEnd runs, so a call that never came differs from one that
        /// reported false.
        /// </summary>
        public bool? Ended;
        public bool OnMain;

        public override int BufferSize => 4096;

        public override void ReceiveStart(int status, IReadOnlyDictionary<string, string> headers, long length)
        {
            Status = status;
            Length = length;
        }

        public override bool ReceiveData(ReadOnlySpan<byte> data)
        {
            OnMain |= EngineLog.IsMainThread;
            Data.Write(data);
            // With stopAfter 2 the first call compares 1 < 2 and goes on; the second compares 2 <
            // 2 and returns false, which asks for a stop.
            return ++Chunks < stopAfter;
        }

        public override void ReceiveEnd(bool complete) => Ended = complete;
    }

    [Fact]
    public void A_streaming_handler_gets_status_length_and_chunks_off_the_main_thread_and_may_stop()
    {
        var payload = new byte[200_000];
        new Random(3).NextBytes(payload);
        _server.MapBytes("/stream", payload);
        var whole = new Collect();
        var all = new WebRequest(_server.Url("/stream")) { Handler = whole }.Send();
        var part = new Collect(stopAfter: 2);
        var stopped = new WebRequest(_server.Url("/stream")) { Handler = part }.Send();
        RunUntil(() => all.IsDone && stopped.IsDone);

        Assert.False(all.IsError, all.Error);
        Assert.Null(all.Body);
        Assert.Equal(payload, whole.Data.ToArray());
        Assert.Equal((200, (long)payload.Length, true), (whole.Status, whole.Length, whole.Ended));
        Assert.True(whole.Chunks > 1);
        Assert.False(whole.OnMain);

        Assert.True(stopped.IsError);
        Assert.Equal(2, part.Chunks);
        Assert.False(part.Ended);
    }
}
