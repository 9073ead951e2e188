/*
 * Runs the game's Lua code from a zip archive that is read whole into memory and unscrambled
 * there. Init builds the environment through InitLuaEnv; OnInit must follow to publish the Macro
 * table, run Common.Main and attach the LuaUpdater, and StartGame then runs GameMain. Text chunks
 * go through SafeDoString, which logs Lua errors instead of throwing, so a failed script doesn't
 * stop the sequence. A null luaEnv marks a host without a running environment, and the methods
 * that need one return early. HasGameStart holds back scene, focus and quit events until GameMain
 * has been started.
 */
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

    public static ZipArchive? gameLua;

    /// <summary>Scrambling key of the script archive; from the setting "secretKey".</summary>
    public static string secretKey = string.Empty;

    /// <summary>
    /// Null until InitLuaEnv succeeds, and again after Dispose.
    /// </summary>
    public LuaEnv? luaEnv;
    public LuaUpdater? luaUpdater;
    public LuaFunction? require;
    public TovaNetworkSeam? network;
    /// <summary>
    /// Set after GameMain.Start() was attempted, even if that chunk ended in a logged Lua error.
    /// </summary>
    public bool HasGameStart;
    public string AssetbundleName = string.Empty;

    public override void Init()
    {
        base.Init();
        Scenes.Loaded += OnSceneLoaded;
        LuaTimerAndScale.init();
        LuaTimer.init();
        InitLuaEnv();
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) => LevelWasLoaded();

    public void InitLuaEnv()
    {
        try
        {
            // A key that is already set wins; the setting is read only while the field is empty,
            // so a Restart reuses the first value found.
            if (string.IsNullOrEmpty(secretKey))
            {
                secretKey = Settings.GetString(ScriptArchive.KeySetting, string.Empty);
            }

            var path = Path.Combine(Folders.DataPath, "assets", ScriptArchive.FileName);
            var bytes = File.ReadAllBytes(path);
            // Unscrambling works in place and must come before ZipArchive parses the bytes. The
            // archive goes on reading from this same array, so it must not be changed afterwards.
            Decrypt(bytes);
            // The old archive is released only after the new file has been read, so a failed read
            // leaves it usable.
            gameLua?.Dispose();
            gameLua = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.Error("InitLuaEnv: script.asset cannot be opened: " + ex.Message);
            return;
        }

        VeltoSdkAdapter.CSVLTReportEvent("1010180", null);
        try
        {
            luaEnv = new LuaEnv();
        }
        catch (Exception ex)
        {
            // With the field null, a following OnInit or StartGame returns at its own check.
            luaEnv = null;
            EngineLog.Error("InitLuaEnv null!!!");
            EngineLog.Exception(ex);
            return;
        }

        HasGameStart = false;
        // The loader has to be in place before the first require, because script modules are found
        // only through it.
        luaEnv.AddLoader(CustomLoader);
        LuaBuiltins.Register(luaEnv);
        require = luaEnv.GetGlobal<LuaFunction>("require");
        VeltoSdkAdapter.CSVLTReportEvent("1010185", null);
    }

    /// <summary>
    /// The order matters: Macro is set first so that Common.Main can read it while loading, and the
    /// updater comes last because it looks up its global functions once, after Common.Main has had
    /// the chance to define them.
    /// </summary>
    public void OnInit()
    {
        if (luaEnv == null)
        {
            return;
        }

        SetMacro();
        LoadScript("Common.Main");
        // An updater left from before a Restart is reused; a second component would call the Lua
        // frame functions twice per frame.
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

        var result = luaEnv.DoString(scriptContent, "chunk");
        if (!result.Ok)
        {
            LogLuaError(result.Error, result.Traceback);
        }
    }

    /// <summary>
    /// Lua's require returns the cached value in package.loaded, so the entry is cleared first to
    /// make the module's code run again. Lua code still holding the old module table keeps the old
    /// one.
    /// </summary>
    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    /// <summary>
    /// With restart, the running module is stopped and its code executed anew. Without it, a module
    /// loaded earlier comes from the require cache and only HotfixMain.Start() runs again.
    /// </summary>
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
    /// StopHotfix needs the old environment, so it precedes Dispose. If InitLuaEnv fails, luaEnv
    /// stays null and OnInit does nothing. HasGameStart is false afterwards, so GameMain gets no
    /// events until StartGame is called again.
    /// </summary>
    public void Restart()
    {
        StopHotfix();
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    public LuaFunction? GetGlobalFunction(string luaName, string funcName)
    {
        var table = luaEnv?.GetGlobal<LuaTable>(luaName);
        return table?.Get<LuaFunction>(funcName);
    }

    public LuaFunction? GetGlobalFunction(string funcName) => luaEnv?.GetGlobal<LuaFunction>(funcName);

    /// <summary>
    /// A missing environment or table gives the default of T, so for long a caller can't tell a
    /// missing table from a stored 0.
    /// </summary>
    public T? GetGlobalValue<T>(string luaName, string key)
    {
        var table = luaEnv?.GetGlobal<LuaTable>(luaName);
        return table == null ? default : table.Get<T>(key);
    }

    /// <summary>
    /// Calls Lua's own require, so a module runs once and later calls get the cached value. A
    /// module that returns no table, for which require yields true, gives null without a log entry.
    /// </summary>
    public LuaTable? Require(string luaPath)
    {
        if (require == null)
        {
            return null;
        }

        var result = require.Call(luaPath);
        if (!result.Ok)
        {
            EngineLog.Error(result.Error);
            return null;
        }

        return result.First as LuaTable;
    }

    /// <summary>
    /// Runs the file on every call, since it bypasses require and package.loaded. CustomLoader
    /// rewrites path, so "A.B" runs as chunk "A/B.lua" while luaPath keeps the requested name for
    /// the error text.
    /// </summary>
    public LuaTable? DoFile(string luaPath)
    {
        if (luaEnv == null)
        {
            return null;
        }

        var path = luaPath;
        var bytes = CustomLoader(ref path);
        if (bytes == null)
        {
            EngineLog.Error(BindingName + " exception : module '" + luaPath + "' not found in " + ScriptArchive.FileName);
            return null;
        }

        var result = luaEnv.DoBytes(bytes, path);
        if (!result.Ok)
        {
            LogLuaError(result.Error, result.Traceback);
            return null;
        }

        return result.First as LuaTable;
    }

    /// <summary>Module loader: "A.B" → "A/B.lua" (written back), served by the entry named "B.lua".</summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace('.', '/') + ".lua";
        var archive = gameLua;
        if (archive == null)
        {
            return null;
        }

        var name = filepath[(filepath.LastIndexOf('/') + 1)..];
        ZipArchiveEntry? entry = null;
        // Folders are ignored: "Common.Main" looks for "Main.lua", and the first entry with that
        // name is taken. Script file names must therefore be unique across the whole archive.
        foreach (var e in archive.Entries)
        {
            if (string.Equals(e.Name, name, StringComparison.Ordinal))
            {
                entry = e;
                break;
            }
        }

        if (entry == null)
        {
            return null;
        }

        var buffer = new byte[entry.Length];
        using var stream = entry.Open();
        // A decompressing stream may return fewer bytes per read than asked; ReadExactly loops
        // until the buffer, sized to the uncompressed length, is full, and throws if the data ends
        // early.
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>XOR of every byte with the low 8 bits of secretKey[i mod n]; in place, its own inverse.</summary>
    public static void Decrypt(byte[] bytes) => ScriptArchive.Scramble(bytes, secretKey);

    public void SetNetWork(TovaNetworkSeam? net) => network = net;

    public void RunGMCode(string code) => SafeDoString(code);

    public LuaEnv? GetLuaEnv() => luaEnv;

    /// <summary>
    /// Copies the values at the time of the call; a later change of RuntimeSettings.isAudit reaches
    /// Lua only when this runs again.
    /// </summary>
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
            // The updater drops its function references before the environment that owns them is
            // disposed.
            luaUpdater?.OnDispose();
            luaEnv?.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Error(BindingName + " exception : " + ex.Message + "\n " + ex.StackTrace);
        }
        finally
        {
            // Cleared even when disposal throws, so no later call reaches a half-disposed
            // environment.
            luaEnv = null;
            require = null;
            HasGameStart = false;
        }
    }

    /// <summary>
    /// Both timers and the network advance even while luaEnv is null.
    /// </summary>
    protected override void OnUpdate()
    {
        luaEnv?.Tick();
        LuaTimerAndScale.tick(Clock.DeltaTime);
        LuaTimer.tick(Clock.UnscaledDeltaTime);
        network?.UpdateNetwork();
    }

    public void LevelWasLoaded()
    {
        if (luaEnv != null && HasGameStart)
        {
            SafeDoString("GameMain.OnLevelWasLoaded()");
        }
    }

    protected override void OnQuit() => OnApplicationQuit();

    public void OnApplicationQuit()
    {
        if (luaEnv != null && HasGameStart)
        {
            SafeDoString("GameMain.OnApplicationQuit()");
        }
    }

    protected override void OnFocusChanged(bool isFocus) => OnApplicationFocus(isFocus);

    public void OnApplicationFocus(bool isFocus)
    {
        if (luaEnv != null && HasGameStart)
        {
            // Looked up on each event and called directly to pass the bool; a GameMain without
            // this function is skipped silently.
            var func = GetGlobalFunction("GameMain", "OnApplicationFocus");
            if (func != null)
            {
                var result = func.Call(isFocus);
                if (!result.Ok)
                {
                    LogLuaError(result.Error, result.Traceback);
                }
            }
        }
    }

    /// <summary>Raised for every Lua error the host logs (message, traceback); the error overlay listens.</summary>
    public static event Action<string, string>? LuaError;

    private static void LogLuaError(string message, string traceback)
    {
        EngineLog.Error(BindingName + " exception : " + message + "\n " + traceback);
        LuaError?.Invoke(message, traceback);
    }

    protected override void OnDestroyed()
    {
        Scenes.Loaded -= OnSceneLoaded;
        // Only the registered instance clears the singleton slot, so destroying a duplicate leaves
        // the live one registered.
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }
}
