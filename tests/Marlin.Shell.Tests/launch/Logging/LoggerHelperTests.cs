/*
 * Checks how log messages from worker threads reach the log through LoggerHelper. Once the helper
 * exists, a message is queued and written when the main thread steps a frame, in queue order and
 * with its level kept. Disposing the helper first discards what is queued, and without a helper a
 * worker's message is logged without creating one.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Launch;

public sealed class LoggerHelperTests : ShellTestBase
{
    public LoggerHelperTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
    }

    [Fact]
    public void Messages_from_two_threads_come_out_next_frame_in_queue_order()
    {
        // The helper has to exist before the workers start; otherwise their messages would not be
        // queued, as the last test shows.
        var helper = LoggerHelper.Instance;
        var order = new List<string>();
        // Both producers wait on this event, so they run at the same time and interleave.
        using var go = new ManualResetEventSlim();
        var gate = new object();
        void Produce(string name)
        {
            go.Wait();
            for (var i = 0; i < 200; i++)
            {
                // The order in which the two producers got through is recorded under our own lock
                // around the queueing call, so it is the queue order.
                lock (gate)
                {
                    var text = name + i;
                    if (name == "a")
                    {
                        Logger.LogToMainThread(text);
                    }
                    else
                    {
                        Logger.LogErrorToMainThread("{0}", text);
                    }

                    order.Add(text);
                }
            }
        }

        var a = new Thread(() => Produce("a"));
        var b = new Thread(() => Produce("b"));
        a.Start();
        b.Start();
        go.Set();
        a.Join();
        b.Join();
        // Both threads have been joined, so all 400 messages are queued, yet none may appear
        // before a frame runs.
        Assert.DoesNotContain(Messages(), m => m.StartsWith('a') || m.StartsWith('b'));

        FrameLoop.StepFrames(1);

        var written = Logged.Where(e => e.Message.Length > 0 && (e.Message[0] == 'a' || e.Message[0] == 'b')).ToList();
        Assert.Equal(order, written.Select(e => e.Message).ToList());
        Assert.All(written, e => Assert.Equal(e.Message[0] == 'a' ? LogLevel.Info : LogLevel.Error, e.Level));
        // One frame must drain both lists, leaving nothing to be written again on the next.
        Assert.Empty(helper.frontList);
        Assert.Empty(helper.backList);
    }

    [Fact]
    public void Dispose_drops_queued_messages()
    {
        var helper = LoggerHelper.Instance;
        helper.LogToMainThread(0, "dropped");
        helper.Dispose();
        FrameLoop.StepFrames(1);
        Assert.DoesNotContain("dropped", Messages());
    }

    [Fact]
    public void A_worker_logging_before_the_helper_exists_does_not_create_it()
    {
        var worker = new Thread(() => Logger.LogErrorToMainThread("early {0}", 1));
        worker.Start();
        worker.Join();

        // HasInstance is asked because reading Instance could create the helper whose absence is
        // being checked.
        Assert.False(LoggerHelper.HasInstance);
        Assert.Null(SceneObject.FindByName("LoggerHelper"));
        Assert.Contains("early 1", Errors());
    }
}
