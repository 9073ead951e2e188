using System.Text.Json;
using Marlin.Engine;
using Marlin.Engine.Assets;

namespace Marlin.Kit.Audio;

/// <summary>
/// A sound bank stored in an asset bundle (kind "soundbank"): the bank JSON with its clip files
/// as base64 strings. The bank is parsed, and its clips decoded, when the asset is loaded.
/// </summary>
public sealed class SoundBankAsset : EngineObject
{
    public const string Kind = "soundbank";

    private SoundBankAsset(SoundBank bank, string name)
        : base(name) => Bank = bank;

    public SoundBank Bank { get; }

    /// <summary>Makes bundles able to hold banks (the kit's runtime installs it).</summary>
    public static void Register()
    {
        if (!AssetKind.IsKnown(Kind))
        {
            AssetKind.Register(Kind, static (name, _, payload) =>
            {
                try
                {
                    return Read(name, payload);
                }
                catch (FormatException ex)
                {
                    // The bundle reader logs this kind of failure and answers no asset.
                    throw new InvalidDataException(ex.Message, ex);
                }
            });
        }
    }

    /// <summary>Reads a bank payload; a malformed one is a <see cref="FormatException"/> naming the asset.</summary>
    public static SoundBankAsset Read(string name, byte[]? payload)
    {
        if (payload is null)
        {
            throw new FormatException($"sound bank {name}: no payload");
        }

        Dictionary<string, byte[]> clips = new(StringComparer.Ordinal);
        string bankJson;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bank", out var bank) || bank.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"sound bank {name}: the payload holds no bank object");
            }

            bankJson = bank.GetRawText();
            if (root.TryGetProperty("clips", out var files))
            {
                if (files.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"sound bank {name}: \"clips\" is not an object");
                }

                foreach (var file in files.EnumerateObject())
                {
                    if (file.Value.ValueKind != JsonValueKind.String || !file.Value.TryGetBytesFromBase64(out var bytes))
                    {
                        throw new FormatException($"sound bank {name}: clip file {file.Name} is not base64 text");
                    }

                    clips[file.Name] = bytes;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Invalid UTF-8 inside a string surfaces as InvalidOperationException when it is read.
            throw new FormatException($"sound bank {name}: {ex.Message}", ex);
        }

        return new SoundBankAsset(SoundBank.Parse(bankJson, f => clips.GetValueOrDefault(f), name), name);
    }
}
