using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Kit.Audio;

namespace MarlinEngine;

/// <summary>
/// Loads sound banks into the sound engine. The launch loads the initialisation bank
/// (<see cref="InitBankName"/>) at its fourth step and enables this component, on the boot scene's
/// sound-bank object, last: it then loads the banks named in <see cref="banks"/>. A bank is taken
/// from the bundle "sound/&lt;name&gt;.asset" (asset &lt;name&gt;, kind "soundbank"; downloaded
/// bundles first, then the package's), else from the loose JSON file "sound/&lt;name&gt;.json" of
/// the data folder or the package with its clips beside it (clip paths stay inside that folder).
/// </summary>
public sealed class SoundBankLoader : Component
{
    public const string InitBankName = "Init";
    public const string Folder = "sound";

    /// <summary>Banks loaded when the component is enabled, in order.</summary>
    public List<string> banks { get; set; } = ["Sample"];

    /// <summary>Whether the initialisation bank is loaded (diagnostics, tests).</summary>
    public static bool InitBankLoaded => SoundEngine.Banks.Any(b => b.Name == InitBankName);

    /// <summary>Loads the initialisation bank; false (with an error line) when it is missing or broken.</summary>
    public static bool LoadInitBank() => LoadBank(InitBankName);

    /// <summary>Loads one bank by name; a bank already loaded is kept. False, with an error line, when it cannot be read.</summary>
    public static bool LoadBank(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            EngineLog.Error("SoundBankLoader: refused bank name " + name);
            return false;
        }

        if (SoundEngine.Banks.Any(b => b.Name == name))
        {
            return true;
        }

        if (FromBundle(name) is { } bundled)
        {
            SoundEngine.LoadBank(bundled);
            EngineLog.Info($"SoundBankLoader: bank {bundled.Name} loaded from its bundle, {bundled.Events.Count} events, {bundled.Clips.Count} clips");
            return true;
        }

        var root = FindFolder(name);
        if (root is null)
        {
            EngineLog.Error($"SoundBankLoader: no bank {name} (bundle {BundleName(name)}, or sound/{name}.json in the data folder or the package)");
            return false;
        }

        try
        {
            var json = File.ReadAllText(Path.Combine(root, name + ".json"));
            var bank = SoundBank.Parse(json, file => ReadClip(root, file), Folder + "/" + name + ".json");
            SoundEngine.LoadBank(bank);
            EngineLog.Info($"SoundBankLoader: bank {bank.Name} loaded, {bank.Events.Count} events, {bank.Clips.Count} clips");
            return true;
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            EngineLog.Error($"SoundBankLoader: bank {name} failed: {ex.Message}");
            return false;
        }
    }

    protected override void OnEnabled()
    {
        foreach (var name in banks)
        {
            LoadBank(name);
        }
    }

    /// <summary>The bundle a bank is built into.</summary>
    public static string BundleName(string bank) => Folder + "/" + bank.ToLowerInvariant() + ".asset";

    private static SoundBank? FromBundle(string name)
    {
        var bundleName = BundleName(name);
        var open = AssetBundle.FindOpen(bundleName);
        if (open is not null)
        {
            return open.LoadAsset<SoundBankAsset>(name)?.Bank;
        }

        foreach (var folder in new[] { FileUtils.PersistentPathSys, FileUtils.NativePathSys })
        {
            if (string.IsNullOrEmpty(folder) || !File.Exists(folder + bundleName))
            {
                continue;
            }

            try
            {
                var bundle = AssetBundle.LoadFromFile(bundleName, folder + bundleName);
                try
                {
                    var bank = bundle.LoadAsset<SoundBankAsset>(name)?.Bank;
                    if (bank is null)
                    {
                        EngineLog.Error($"SoundBankLoader: bundle {bundleName} holds no sound bank {name}");
                    }

                    return bank;
                }
                finally
                {
                    bundle.Unload(false);
                }
            }
            catch (InvalidAssetBundleException ex)
            {
                EngineLog.Error($"SoundBankLoader: {ex.Message}");
            }
        }

        return null;
    }

    private static string? FindFolder(string name)
    {
        foreach (var baseDir in new[] { Folders.DataPath, Folders.PackagePath })
        {
            var dir = Path.Combine(baseDir, Folder);
            if (File.Exists(Path.Combine(dir, name + ".json")))
            {
                return dir;
            }
        }

        return null;
    }

    // A clip file named by the bank, read only when it lies inside the bank's folder.
    private static byte[]? ReadClip(string root, string file)
    {
        var full = Path.GetFullPath(Path.Combine(root, file));
        var inside = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            EngineLog.Error("SoundBankLoader: clip path leaves the sound folder: " + file);
            return null;
        }

        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
