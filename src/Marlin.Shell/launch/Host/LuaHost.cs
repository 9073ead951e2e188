using System.IO.Compression;
using Marlin.Engine;
using Marlin.Lua;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// Owns the one Lua environment: opens the scrambled script archive, serves every require
/// from it by file name, runs the common main module and the game module, forwards frame
/// callbacks and application events to Lua. Main thread only.
/// </summary>
public sealed class LuaHost : MonoSingleton<LuaHost>
{
    /// <summary>Name the binding reports in error lines.</summary>
    public const string BindingName = "LuaEnv";

    public const string HotfixModule = "HotfixMain";

    private static ZipArchive? s_gameLua;
    private static Dictionary<string, ZipArchiveEntry>? s_entries;

    /// <summary>The opened script archive; indexed by entry file name whenever it is set (also from Lua).</summary>
    public static ZipArchive? gameLua
    {
        get => s_gameLua;
        set
        {
            s_entries = value == null ? null : ScriptArchive.IndexByName(value);
            s_gameLua = value;
        }
    }

    /// <summary>Scrambling key of the script archive; from the setting "secretKey". Not visible to Lua.</summary>
    public static string secretKey = string.Empty;

    public LuaEnv? luaEnv;
    public LuaUpdater? luaUpdater;
    public LuaFunction? require;
    public Networks.TovaNetworkBase? network;
    public bool HasGameStart;
    public string AssetbundleName = string.Empty;

    /// <summary>The host whose per-frame work the frame schedule runs: the live, enabled singleton, or none.</summary>
    public static LuaHost? Running => mInstance is { IsAlive: true, IsActiveAndEnabled: true } host ? host : null;

    /// <summary>The frame forwarder when it is live and enabled.</summary>
    public LuaUpdater? Updater => luaUpdater is { IsAlive: true, IsActiveAndEnabled: true } u ? u : null;

    public override void Init()
    {
        base.Init();
        ShellFrame.Install();
        Scenes.Loaded += OnSceneLoaded;
        LuaTimerAndScale.init();
        LuaTimer.init();
        InitLuaEnv();
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) => LevelWasLoaded();

    public void InitLuaEnv()
    {
        if (OpenScriptArchive() is { } archive)
        {
            InitLuaEnv(archive);
        }
    }

    /// <summary>Reads and unscrambles script.asset and opens it; null (logged) when that fails.</summary>
    private static ZipArchive? OpenScriptArchive()
    {
        try
        {
            if (string.IsNullOrEmpty(secretKey))
            {
                secretKey = Settings.GetString(ScriptArchive.KeySetting, string.Empty);
            }

            var path = Path.Combine(Folders.DataPath, "assets", ScriptArchive.FileName);
            var bytes = File.ReadAllBytes(path);
            Decrypt(bytes);
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            // The central directory is read on first use: a damaged one fails here, not at a require.
            _ = archive.Entries.Count;
            return archive;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.Error("InitLuaEnv: script.asset cannot be opened: " + ex.Message);
            return null;
        }
    }

    private void InitLuaEnv(ZipArchive archive)
    {
        // The old archive closes only once the new one is open and in place.
        var old = gameLua;
        gameLua = archive;
        if (old != null && !ReferenceEquals(old, archive))
        {
            old.Dispose();
        }

        VeltoSdkAdapter.CSVLTReportEvent("1010180", null);
        try
        {
            luaEnv = new LuaEnv();
        }
        catch (Exception ex)
        {
            luaEnv = null;
            EngineLog.Error("InitLuaEnv null!!!");
            EngineLog.Exception(ex);
            return;
        }

        HasGameStart = false;
        luaEnv.AddLoader(CustomLoader);
        LuaBuiltins.Register(luaEnv);
        ShellModules.RegisterLua(luaEnv);
        require = luaEnv.GetFunction("require");
        VeltoSdkAdapter.CSVLTReportEvent("1010185", null);
    }

    public void OnInit()
    {
        if (luaEnv == null)
        {
            return;
        }

        SetMacro();
        LoadScript("Common.Main");
        luaUpdater = SceneObject.GetComponent<LuaUpdater>() ?? SceneObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    public void StartGame()
    {
        if (luaEnv == null)
        {
            EngineLog.Info("LuaHost.cs StartGame: luaEnv is null");
            return;
        }

        LoadScript("GameMain");
        SafeDoString("GameMain.Start()");
        HasGameStart = true;
    }

    public void LoadScript(string scriptName) => SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "require('{0}')", scriptName));

    /// <summary>Runs a chunk named "chunk"; an error is logged with its traceback and goes no further.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (luaEnv == null)
        {
            return;
        }

        if (!luaEnv.TryDoString(scriptContent, "chunk", out var error))
        {
            LogLuaError(error!);
        }
    }

    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    public void StartHotfix(bool restart)
    {
        if (luaEnv == null)
        {
            return;
        }

        if (restart)
        {
            StopHotfix();
            ReloadScript(HotfixModule);
        }
        else
        {
            LoadScript(HotfixModule);
        }

        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    /// <summary>
    /// Stops the hot fix, closes the environment and builds a new one from script.asset. The
    /// new archive is opened first: when it cannot be, the running game and its archive stay.
    /// </summary>
    public void Restart()
    {
        var archive = OpenScriptArchive();
        if (archive == null)
        {
            EngineLog.Error("Restart: the running game goes on with the archive it has");
            return;
        }

        StopHotfix();
        Dispose();
        // Dispose dropped the scene-loaded subscription; the restarted game still wants it.
        Scenes.Loaded -= OnSceneLoaded;
        Scenes.Loaded += OnSceneLoaded;
        InitLuaEnv(archive);
        OnInit();
    }

    public LuaFunction? GetGlobalFunction(string luaName, string funcName)
    {
        // A value of another type at the path answers none, as a missing one does.
        var table = luaEnv?.GetTable(luaName);
        return table?.GetPath<object>(funcName) as LuaFunction;
    }

    public LuaFunction? GetGlobalFunction(string funcName) => luaEnv?.GetFunction(funcName);

    public T? GetGlobalValue<T>(string luaName, string key)
    {
        var table = luaEnv?.GetTable(luaName);
        return table == null ? default : table.GetPath<T>(key);
    }

    public LuaTable? Require(string luaPath)
    {
        if (require == null)
        {
            return null;
        }

        try
        {
            var results = require.CallArgs(luaPath);
            return results.Length > 0 ? results[0] as LuaTable : null;
        }
        catch (LuaException ex)
        {
            EngineLog.Error(ex.Error.Message);
            return null;
        }
    }

    /// <summary>
    /// Runs the module's file again and answers its first result when that is a table. A module
    /// missing from the archive or a failing chunk throws a <see cref="LuaException"/>: called
    /// from Lua, the caller sees the error (a pcall catches it).
    /// </summary>
    public LuaTable? DoFile(string luaPath)
    {
        if (luaEnv == null)
        {
            return null;
        }

        var path = luaPath;
        var bytes = CustomLoader(ref path)
            ?? throw new LuaException(new LuaError("module '" + luaPath + "' not found:\n\tno entry '" + path[(path.LastIndexOf('/') + 1)..] + "' in " + ScriptArchive.FileName, string.Empty));
        if (!luaEnv.TryDoBytes(bytes, path, out var results, out var error))
        {
            throw new LuaException(error!);
        }

        return results.Length > 0 ? results[0] as LuaTable : null;
    }

    /// <summary>Module loader: "A.B" → "A/B.lua" (written back), served by the entry named "B.lua".</summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace('.', '/') + ".lua";
        var entries = s_entries;
        if (entries == null || !entries.TryGetValue(filepath[(filepath.LastIndexOf('/') + 1)..], out var entry))
        {
            return null;
        }

        return ScriptArchive.ReadEntry(entry);
    }

    /// <summary>XOR of every byte with the low 8 bits of secretKey[i mod n]; in place, its own inverse.</summary>
    public static void Decrypt(byte[] bytes) => ScriptArchive.Scramble(bytes, secretKey);

    public void SetNetWork(Networks.TovaNetworkBase? net) => network = net;

    public void RunGMCode(string code) => SafeDoString(code);

    public LuaEnv? GetLuaEnv() => luaEnv;

    public void SetMacro()
    {
        if (luaEnv == null)
        {
            return;
        }

        var macro = luaEnv.NewTable();
        macro.Set("platform", 2L);
        macro.Set("isEditor", false);
        macro.Set("isDev", false);
        macro.Set("isAudit", RuntimeSettings.isAudit);
        macro.Set("hasIAP", true);
        macro.Set("region", 1L);
        macro.Set("clientType", 4L);
        luaEnv.SetGlobal("Macro", macro);
    }

    public override void Dispose()
    {
        try
        {
            Scenes.Loaded -= OnSceneLoaded;
            luaUpdater?.OnDispose();
            if (luaEnv is { } env)
            {
                ShellModules.DropLuaEnv(env);
                env.Dispose();
            }
        }
        catch (Exception ex)
        {
            LogException(ex);
        }
        finally
        {
            luaEnv = null;
            require = null;
            HasGameStart = false;
        }
    }

    public void LevelWasLoaded()
    {
        // The game's optional entry points are skipped when the game does not define them.
        if (luaEnv != null && HasGameStart && GetGlobalFunction("GameMain", "OnLevelWasLoaded") != null)
        {
            SafeDoString("GameMain.OnLevelWasLoaded()");
        }
    }

    protected override void OnQuit() => OnApplicationQuit();

    public void OnApplicationQuit()
    {
        if (luaEnv != null && HasGameStart && GetGlobalFunction("GameMain", "OnApplicationQuit") != null)
        {
            SafeDoString("GameMain.OnApplicationQuit()");
        }
    }

    protected override void OnFocusChanged(bool isFocus) => OnApplicationFocus(isFocus);

    public void OnApplicationFocus(bool isFocus)
    {
        if (luaEnv != null && HasGameStart)
        {
            var func = GetGlobalFunction("GameMain", "OnApplicationFocus");
            if (func != null)
            {
                try
                {
                    func.Call(isFocus);
                }
                catch (LuaException ex)
                {
                    LogLuaError(ex.Error);
                }
            }
        }
    }

    /// <summary>Raised for every Lua error the host logs (message, traceback); the error overlay listens.</summary>
    public static event Action<string, string>? LuaError;

    /// <summary>Logs an exception of Lua work the host runs (a Lua error with its traceback, and to the error listeners).</summary>
    public static void LogException(Exception ex)
    {
        if (ex is LuaException lua)
        {
            LogLuaError(lua.Error);
        }
        else
        {
            EngineLog.Error(BindingName + " exception : " + ex.Message + "\n " + ex.StackTrace);
        }
    }

    private static void LogLuaError(LuaError error)
    {
        EngineLog.Error(BindingName + " exception : " + error.Message + "\n " + error.Traceback);
        RaiseLuaError(error);
    }

    /// <summary>Tells the listeners of <see cref="LuaError"/> about an error already logged elsewhere (the frame forwarder).</summary>
    internal static void RaiseLuaError(LuaError error) => LuaError?.Invoke(error.Message, error.Traceback);

    protected override void OnDestroyed()
    {
        Scenes.Loaded -= OnSceneLoaded;
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }
}
