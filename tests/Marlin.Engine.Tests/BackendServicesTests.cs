/*
 * Checks that the services a backend brings, such as image decoding, clipboard and screen sleep,
 * are installed by FrameLoop.Start and dropped by Reset, and that a texture is freed where it was
 * uploaded. Small fakes record or answer calls, so a test can see which service the engine used.
 * The sleep setting outlasts a new Start but not a Reset, so the order of these calls within a
 * test matters.
 */
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests;

public class BackendServicesTests : EngineTestBase
{
    private sealed class SolidDecoder : IImageDecoder
    {
        /// <summary>
        /// The first encoded byte becomes the red value of a 1 by 1 image, so a test can tell that
        /// this decoder ran. The input must hold at least one byte.
        /// </summary>
        public bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
        {
            (width, height, rgba) = (1, 1, [encoded[0], 0, 0, 255]);
            return true;
        }
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string? Text { get; set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Logs uploads and releases in call order, by texture name.
    /// </summary>
    private sealed class FakeUploader : ITextureUploader
    {
        public List<string> Calls { get; } = [];

        public object Upload(Texture texture)
        {
            Calls.Add("up " + texture.Name);
            return new object();
        }

        public void Release(Texture texture, object handle) => Calls.Add("free " + texture.Name);
    }

    /// <summary>
    /// Open throws; the other members do the least the interface asks for.
    /// </summary>
    private sealed class FailingBackend(BackendServices services) : IEngineBackend
    {
        public string Name => "failing";

        public int ScreenWidth => 1;

        public int ScreenHeight => 1;

        public bool IsFocused => true;

        public bool CloseRequested => false;

        public double RealTime => 0;

        public BackendServices Services { get; } = services;

        public void Open(EngineOptions options) => throw new InvalidOperationException("no window today");

        public void BeginFrame()
        {
        }

        public void Render()
        {
        }

        public void EndFrame()
        {
        }

        public void WaitUntil(double realTime)
        {
        }

        public bool RequestScreenshot(string path) => false;

        public void Close()
        {
        }
    }

    [Fact]
    public void TheEngineStartInstallsTheBackendsServicesAsOneSetAndResetRemovesThem()
    {
        var clipboard = new FakeClipboard { Text = "from the system" };
        var services = new BackendServices { Images = new SolidDecoder(), Clipboard = clipboard };
        Assert.Same(BackendServices.None, FrameLoop.Services);

        FrameLoop.Start(new NullBackend(services));
        Assert.Same(services, FrameLoop.Services);
        Assert.Equal(77, Texture.FromEncoded([77], "red.png").Pixels![0]);
        Assert.Equal("from the system", UIClipboard.Text);
        UIClipboard.Text = "copied";
        Assert.Equal("copied", clipboard.Text);

        // After the reset the engine falls back: an encoded image gives the shared placeholder and
        // a logged error.
        FrameLoop.Reset();
        Assert.Same(BackendServices.None, FrameLoop.Services);
        Assert.Same(Texture.Placeholder, Texture.FromEncoded([77], "red.png"));
        Assert.Contains(Errors, e => e.Message.Contains("no image decoder", StringComparison.Ordinal));
        clipboard.Text = "changed outside";
        Assert.Equal("copied", UIClipboard.Text); // the game's own copy, no longer the backend's
        // The test assembly is a file that surely exists, so the missing loader, not a missing
        // file, explains the null.
        Assert.Null(Fonts.Load(typeof(BackendServicesTests).Assembly.Location));
        Assert.Contains(Errors, e => e.Message.Contains("no font loader", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception from Open reaches the caller, and the engine is left on a NullBackend without
    /// the failed backend's services.
    /// </summary>
    [Fact]
    public void ABackendThatCannotOpenLeavesNoServicesBehind()
    {
        Assert.Throws<InvalidOperationException>(() => FrameLoop.Start(new FailingBackend(new BackendServices { Images = new SolidDecoder() })));
        Assert.Same(BackendServices.None, FrameLoop.Services);
        Assert.IsType<NullBackend>(FrameLoop.Backend);
    }

    [Fact]
    public void ATextureIsFreedByTheUploaderThatHoldsItsHandle()
    {
        var first = new FakeUploader();
        var texture = new Texture(1, 1, TextureFormat.Rgba32, [1, 2, 3, 4], "t") { KeepPixels = true };
        texture.Upload(first);
        texture.Upload(first); // unchanged: no second upload
        // Release takes no uploader: the texture remembers the one that made its handle and gives
        // the handle back there.
        texture.Release();
        Assert.Equal(["up t", "free t"], first.Calls);
    }

    /// <summary>
    /// Records the call before it throws, so a failed attempt shows up in the list too. The takes
    /// flag is the answer given when it does not throw.
    /// </summary>
    private sealed class FakeSleep(string name, List<string> calls, bool takes = true, bool throws = false) : IScreenSleep
    {
        public bool KeepAwake(bool awake)
        {
            calls.Add(name + (awake ? " awake" : " release"));
            return throws ? throw new InvalidOperationException("no display") : takes;
        }
    }

    [Fact]
    public void Never_sleep_holds_the_display_through_the_backend_and_gives_it_back()
    {
        var calls = new List<string>();
        FrameLoop.Start(new NullBackend(new BackendServices { ScreenSleep = new FakeSleep("a", calls) }));
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.SleepTimeout = Screen.NeverSleep; // already held: no second call
        Assert.True(Screen.KeptAwake);
        Screen.SleepTimeout = 60;
        Assert.False(Screen.KeptAwake);

        // Asked before the backend starts; a new backend takes it over; a reset gives it back.
        Screen.SleepTimeout = Screen.NeverSleep;
        // The setting outlasts the start of b: a is released first, then b is asked to hold the
        // display.
        FrameLoop.Start(new NullBackend(new BackendServices { ScreenSleep = new FakeSleep("b", calls) }));
        Assert.True(Screen.KeptAwake);
        FrameLoop.Reset();
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Assert.Equal(["a awake", "a release", "a awake", "a release", "b awake", "b release"], calls);

        // A system that cannot, or fails: not held, the failure logged; no service: nothing held.
        calls.Clear();
        // The reset has put the setting back, so c is asked only when NeverSleep is set again
        // below.
        FrameLoop.Start(new NullBackend(new BackendServices { ScreenSleep = new FakeSleep("c", calls, takes: false) }));
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.False(Screen.KeptAwake);
        // NeverSleep is still set, so d is asked during Start. Its exception is logged and does
        // not stop the start.
        FrameLoop.Start(new NullBackend(new BackendServices { ScreenSleep = new FakeSleep("d", calls, throws: true) }));
        Assert.False(Screen.KeptAwake);
        Assert.Contains(Errors, e => e.Message.Contains("Screen.SleepTimeout", StringComparison.Ordinal));
        FrameLoop.Start(new NullBackend());
        Assert.False(Screen.KeptAwake);
        // Neither c nor d came to hold the display, so neither is told to release it.
        Assert.Equal(["c awake", "d awake"], calls);
    }
}
