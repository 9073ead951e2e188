/*
 * Checks sound banks from their JSON source to the sound engine. Build writes a bank, one clip and
 * a bundle list of its own in place of the standard set, then runs the builder. The first test
 * loads the result by bank name; the others expect the builder to refuse bad sources and the
 * reader to reject bad payloads. Nothing here initialises the bundle layer or steps frames.
 */
using System.Text.Json;
using Marlin.Content.Bundles;
using Marlin.Engine.Audio;
using Marlin.Kit.Audio;
using MarlinEngine;

namespace Marlin.Shell.Tests.Resources;

/// <summary>Sound banks built into bundles by the content builder and loaded by the launch's loader.</summary>
public sealed class SoundBankBundleTests : ResourcesTestBase
{
    /// <summary>
    /// Two clip names share one wave file, so the test can tell whether clips are kept by name: two
    /// must arrive, not one.
    /// </summary>
    private const string Bank = """
        {"name": "Sample", "clips": {"tick": "clips/tick.wav", "again": "clips/tick.wav"},
         "events": [{"name": "click_1", "actions": [{"type": "play", "clip": "tick"}]}, {"name": "StopCV", "actions": [{"type": "stop"}]}]}
        """;

    public SoundBankBundleTests() => SoundBankAsset.Register();

    /// <summary>
    /// Clip paths in a bank are relative to the bank's own folder: clips/tick.wav in
    /// sound/Sample.json means sound/clips/tick.wav, where the clip is written.
    /// </summary>
    private BundleBuildResult Build(string bank, string clipPath = "sound/clips/tick.wav")
    {
        Source("sound/Sample.json", bank);
        var clip = Path.Combine(ContentDir, clipPath);
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        // Makes a clip of 0.25 seconds, the length the load test expects to read back.
        File.WriteAllBytes(clip, WavInfo.Make(0.25));
        var bundles = new object[] { new { name = "sound/sample.asset", assets = new object[] { new { source = "sound/Sample.json", kind = "soundbank", name = "Sample" } } } };
        Source("bundles.json", JsonSerializer.Serialize(new { bundles }));
        return BundleBuilder.Build(new BundleBuildOptions { ContentFolder = ContentDir, OutputFolder = AssetsDir });
    }

    [Fact]
    public void A_built_bank_bundle_is_loaded_with_its_clips()
    {
        var result = Build(Bank);
        Assert.True(File.Exists(result.Files["sound/sample.asset"]));
        // The result is checked straight after the call, so the bank has to be complete when
        // LoadBank returns.
        Assert.True(SoundBankLoader.LoadBank("Sample"));
        var bank = Assert.Single(SoundEngine.Banks);
        Assert.Equal(2, bank.Clips.Count);
        Assert.Equal(0.25, bank.Clips["tick"].Length, 3);
        Assert.True(SoundEngine.HasEvent("click_1"));
        Assert.Contains(Messages(), m => m.Contains("loaded from its bundle", StringComparison.Ordinal));
        // The bank must remain usable without its bundle, which may not stay open after the load.
        Assert.Null(Marlin.Engine.Assets.AssetBundle.FindOpen("sound/sample.asset"));
    }

    [Theory]
    [InlineData("""{"name": "Sample", "clips": {"x": "../../outside.wav"}, "events": []}""", "outside the content folder")]
    [InlineData("""{"name": "Sample", "clips": {"x": "clips/none.wav"}, "events": []}""", "clip file clips/none.wav is missing")]
    [InlineData("""{"name": "Sample", "clips": {"x": 3}, "events": []}""", "clip x names no file")]
    [InlineData("""[1]""", "a sound bank is a JSON object")]
    [InlineData("""{"name": """, "sound bank:")]
    public void The_builder_refuses_banks_it_cannot_pack(string bank, string message)
    {
        // The first case climbs from content/sound to exactly this file. Because it exists, the
        // refusal must come from its place outside the content folder and not from a missing file.
        File.WriteAllBytes(Path.Combine(TempDir, "outside.wav"), WavInfo.Make(0.1));
        var ex = Assert.Throws<BundleBuildException>(() => Build(bank));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"clips": {}}""")]
    [InlineData("""{"bank": {"name": "Sample", "events": []}, "clips": {"a": "not base64!"}}""")]
    [InlineData("""{"bank": {"name": "Sample", "events": [{"actions": [{"type": "fly"}]}]}}""")]
    [InlineData("""{"bank": """)]
    public void A_malformed_bank_payload_is_a_format_error(string payload)
    {
        // Throws demands FormatException itself, not a derived type, so the broken JSON in the
        // last case must be converted as well. The others lack the bank, carry invalid base64 or
        // use an unknown action type.
        Assert.Throws<FormatException>(() => SoundBankAsset.Read("Sample", System.Text.Encoding.UTF8.GetBytes(payload)));
    }
}
