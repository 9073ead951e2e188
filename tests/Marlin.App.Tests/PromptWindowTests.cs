/*
 * Starts the built program as a child process on a private package copy and judges the prompt by
 * the colours and bright pixels of its exit screenshot. Each test gives Run a Lua statement and an
 * optional language; Run writes the scripts, packs them, stores the language, launches the program
 * and returns the decoded picture as a Shot. The tests then sample fixed points and row bands, so
 * the coordinates below hold only for a 1280 x 720 picture.
 */
using System.Diagnostics;
using System.Globalization;
using Marlin.Engine.Raylib.Textures;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>
/// The real program in a window (Xvfb under the test script): a game whose start opens one of
/// the launch prompts through the launch component, looked at through the exit screenshot.
/// </summary>
public sealed class PromptWindowTests : IDisposable
{
    /// <summary>
    /// Run packs the archive with this key and passes it in no argument, so the program must
    /// already use the same one.
    /// </summary>
    private const string Key = "QWMRLNZKTBXVHPD";

    // Prompt layout of the loading-screen template in a 1280 x 720 window (pixels, y down).
    private static readonly (int X, int Y) PanelCorner = (330, 160);
    /// <summary>
    /// In a prompt with a single button this spot shows the bare panel, which is how the network
    /// test tells the two layouts apart.
    /// </summary>
    private static readonly (int X, int Y) ExitButton = (420, 400);
    private static readonly (int X, int Y) ConfirmButton = (860, 400);
    private static readonly (int X, int Y) CentreButton = (640, 400);
    /// <summary>
    /// Row bands include Top and exclude Bottom, so this one covers 47 rows.
    /// </summary>
    private static readonly (int Top, int Bottom) TitleRows = (175, 222);
    private static readonly (int Top, int Bottom) BodyRows = (262, 322);
    private static readonly (int Top, int Bottom) LoadingDescRows = (508, 542);

    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-prompt-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Download_prompt_opens_with_its_texts_over_the_loading_screen()
    {
        // A null language writes no preferences file, so the program starts without a stored
        // choice.
        var shot = Run("launch:ShowTip(5767168)", language: null);
        AssertColor(shot.At(PanelCorner), 0x22, 0x36, 0x4A);
        AssertColor(shot.At(ExitButton), 0x54, 0x60, 0x6C);
        AssertColor(shot.At(ConfirmButton), 0x3F, 0xA7, 0xF5);
        Assert.True(shot.BrightPixels(TitleRows) > 150, "title text");
        Assert.True(shot.BrightPixels(BodyRows) > 600, "body text");
        // Counts dimmer pixels than the default threshold of 160 would.
        Assert.True(shot.BrightPixels(LoadingDescRows, threshold: 50) > 150, "loading description");
    }

    [Fact]
    public void Network_prompt_has_one_button_and_texts_follow_the_stored_language()
    {
        // Both runs open the same prompt and differ only in the stored language, so differing
        // pixels in the text bands come from the language.
        var english = Run("launch:ShowNetTip('A_10019')", language: null);
        var chinese = Run("launch:ShowNetTip('A_10019')", language: "2");
        foreach (var shot in new[] { english, chinese })
        {
            AssertColor(shot.At(CentreButton), 0x3F, 0xA7, 0xF5);
            // Panel colour at the exit button's place shows that no second button is drawn.
            AssertColor(shot.At(ExitButton), 0x22, 0x36, 0x4A);
            Assert.True(shot.BrightPixels(TitleRows) > 100, "title text");
            Assert.True(shot.BrightPixels(BodyRows) > 400, "body text");
        }

        // The bands span the full window width, and differing hashes mean that at least one pixel
        // differs.
        Assert.NotEqual(english.Row(TitleRows), chinese.Row(TitleRows));
        Assert.NotEqual(english.Row(LoadingDescRows), chinese.Row(LoadingDescRows));
    }

    [Fact]
    public void Forced_update_prompt_shows_exit_and_update()
    {
        var shot = Run("launch:ShowForceUpdateTip()", language: "3");
        AssertColor(shot.At(ExitButton), 0x54, 0x60, 0x6C);
        AssertColor(shot.At(ConfirmButton), 0x3F, 0xA7, 0xF5);
        Assert.True(shot.BrightPixels(BodyRows) > 400, "body text");
    }

    /// <summary>
    /// Allows 20 steps either way in each channel: an expected 0x22 (34) accepts 14 to 54.
    /// </summary>
    private static void AssertColor((byte R, byte G, byte B) actual, int r, int g, int b)
    {
        const int tolerance = 20;
        Assert.True(
            Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"expected about ({r},{g},{b}), found ({actual.R},{actual.G},{actual.B})");
    }

    /// <summary>
    /// The open text is pasted as Lua into GameMain.Start, where the local named launch is in
    /// scope. Each call works in its own randomly named folder, so two runs in one test share
    /// neither data nor package.
    /// </summary>
    private Shot Run(string open, string? language)
    {
        var name = Guid.NewGuid().ToString("N");
        var package = Path.Combine(_dir, name, "package");
        var data = Path.Combine(_dir, name, "data");
        // Replace rewrites the archive and versions.csv, so it must work on a copy and not on the
        // package in the build output that the other runs start from.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "package"), package);
        var src = Path.Combine(_dir, name, "src");
        Directory.CreateDirectory(Path.Combine(src, "Common"));
        File.WriteAllText(Path.Combine(src, "Common", "Main.lua"), "function Update() end");
        File.WriteAllText(Path.Combine(src, "GameMain.lua"), $$"""
            GameMain = {}
            function GameMain.Start()
                local launch = Marlin.GameLaunch.Get()
                {{open}}
            end
            function GameMain.OnApplicationQuit() end
            return GameMain
            """);
        // Needs both scripts written and the package copied first: Pack reads the source folder,
        // and Replace reads the copy's versions.csv.
        PackageScripts.Replace(package, ScriptArchive.Pack(src, Key));
        if (language is not null)
        {
            Directory.CreateDirectory(data);
            // Must be on disk before the program starts, as the language is handed over only
            // through this file.
            File.WriteAllText(Path.Combine(data, "preferences.json"), $$"""{ "LanguageSign_v2": { "string": "{{language}}" } }""");
        }

        var png = Path.Combine(_dir, name, "shot.png");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlin.App.dll"));
        foreach (var arg in new[] { "--frames", "90", "--screenshot", png, "--data-dir", data, "--package-dir", package, "--set", PackageScripts.NothingNewer })
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // Both pipes are drained while the program runs. If they were read only after the wait, a
        // full pipe could block the program and turn the wait into a timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the program did not finish");
        var output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 0, output);
        Assert.True(File.Exists(png), "no screenshot: " + output);
        Assert.True(ImageDecoder.Instance.TryDecode(File.ReadAllBytes(png), out var width, out var height, out var rgba));
        // Shot's indexing and the fixed coordinates depend on this size.
        Assert.Equal((1280, 720), (width, height));
        return new Shot(width, rgba);
    }

    /// <summary>
    /// Creates folders only where a file needs them, so empty ones are not copied. File.Copy throws
    /// if the target exists, so the destination must be fresh.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private sealed record Shot(int Width, byte[] Rgba)
    {
        public (byte R, byte G, byte B) At((int X, int Y) p)
        {
            // Four bytes a pixel, row by row from the top: (640, 400) at width 1280 gives (400 *
            // 1280 + 640) * 4 = 2050560.
            var i = ((p.Y * Width) + p.X) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>Pixels in the rows whose brightest channel is above the threshold (text on the dark panel).</summary>
        public int BrightPixels((int Top, int Bottom) rows, int threshold = 160)
        {
            var count = 0;
            for (var y = rows.Top; y < rows.Bottom; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = ((y * Width) + x) * 4;
                    // Colour counts as well as white, since one bright channel is enough. The
                    // panel colour 0x22364A peaks at 74 and stays below the default threshold.
                    if (Math.Max(Rgba[i], Math.Max(Rgba[i + 1], Rgba[i + 2])) > threshold)
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        /// <summary>
        /// Fingerprint of a band's pixels. String hash codes vary between processes, so compare
        /// values only within one test run and never store them.
        /// </summary>
        public string Row((int Top, int Bottom) rows) =>
            Convert.ToHexString(Rgba.AsSpan(rows.Top * Width * 4, (rows.Bottom - rows.Top) * Width * 4)).GetHashCode(StringComparison.Ordinal).ToString(CultureInfo.InvariantCulture);
    }
}
