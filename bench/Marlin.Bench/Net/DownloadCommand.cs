using System.Diagnostics;
using Marlin.Engine;
using rivulet;

namespace Marlin.Bench.Net;

/// <summary>
/// <c>Marlin.Bench download URL DATA_DIR [--idle SECONDS | --warm]</c>: one resumable download into the data
/// folder with the frame loop running at 30 frames per second, as the game runs it; prints the wall
/// time. <c>--idle</c> runs the same loop without a download (the memory baseline). <c>--warm</c>
/// first sends one HEAD to the address and starts the clock after its answer: the process has
/// made its first HTTP request already, as a game has after the launch's update check (the
/// runtime's first request costs some 70 ms that later ones do not).
/// </summary>
public static class DownloadCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Marlin.Bench download URL DATA_DIR [--idle SECONDS | --warm]");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        FrameLoop.Start(new NullBackend());
        Folders.SetDataPath(args[2]);
        var idle = args.Length >= 5 && args[3] == "--idle" ? double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : -1;
        var watch = Stopwatch.StartNew();
        if (idle >= 0)
        {
            while (watch.Elapsed.TotalSeconds < idle)
            {
                Frame();
            }

            Console.WriteLine($"idle {watch.Elapsed.TotalSeconds:0.000} s");
            return 0;
        }

        if (args.Length >= 4 && args[3] == "--warm")
        {
            using var first = new Marlin.Engine.Web.WebRequest(args[1], "HEAD");
            var answered = false;
            first.Completed += _ => answered = true;
            first.Send();
            while (!answered)
            {
                Frame();
            }

            watch.Restart();
        }

        var mgr = ResumableDownloadMgr.instance;
        mgr.StartDownloadManager();
        var done = false;
        mgr.OnGetFileSizeAction += d => d.webDownload!.DownloadFile(d);
        mgr.OnDownloadedAction += _ => done = true;
        var obj = new DownloadObj().SetID("bench").SetUrl(args[1]).SetParentPath(args[2]).SetFileName("bench.bin");
        mgr.StartDownloadOne(obj);
        while (!done)
        {
            Frame();
        }

        Console.WriteLine($"download {watch.Elapsed.TotalSeconds:0.000} s {obj.currentDownloadState} {new FileInfo(obj.fullPath).Length} bytes");
        return obj.currentDownloadState == DownloadState.downloaded ? 0 : 1;
    }

    private static void Frame()
    {
        var start = Stopwatch.GetTimestamp();
        FrameLoop.Step(1f / 30f);
        var left = (1.0 / 30) - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }
}
