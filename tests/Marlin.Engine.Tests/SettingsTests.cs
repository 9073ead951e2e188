/*
 * Checks how settings merge from several sources, and how bad input is refused. The first two
 * tests call Settings.Load with a package folder, an extra file, an environment table and parsed
 * assignments, then read the result through the typed getters. The theory sets one key by hand and
 * hands it to the clock through EngineSettings.Apply. Settings and Clock are reached through
 * static members, so a value set here outlives the call that set it.
 */
using System.Collections;

namespace Marlin.Engine.Tests;

public class SettingsTests : EngineTestBase
{
    [Fact]
    public void LaterSourcesWinAndKeysIgnoreCase()
    {
        Directory.CreateDirectory(Folders.PackagePath);
        File.WriteAllText(Path.Combine(Folders.PackagePath, Settings.FileName), """
            { "engine": { "targetFrameRate": 30, "fixedDeltaTime": 0.02 }, "update": { "gameCode": "zq", "versionUrl": "http://a" }, "flags": { "on": true }, "fonts": ["a.ttf", "b.ttf"] }
            """);
        var extra = Path.Combine(TempDir, "extra.json");
        // A dotted key at the top level means the same setting as the nested form used in the
        // package file.
        File.WriteAllText(extra, """{ "update": { "gameCode": "extra" }, "engine.targetFrameRate": 45 }""");
        // The MARLIN_ prefix is dropped, a double underscore becomes a dot and case is ignored, so
        // the first name reaches update.versionUrl. OTHER lacks the prefix and is left out.
        var environment = new Hashtable { ["MARLIN_UPDATE__VERSIONURL"] = "http://env", ["MARLIN_ENGINE__TARGETFRAMERATE"] = "50", ["OTHER"] = "x" };

        // The frame rate is 30 in the package, 45 in the extra file, 50 in the environment and 60
        // in the assignment, so 60 shows the full order.
        Settings.Load(Folders.PackagePath, extra, environment, [Settings.ParseAssignment("engine.targetFrameRate=60")]);

        Assert.Equal("extra", Settings.GetString("update.gameCode"));
        Assert.Equal("http://env", Settings.GetString("Update.VersionUrl"));
        Assert.Equal("environment", Settings.SourceOf("update.versionUrl"));
        Assert.Equal(60, Settings.GetInt("engine.targetFrameRate"));
        Assert.Equal("--set", Settings.SourceOf("engine.targetFrameRate"));
        Assert.Equal(0.02f, Settings.GetFloat("engine.fixedDeltaTime"));
        Assert.True(Settings.GetBool("flags.on"));
        Assert.Equal(["a.ttf", "b.ttf"], Settings.GetList("fonts"));
        Assert.Equal(7, Settings.GetInt("missing.key", 7));
        Assert.False(Settings.Has("other"));
    }

    [Fact]
    public void BadInputIsReportedWithTheFileOrKey()
    {
        var broken = Path.Combine(TempDir, "broken.json");
        File.WriteAllText(broken, "{ \"a\": ");
        var ex = Assert.Throws<SettingsException>(() => Settings.Load(null, broken, new Hashtable()));
        Assert.Contains(broken, ex.Message, StringComparison.Ordinal);
        Assert.Throws<SettingsException>(() => Settings.Load(null, Path.Combine(TempDir, "none.json"), new Hashtable()));
        Assert.Throws<SettingsException>(() => Settings.ParseAssignment("novalue"));
        Assert.Throws<SettingsException>(() => Settings.ParseAssignment("=x"));
        // The split is at the first equals sign, so the value may contain more of them.
        Assert.Equal(new KeyValuePair<string, string>("a.b", "c=d"), Settings.ParseAssignment("a.b=c=d"));

        // Loading takes the text as it is. The failure comes when GetInt converts it, which is why
        // the message can name both the key and its source.
        Settings.Load(null, null, new Hashtable { ["MARLIN_ENGINE__TARGETFRAMERATE"] = "fast" });
        var typed = Assert.Throws<SettingsException>(() => Settings.GetInt("engine.targetFrameRate"));
        Assert.Contains("engine.targetFrameRate", typed.Message, StringComparison.Ordinal);
        Assert.Contains("environment", typed.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("-0.02", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("1e-30", false)]
    [InlineData("1.01", false)]
    [InlineData("0.0001", true)]
    [InlineData("1", true)]
    public void TheFixedStepIsRefusedOutsideItsRange(string text, bool accepted)
    {
        // 1e-30 used to run the fixed updates without end in the first frame; 0 and NaN crashed.
        Settings.Set(EngineSettings.FixedDeltaTimeKey, text);
        if (accepted)
        {
            EngineSettings.Apply();
            Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), Clock.FixedDeltaTime);
            return;
        }

        var error = Assert.Throws<SettingsException>(EngineSettings.Apply);
        Assert.Contains("0.0001 to 1 seconds", error.Message, StringComparison.Ordinal);
        // A refused value must not reach the clock.
        Assert.Equal(0.02f, Clock.FixedDeltaTime);
        var value = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        // The clock's setter checks the range itself, so code that bypasses the settings is
        // stopped too, with another exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.FixedDeltaTime = value);
    }
}
