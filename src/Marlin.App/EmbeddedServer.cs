using Marlin.DevServer.Resources;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.App;

/// <summary>
/// The embedded default: the development resource server started in-process on a free port,
/// serving the sample release built with the program ("sample-release" next to it), with the
/// version endpoints pointed at it. Setting <c>update.devServer</c> false switches it off (the
/// endpoints of <c>update.versionUrl</c> / <c>versionUrl1</c> are then used as set).
/// </summary>
public static class EmbeddedServer
{
    public const string EnabledKey = "update.devServer";
    public const string VersionKey = "update.devServerVersion";
    public const string ReleaseFolderKey = "update.devServerRoot";
    public const string FaultsKey = "update.devServerFaults";
    public const string FolderName = "sample-release";

    /// <summary>The release folder the server serves.</summary>
    public static string ReleaseRoot => Settings.GetString(ReleaseFolderKey, Path.Combine(AppContext.BaseDirectory, FolderName));

    /// <summary>Starts the server when the settings ask for it; none otherwise.</summary>
    public static ResourceServer? StartIfEnabled() => Finish(Begin());

    /// <summary>
    /// Starts the server on a worker when the settings ask for it: its start (a web host) takes
    /// over 100 ms, which then overlaps the window's opening. Settings are read here, on the
    /// calling thread; the worker only starts the host. <see cref="Finish"/> completes it.
    /// </summary>
    public static Starting? Begin()
    {
        if (!Settings.GetBool(EnabledKey, true))
        {
            return null;
        }

        var root = ReleaseRoot;
        if (!Directory.Exists(root))
        {
            EngineLog.Warning("embedded resource server: no release folder " + root + "; the version endpoints stay as set");
            return null;
        }

        var version = Settings.GetString(VersionKey, string.Empty);
        var options = new ResourceServerOptions
        {
            ReleaseFolder = root,
            Version = version.Length > 0 ? version : null,
        };
        return new Starting(root, Task.Run(() => ResourceServer.StartAsync(options)));
    }

    /// <summary>Waits for the server <see cref="Begin"/> started and points the version endpoints at it (main thread).</summary>
    public static ResourceServer? Finish(Starting? starting)
    {
        if (starting == null)
        {
            return null;
        }

        var root = starting.Root;
        var server = starting.Server.GetAwaiter().GetResult();
        foreach (var spec in Settings.GetList(FaultsKey))
        {
            try
            {
                server.Faults.Add(Fault.Parse(spec));
            }
            catch (FormatException ex)
            {
                EngineLog.Error(FaultsKey + ": \"" + spec + "\" is skipped: " + ex.Message);
            }
        }

        RuntimeSettings.versionUrl = server.VersionUrl;
        RuntimeSettings.versionUrl1 = server.VersionUrl;
        // The notice and HTTP-helper endpoints answer with the keys of these settings.
        Settings.Set(HttpSettings.NoticeUrlKey, server.BaseUrl + "/notice/get");
        server.Helpers.Configure(Settings.GetString(HttpSettings.NoticeAppIdKey), Settings.GetString(HttpSettings.NoticeAppKeyKey), Settings.GetString(HttpSettings.SignAlphabetKey));
        var publicKey = Path.Combine(root, "publicKey.txt");
        if (!Settings.Has(UpdateSettings.PublicKeyKey) && File.Exists(publicKey))
        {
            // The sample release is signed with a key made for this build; its public half is trusted here.
            Settings.Set(UpdateSettings.PublicKeyKey, File.ReadAllText(publicKey).Trim());
        }

        EngineLog.Info($"embedded resource server on {server.BaseUrl} ({root}), announcing {server.CurrentVersion() ?? "nothing"}");
        return server;
    }

    /// <summary>A server being started: its release folder and the start.</summary>
    public sealed record Starting(string Root, Task<ResourceServer> Server);
}
