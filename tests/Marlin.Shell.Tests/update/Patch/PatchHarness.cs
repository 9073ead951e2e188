using System.Text;
using Marlin.Engine;
using Marlin.Pack.Release;
using MarlinEngine;

namespace Marlin.Shell.Tests.Update.Patch;

/// <summary>
/// A package folder, a data folder and a release folder built with the release tool, and the
/// patch download run in-process on the virtual clock against a real server.
/// </summary>
public sealed class PatchHarness : IDisposable
{
    private readonly Dictionary<string, byte[]> _packageFiles = new(StringComparer.Ordinal);
    private string? _lastRelease;

    public PatchHarness(string root, string packageDir, string dataDir)
    {
        Root = root;
        PackageDir = packageDir;
        DataDir = dataDir;
        Releases = Path.Combine(root, "releases");
        Directory.CreateDirectory(Releases);
        (PrivateKey, PublicKey) = ReleaseSignature.CreateKeyPair();
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        GameLaunch.instance = null;
        ShellModules.ResetForTests();
        Settings.Clear();
        RuntimeSettings.Reset();
        FileUtils.RemoteAssetUrl = null;
        FileUtils.ResetPath();
        AssetBundleLayerReset();
    }

    public string Root { get; }

    public string PackageDir { get; }

    public string DataDir { get; }

    public string Releases { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public string DataAssets => Path.Combine(DataDir, "assets");

    public FirstDownLoadManager? Manager { get; private set; }

    public Routine? Routine { get; private set; }

    /// <summary>Writes the package's asset folder and its versions.csv.</summary>
    public void Package(string version, params (string Path, string Content)[] files)
    {
        var assets = Path.Combine(PackageDir, "assets");
        Directory.CreateDirectory(assets);
        foreach (var (path, content) in files)
        {
            var target = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, content);
            _packageFiles[path] = Encoding.UTF8.GetBytes(content);
        }

        ReleaseBuilder.WritePackageVersions(assets, version);
    }

    /// <summary>
    /// Lays out release <paramref name="version"/>: the package's files (or the previous
    /// release's) with <paramref name="changes"/> over them (a null content removes the file).
    /// </summary>
    public ReleaseReport Release(string version, params (string Path, string? Content)[] changes)
    {
        var assets = Path.Combine(Root, "release-input-" + version);
        if (Directory.Exists(assets))
        {
            Directory.Delete(assets, true);
        }

        var source = _lastRelease ?? Path.Combine(PackageDir, "assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            if (rel == "versions.csv")
            {
                continue;
            }

            var target = Path.Combine(assets, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        foreach (var (path, content) in changes)
        {
            var target = Path.Combine(assets, path);
            if (content == null)
            {
                File.Delete(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, content);
        }

        var previous = _lastRelease != null
            ? Path.Combine(Releases, Versions.FromString(File.ReadAllText(Path.Combine(_lastRelease, ".version"))).GetAppVersionSuffix(), "versions.csv")
            : Path.Combine(PackageDir, "assets", "versions.csv");
        var report = ReleaseBuilder.Build(assets, version, Releases, previous, PrivateKey);
        File.WriteAllText(Path.Combine(assets, ".version"), version);
        _lastRelease = assets;
        return report;
    }

    /// <summary>Points the version endpoints at <paramref name="versionUrl"/> and applies settings ("key", "value").</summary>
    public void Configure(string versionUrl, params (string Key, string Value)[] settings)
    {
        RuntimeSettings.versionUrl = versionUrl;
        RuntimeSettings.versionUrl1 = versionUrl;
        foreach (var (key, value) in settings)
        {
            Settings.Set(key, value);
        }
    }

    /// <summary>A static version reply as nginx serves it.</summary>
    public static string VersionReply(string version, string assetBase, string extra = "") =>
        "{\"v\":\"" + version + "\",\"client_ip\":\"127.0.0.1\",\"ipSwitch\":0,\"data\":{\"url\":\"" + assetBase + "list.txt\",\"burl\":\"\"}" + extra + "}";

    /// <summary>Adds the patch download to a launch-named object and starts its routine.</summary>
    public FirstDownLoadManager Start()
    {
        var owner = new SceneObject("GameLaunch");
        Manager = owner.AddComponent<FirstDownLoadManager>();
        Routine = Manager.StartRoutine(Manager.StartDownload());
        return Manager;
    }

    /// <summary>Steps frames of <paramref name="frame"/> seconds until the condition holds or the real-time limit passes.</summary>
    /// <summary>A <paramref name="frame"/> of 0 steps by the real time passed (the clock then runs in real time).</summary>
    public bool Pump(Func<bool> until, double realSeconds = 20, float frame = 1f / 30f, Action? eachFrame = null, int sleepMs = 1)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        var last = DateTime.UtcNow;
        while (DateTime.UtcNow < end)
        {
            if (until())
            {
                return true;
            }

            var now = DateTime.UtcNow;
            FrameLoop.Step(frame > 0 ? frame : (float)(now - last).TotalSeconds);
            last = now;
            eachFrame?.Invoke();
            Thread.Sleep(sleepMs);
        }

        return until();
    }

    /// <summary>Runs the routine to its end.</summary>
    public bool RunToEnd(double realSeconds = 20, Action? eachFrame = null) => Pump(() => Routine!.IsDone, realSeconds, eachFrame: eachFrame);

    /// <summary>The local version file as written on disk.</summary>
    public VersionFile? LocalVersions() => VersionFile.FromFile(Path.Combine(DataAssets, "versions.csv"));

    public string DataText(string path) => File.ReadAllText(Path.Combine(DataAssets, path));

    public void Dispose()
    {
        if (Manager != null && Manager.IsAlive)
        {
            EngineObject.DestroyNow(Manager.SceneObject);
        }

        Settings.Clear();
        RuntimeSettings.Reset();
        FileUtils.RemoteAssetUrl = null;
        AssetBundleLayerReset();
    }

    private static void AssetBundleLayerReset() => MyAssetBundles.AssetBundleLayer.Reset();
}
