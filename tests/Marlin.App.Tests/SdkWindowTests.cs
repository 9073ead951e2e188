/*
 * Plays a player who signs in, cancels one purchase and confirms another, using the SDK's sheets
 * and X pointer events. The constructor starts the engine and installs the SDK in interactive
 * mode; the test calls the account and payment API, waits with Until for a sheet, answers it with
 * Click and checks the recorded callbacks. Until also steps the frames, so sheets, input and
 * callbacks progress only while the test waits or takes a shot.
 */
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Sdk.Desktop;
using MarlinEngine;
using Velto.SDK;

namespace Marlin.App.Tests;

/// <summary>The desktop SDK's login and purchase sheets in a real window, answered with real pointer events.</summary>
public sealed class SdkWindowTests : IDisposable
{
    /// <summary>
    /// Taken in a field initializer, so the lock is held before the constructor touches the shared
    /// engine state.
    /// </summary>
    private readonly WindowLock _window = WindowLock.Take();
    private readonly RaylibBackend _backend;
    private readonly List<string> _events = [];

    public SdkWindowTests()
    {
        // A window and static state left by an earlier test are cleared before the new engine
        // starts.
        RaylibWindow.Current?.Dispose();
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        UIRuntime.Reset();
        Fonts.Reset();
        ShellModules.ResetForTests();
        Folders.SetPackagePath(Path.Combine(GalleryTests.RepoRoot, "content", "package"));
        _backend = new RaylibBackend(fonts: new FontOptions());
        FrameLoop.Start(_backend, new EngineOptions { Title = "sdk sheets", Width = 1280, Height = 720 });
        // Answers true for every address without opening anything.
        UrlOpener.Handler = _ => true;
        DesktopSdk.Install(interactive: true);
        var origin = RL.GetWindowPosition();
        // Parks the pointer in the top right corner, away from the sheet buttons.
        XServer.MovePointer((int)origin.X + 1270, (int)origin.Y + 10);
        FrameLoop.StepFrames(2);
    }

    /// <summary>
    /// Uninstalls the SDK while the engine still runs and releases the lock last, so another window
    /// test cannot start during the teardown.
    /// </summary>
    public void Dispose()
    {
        DesktopSdk.Current?.Uninstall();
        UrlOpener.Reset();
        FrameLoop.Shutdown();
        FrameLoop.Reset();
        ShellModules.ResetForTests();
        _window.Dispose();
    }

    /// <summary>
    /// Turns callbacks into short strings in the test's list, so that their order and number can be
    /// compared. Only the login entry carries data, the user id.
    /// </summary>
    private sealed class Account(List<string> events) : IAccountCallback
    {
        public void OnAccountCallbackLogin(string userId, string deviceId, string authId) => events.Add("login " + userId);

        public void onAccountCallbackReload() => events.Add("reload");

        public void onAccountCallbackBind(VeltoAccountPlatform platform) => events.Add("bind");

        public void OnAccountCallbackUpdatePassword(string userId, string deviceId, string authId) => events.Add("password");

        public void OnAccountCallbackLoginFail() => events.Add("loginfail");

        public void onHikitsugiLoginFailed(int errorCode, string errorMsg) => events.Add("hikitsugi");
    }

    /// <summary>
    /// Steps a frame before each check, so at least one frame passes even if the condition already
    /// holds. Gives up after 300 turns, at least 1.5 seconds.
    /// </summary>
    private static void Until(Func<bool> seen, string what)
    {
        for (var i = 0; i < 300; i++)
        {
            FrameLoop.StepFrames(1);
            Thread.Sleep(5);
            if (seen())
            {
                return;
            }
        }

        Assert.Fail("never saw " + what);
    }

    // Presses and releases on the centre of a sheet button, with frames in between so the press is seen.
    private static void Click(string button)
    {
        // Kept so that the last wait compares against this very sheet and also ends if another one
        // has replaced it.
        var sheet = DesktopSheets.Open ?? throw new InvalidOperationException("no sheet is open");
        var target = sheet.Root.Find("sheet/" + button)!.GetComponent<Button>()!;
        // Window coordinates for the fixed 1280 x 720 size; a name other than "confirm" gets the
        // left button's point.
        var (x, y) = button == "confirm" ? (793, 623) : (486, 623);
        var origin = RL.GetWindowPosition();
        XServer.MovePointer((int)origin.X + x, (int)origin.Y + y);
        // Waiting for the button's own state, not for a number of frames, makes sure that the
        // press lands on it and that the release follows a press it has seen.
        Until(() => target.IsPointerInside, "the pointer over " + button);
        XServer.Button(1, down: true);
        Until(() => target.IsPointerDown, "the press on " + button);
        XServer.Button(1, down: false);
        Until(() => DesktopSheets.Open != sheet, "the sheet closing");
    }

    /// <summary>
    /// The request comes first because the picture is taken by the frame stepped after it.
    /// </summary>
    private FrameCapture Shot(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "marlin-shots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.True(Screen.RequestScreenshot(path));
        FrameLoop.StepFrames(1);
        return _backend.LastFrame!;
    }

    /// <summary>
    /// Alpha is ignored; each colour channel may be off by 12.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) => Math.Abs(p.R - r) <= 12 && Math.Abs(p.G - g) <= 12 && Math.Abs(p.B - b) <= 12;

    [Fact]
    public void The_player_signs_in_and_buys_through_the_sheets_with_the_pointer()
    {
        // Registered before login so that the callback has a listener.
        VeltoAccount.registerAccountListener(new Account(_events));
        VeltoAccount.login();
        Until(() => DesktopSheets.Open != null, "the login sheet");
        var shot = Shot("sdk-login-sheet.png");
        Assert.True(Near(shot.Pixel(640, 400), 0xF4, 0xF1, 0xEA), "the sheet's face");
        Assert.True(Near(shot.Pixel(793, 600), 0x0E, 0x7C, 0x66), "the confirm button");
        Assert.Equal("Sign in", DesktopSheets.Open!.Title);

        Click("confirm");
        Until(() => _events.Count > 0, "the login event");
        // Compares the whole list, so an extra callback such as "reload" fails too.
        Assert.Equal(["login 100001"], _events);

        var results = new List<string>();
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "pearl_60" }, (s, m) => results.Add(s.ToString()));
        Until(() => DesktopSheets.Open != null, "the purchase sheet");
        Assert.Equal("Confirm purchase", DesktopSheets.Open!.Title);
        Click("cancel");
        // The list collects the results of both purchases, hence more than 0 here and more than 1
        // after the second.
        Until(() => results.Count > 0, "the cancelled purchase");

        VeltoPayment.purchase(new VLTPayInfo { ProductId = "pearl_60" }, (s, m) => results.Add(s.ToString()));
        Until(() => DesktopSheets.Open != null, "the second purchase sheet");
        Click("confirm");
        Until(() => results.Count > 1, "the purchase result");
        Assert.Equal(["UserCancel", "Success"], results);
        // Other trace lines are filtered out; the rest must show the three answers in the order
        // given.
        Assert.Equal(
            ["sheet login confirmed", "sheet purchase cancelled", "sheet purchase confirmed"],
            DesktopSdk.Current!.Trace.Lines.Where(l => l.StartsWith("sheet", StringComparison.Ordinal)));
    }
}
