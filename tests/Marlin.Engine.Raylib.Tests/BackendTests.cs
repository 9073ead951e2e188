/*
 * Drives FrameLoop with a RaylibBackend and a real window, and checks drawing order, screenshots,
 * frame pacing, resizing and the ways a run can end. Panel supplies coloured squares and counts
 * how often it is built, while QuitAfter records updates, quit notices and the screen size.
 * FrameLoop, DrawLists, Screen and Clock are static, so a test must end its run, either through
 * Run or by calling Shutdown itself.
 */
using System.Diagnostics;
using System.Numerics;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>The frame loop driving the real window.</summary>
public class BackendTests
{
    /// <summary>
    /// Draws one 100 by 100 square at (x, 20) in a plain colour; the build count shows in how many
    /// frames the loop asked for it.
    /// </summary>
    private sealed class Panel(int order, Vector4 color, float x) : IDrawListSource
    {
        private readonly DrawList _list = new() { SortingOrder = order };

        public bool IsDrawable { get; set; } = true;

        public int SortingOrder => order;

        public int Builds { get; private set; }

        public DrawList Build()
        {
            Builds++;
            _list.Clear();
            _list.AddQuad(null, x, 20, 100, 100, color);
            return _list;
        }
    }

    private sealed class QuitAfter : Component
    {
        /// <summary>
        /// The default is never reached in a test, so the component only counts unless a test sets
        /// a limit.
        /// </summary>
        public int Frames { get; set; } = int.MaxValue;

        public int Updates { get; private set; }

        public int Quits { get; private set; }

        public (int Width, int Height) SeenScreen { get; private set; }

        protected override void OnUpdate()
        {
            Updates++;
            SeenScreen = (Screen.Width, Screen.Height);
            if (Updates == Frames)
            {
                FrameLoop.Quit();
            }
        }

        protected override void OnQuit() => Quits++;
    }

    [Fact]
    public void RunsFramesPaintsCanvasesInOrderAndWritesTheLastFrame()
    {
        using var log = new TestLog();
        var shot = Path.Combine(WindowTests.ShotDir, $"backend-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend(screenshotOnClose: shot);
        FrameLoop.Start(backend, new EngineOptions { Title = "frames", Width = 320, Height = 200, MaxFrames = 6 });
        Assert.Equal((320, 200), (Screen.Width, Screen.Height));
        // Registered front first: the sorting order, not the registration, decides what is on top.
        var front = new Panel(5, new Vector4(0, 0, 1, 1), 60);
        var back = new Panel(1, new Vector4(1, 0, 0, 1), 10);
        var hidden = new Panel(9, new Vector4(0, 1, 0, 1), 10) { IsDrawable = false };
        DrawLists.Register(front);
        DrawLists.Register(back);
        DrawLists.Register(hidden);
        var quitter = new SceneObject("quitter").AddComponent<QuitAfter>(null);

        // Nothing calls Quit here; MaxFrames ends the run, and the quit notice must still arrive
        // once.
        Assert.Equal(6, FrameLoop.Run());
        // One build per frame for each visible panel; the hidden one has the highest order but
        // must not be built.
        Assert.Equal((6, 6, 0), (front.Builds, back.Builds, hidden.Builds));
        Assert.Equal(1, quitter.Quits);
        Assert.Equal((320, 200), quitter.SeenScreen);
        Assert.False(RaylibWindow.IsOpen);

        Assert.True(File.Exists(shot));
        Assert.Contains(log.Entries, e => e.Message.Contains(shot, StringComparison.Ordinal));
        var png = Texture.FromEncoded(File.ReadAllBytes(shot), "shot", Textures.ImageDecoder.Instance);
        Assert.Equal((320, 200), (png.Width, png.Height));
        // Four bytes per pixel, rows from the top, alpha left out: (30, 50) starts at (50 * 320 +
        // 30) * 4 = 64120. The back square covers x 10 to 110 and the front one 60 to 160, so x =
        // 80 lies in both.
        byte[] Px(int x, int y) => png.Pixels!.AsSpan(((y * 320) + x) * 4, 3).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0 }, Px(30, 50)); // back panel only
        Assert.Equal(new byte[] { 0, 0, 255 }, Px(80, 50)); // overlap: front wins
        Assert.Equal(new byte[] { 0, 0, 255 }, Px(150, 50));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AWindowLargerThanADisplayCanHaveIsRefusedBeforeTheWindowLibrarySeesIt()
    {
        using var log = new TestLog();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => FrameLoop.Start(new RaylibBackend(), new EngineOptions { Width = int.MaxValue, Height = 100 }));
        Assert.Contains("more than a display can have", error.Message, StringComparison.Ordinal);
        Assert.False(RaylibWindow.IsOpen);
        // A refused start must leave no backend services behind, or the next Start would meet a
        // half-open state.
        Assert.Same(BackendServices.None, FrameLoop.Services);
    }

    [Fact]
    public void QuitFromAComponentClosesCleanlyAndPacesToTheTargetRate()
    {
        using var log = new TestLog();
        Clock.TargetFrameRate = 30;
        FrameLoop.Start(new RaylibBackend(), new EngineOptions { Width = 200, Height = 100 });
        var quitter = new SceneObject("quitter").AddComponent<QuitAfter>(q => q.Frames = 10);
        // Only a lower bound is checked, since a slow machine may take longer: nine gaps make 0.3
        // s, less 5 percent is 0.285 s.
        var watch = Stopwatch.StartNew();
        var frames = FrameLoop.Run();
        watch.Stop();
        Assert.Equal(10, frames);
        Assert.Equal(1, quitter.Quits);
        Assert.False(RaylibWindow.IsOpen);
        // Nine paced gaps of 1/30 s at least (the loop does not wait after the quit).
        Assert.True(watch.Elapsed.TotalSeconds >= 9 / 30.0 * 0.95, $"10 frames at 30 per second took {watch.Elapsed.TotalSeconds:F3} s");
    }

    [Fact]
    public unsafe void ClosingTheWindowEndsTheRunWithTheQuitNotice()
    {
        using var log = new TestLog();
        // The close request finds its window by title, so a unique one keeps it from hitting
        // another window.
        var title = $"close-{Guid.NewGuid():N}";
        // The frame limit only guards the test; the close request is what ends the loop.
        FrameLoop.Start(new RaylibBackend(), new EngineOptions { Title = title, Width = 200, Height = 100, MaxFrames = 600 });
        var quitter = new SceneObject("quitter").AddComponent<QuitAfter>(null);
        // These frames show that the window runs without a quit notice until the close is asked
        // for.
        FrameLoop.StepFrames(3);
        Assert.Equal(0, quitter.Quits);
        XServer.RequestClose(title);
        var frames = FrameLoop.Run();
        // A count below 600 proves that the close request, not the frame limit, ended the run.
        Assert.InRange(frames, 1, 599);
        Assert.Equal(1, quitter.Quits);
        Assert.False(RaylibWindow.IsOpen);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ScreenSizeFollowsTheWindowAndScreenshotsCanBeAskedForMidRun()
    {
        using var log = new TestLog();
        var backend = new RaylibBackend();
        FrameLoop.Start(backend, new EngineOptions { Width = 240, Height = 160 });
        try
        {
            var shot = Path.Combine(WindowTests.ShotDir, $"mid-{Guid.NewGuid():N}.png");
            FrameLoop.StepFrames(2);
            // The size is changed behind the engine's back, so the loop gets a few frames to
            // notice it and update Screen.
            RL.SetWindowSize(300, 180);
            FrameLoop.StepFrames(3);
            Assert.Equal((300, 180), (Screen.Width, Screen.Height));
            // The request only queues the picture; the file exists once the next frame has been
            // stepped.
            Assert.True(Screen.RequestScreenshot(shot));
            FrameLoop.StepFrames(1);
            Assert.True(File.Exists(shot));
            Assert.Equal((300, 180), (backend.LastFrame!.Width, backend.LastFrame.Height));
        }
        finally
        {
            // StepFrames does not end the run, so the window has to be closed here even when an
            // assertion fails.
            FrameLoop.Shutdown();
        }
    }
}
