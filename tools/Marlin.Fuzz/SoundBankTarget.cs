/*
 * Fuzzes the payload of a bundled sound bank: JSON that holds the bank description and its clips
 * as base64 WAV data. Run reads it through SoundBankAsset, unloads an accepted bank at once, and
 * treats FormatException as the only refusal; other exceptions escape.
 */
using System.Text;
using Marlin.Engine.Audio;
using Marlin.Kit.Audio;

namespace Marlin.Fuzz;

/// <summary>A bundled sound bank's payload as the bank asset reads it: the JSON, the base64 clips, the bank and its WAV headers.</summary>
public sealed class SoundBankTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds()
    {
        // Both clips share this one tiny generated WAV, which keeps the seed short.
        var wav = Convert.ToBase64String(WavInfo.Make(0.01, 8000));
        yield return Encoding.UTF8.GetBytes($$$"""
            {"bank": {"name": "Sample", "clips": {"c": "c.wav", "v": "v.wav"}, "events": [
              {"name": "click_1", "id": 7, "actions": [{"type": "play", "clip": "c", "loop": true, "volume": 0.5}]},
              {"name": "hero", "actions": [{"type": "play", "switch": "Hero", "variants": {"a": "v"}, "clip": "c"}, {"type": "pause", "target": "click_1"}]},
              {"name": "StopCV", "actions": [{"type": "stop"}, {"type": "stopAll"}, {"type": "resume", "target": "hero"}]}]},
             "clips": {"c.wav": "{{{wav}}}", "v.wav": "{{{wav}}}"}}
            """);
    }

    public bool Run(byte[] input)
    {
        try
        {
            var asset = SoundBankAsset.Read("fuzz", input);
            // Unloading keeps accepted banks from piling up across runs.
            asset.Bank.Unload();
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        // 4294967296 is 2^32, one more than a uint holds, and 1e999 is beyond the range of a
        // double.
        var pieces = new[] { "\"", "{", "}", "[", "]", ",", ":", "null", "-1", "4294967296", "1e999", "\"play\"", "\"stop\"", "\"AAAA\"", "\\u0000", "RIFF" };
        var at = random.Next(text.Length + 1);
        return Encoding.UTF8.GetBytes(text.Insert(at, pieces[random.Next(pieces.Length)]));
    }
}
