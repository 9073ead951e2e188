/*
 * Packs a sound bank and the clip files it names into one JSON payload, so that the bank can
 * travel as a single asset. Pack parses the bank, resolves its clip files against the bank's
 * folder, and embeds them as base64 keyed by the file text the bank uses. A bad bank or clip
 * throws BundleBuildException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlin.Content.Bundles;

/// <summary>
/// The "soundbank" asset kind: a bank JSON (docs/formats.md "Sound banks") stored with its clip
/// files, as one payload {"bank": {...}, "clips": {"file": "base64"}}. Clip files are named relative
/// to the bank's folder and must lie inside the content folder.
/// </summary>
public static class SoundBankPacker
{
    public const string Kind = "soundbank";

    public static byte[] Pack(string bankPath, string contentFolder)
    {
        JsonObject bank;
        try
        {
            // Parsed strictly: comments and trailing commas are refused here, unlike in templates.
            bank = JsonNode.Parse(File.ReadAllText(bankPath)) as JsonObject ?? throw new BundleBuildException(bankPath, "a sound bank is a JSON object");
        }
        catch (JsonException ex)
        {
            throw new BundleBuildException(bankPath, "sound bank: " + ex.Message);
        }

        // The closing separator keeps a sibling such as /content2 from passing as inside /content.
        var root = Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var folder = Path.GetDirectoryName(Path.GetFullPath(bankPath))!;
        var clips = new JsonObject();
        if (bank["clips"] is JsonObject listed)
        {
            foreach (var (name, value) in listed)
            {
                if (value?.GetValueKind() != JsonValueKind.String || value.GetValue<string>() is not { Length: > 0 } file)
                {
                    throw new BundleBuildException(bankPath, $"sound bank: clip {name} names no file");
                }

                // Clips that name the same file share one copy.
                if (clips.ContainsKey(file))
                {
                    continue;
                }

                var full = Path.GetFullPath(Path.Combine(folder, file));
                if (!full.StartsWith(root, StringComparison.Ordinal))
                {
                    throw new BundleBuildException(bankPath, $"sound bank: clip file {file} lies outside the content folder");
                }

                if (!File.Exists(full))
                {
                    throw new BundleBuildException(bankPath, $"sound bank: clip file {file} is missing");
                }

                clips[file] = Convert.ToBase64String(File.ReadAllBytes(full));
            }
        }

        // A bank without a "clips" object gets an empty one here.
        var payload = new JsonObject { ["bank"] = bank.DeepClone(), ["clips"] = clips };
        return JsonSerializer.SerializeToUtf8Bytes(payload);
    }
}
