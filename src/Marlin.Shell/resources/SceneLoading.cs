using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using MarlinEngine;
using MyAssetBundles;

namespace Core
{
    /// <summary>Loads scenes that live in bundles ("scene/NAME.asset") on top of the open scenes, and unloads them with their bundle reference.</summary>
    public sealed class SceneManager : SingletonBehaviour<SceneManager>
    {
        public static string SCENEPATH = "scene/";

        /// <summary>Kept for Lua; the component does not use it.</summary>
        public string? CurrentScene;

        /// <summary>Loads the scene additively; with <paramref name="isActive"/> it becomes the active scene once loaded. The callback runs once, also after a failure.</summary>
        public void LoadSceneCallback(string scene, bool isActive, Action? callback) => StartRoutine(LoadScene(scene, isActive, callback));

        private static IEnumerator LoadScene(string scene, bool isActive, Action? callback)
        {
            var bundleName = SCENEPATH + scene + ".asset";
            var operation = AssetBundleLayer.LoadLevelAsync(bundleName, scene, true);
            yield return operation;
            if (operation.Succeeded)
            {
                if (isActive && Scenes.GetByName(scene) is { } loaded)
                {
                    Scenes.SetActive(loaded);
                }
            }
            else
            {
                EngineLog.Error($"[SceneManager] scene {scene} of {bundleName} did not load: {operation.Error ?? "unknown error"}");
            }

            if (callback != null)
            {
                try
                {
                    callback();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("[SceneManager] callback of " + scene, ex);
                }
            }
        }

        /// <summary>Unloads a loaded scene and releases one reference on its bundle; a scene that is not loaded changes nothing.</summary>
        public void UnLoadScene(string scene)
        {
            if (Scenes.GetByName(scene) is not { IsLoaded: true } loaded)
            {
                return;
            }

            Scenes.UnloadAsync(loaded);
            ResourcesManager.UnloadAsset(SCENEPATH + scene + ".asset");
        }

        internal static void ResetForTests()
        {
            instance = null;
            SCENEPATH = "scene/";
        }
    }
}

namespace MarlinEngine
{
    /// <summary>Names the sprite atlases that sprite lookups under its subtree prefer.</summary>
    public sealed class SpriteAtlasBinder : Component
    {
        public static SpriteAtlasBinder? commonBinder;

        public string[] RequireAtlasesNames = [];
        public string[] ManualAtlasesNames = [];
        private string[] mPreferedAtlases = [];

        public static void SetCommon(SpriteAtlasBinder? common) => commonBinder = common;

        /// <summary>The preferred atlases: the required ones, then the manual ones, each once.</summary>
        public string[] PreferedAtlases => mPreferedAtlases;

        protected override void OnWake() => Rebuild();

        protected override void OnStart() => Rebuild();

        /// <summary>A sprite preferring this binder's atlases; <paramref name="atlasName"/> is not used.</summary>
        public Sprite? GetSprite(string spriteName, string? atlasName)
        {
            _ = atlasName;
            return ResourcesManager.Instance.GetSprite(spriteName, mPreferedAtlases);
        }

        private void Rebuild()
        {
            var list = new List<string>();
            foreach (var name in (RequireAtlasesNames ?? []).Concat(ManualAtlasesNames ?? []))
            {
                if (name != null && !list.Contains(name))
                {
                    list.Add(name);
                }
            }

            mPreferedAtlases = [.. list];
        }
    }

    /// <summary>One bundle the recorder lists.</summary>
    public sealed class ABInfo
    {
        public string ABName = string.Empty;
        public uint FileSize;
    }

    /// <summary>
    /// Debug overlay listing the bundles Lua reports as loaded, with sizes and a running total;
    /// switched on by the preference "ResRecorderOpen" = 1. Its buttons copy the list to the
    /// clipboard or write it to a CSV file under the data folder's "ResRecorder".
    /// </summary>
    public sealed class ResRecorderTool : Component
    {
        public const string ResRecorderOpenKey = "ResRecorderOpen";
        public const int SortingOrder = 29000;
        public static bool IsOpen;
        public static ResRecorderTool? Instance;

        private readonly List<ABInfo> _abInfoList = [];
        private Vector2 _scrollPos;
        private SceneObject? _panel;
        private Label? _list;

        public IReadOnlyList<ABInfo> Entries => _abInfoList;

        /// <summary>The overlay's root object, once built.</summary>
        public SceneObject? Panel => _panel;

        /// <summary>Adds the tool to the launch object when the preference holds 1 and none is live.</summary>
        public static void Init()
        {
            if (Preferences.GetInt(ResRecorderOpenKey, 0) != 1 || (Instance != null && Instance.IsAlive))
            {
                return;
            }

            var host = GameLaunch.Get()?.SceneObject;
            if (host == null)
            {
                host = new SceneObject("ResRecorder");
                host.KeepAcrossScenes();
            }

            host.AddComponent<ResRecorderTool>();
        }

        public static void OpenRecorderTool()
        {
            if (IsOpen)
            {
                return;
            }

            Preferences.SetInt(ResRecorderOpenKey, 1);
            Init();
        }

        public static void CloseRecorderTool()
        {
            if (Instance != null)
            {
                EngineObject.Destroy(Instance);
            }

            Instance = null;
            IsOpen = false;
            Preferences.DeleteKey(ResRecorderOpenKey);
        }

        /// <summary>Records a bundle once, with its size from the local version file (0 when the file has no entry); nothing while no tool is live.</summary>
        public static void OnLoadABRes(string assetBundleName)
        {
            if (Instance == null || !Instance.IsAlive || string.IsNullOrEmpty(assetBundleName))
            {
                return;
            }

            var list = Instance._abInfoList;
            if (list.Exists(e => e.ABName == assetBundleName))
            {
                return;
            }

            var size = GameLaunch.Get()?.localVersion?.GetFileInfo(assetBundleName)?.Size ?? 0u;
            list.Add(new ABInfo { ABName = assetBundleName, FileSize = size });
            Instance.Refresh();
        }

        /// <summary>The display lines ("|") or CSV lines (","; names with commas or quotes are quoted).</summary>
        public List<string> Lines(bool csv)
        {
            var lines = new List<string>(_abInfoList.Count);
            uint total = 0;
            foreach (var info in _abInfoList)
            {
                total = unchecked(total + info.FileSize);
                var mib = (total * (1.0f / 1048576f)).ToString(CultureInfo.InvariantCulture);
                lines.Add(csv
                    ? string.Join(',', Quote(info.ABName), info.FileSize.ToString(CultureInfo.InvariantCulture), total.ToString(CultureInfo.InvariantCulture), mib + "M")
                    : $"{info.ABName}|{info.FileSize}|{total}|{mib}M");
            }

            return lines;
        }

        private static string Quote(string field) =>
            field.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : field;

        /// <summary>"复制": the display lines to the clipboard, then the toast.</summary>
        public void Copy()
        {
            UIClipboard.Text = string.Join('\n', Lines(false));
            Toast("复制成功！");
        }

        /// <summary>"写入CSV文件": writes the CSV lines whole to ResRecorder/ResRecorder.TIME.csv under the data folder; returns the path or null.</summary>
        public string? WriteCsv()
        {
            var folder = Path.Combine(Folders.DataPath, "ResRecorder");
            var name = "ResRecorder." + DateTime.Now.ToString("yyyy.MM.dd_HH.mm.ss.fff", CultureInfo.InvariantCulture) + ".csv";
            var path = Path.Combine(folder, name);
            try
            {
                Directory.CreateDirectory(folder);
                WholeFile.Write(path, Encoding.UTF8.GetBytes(string.Join('\n', Lines(true)) + "\n"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("[ResRecorderTool] cannot write " + path + ": " + ex.Message);
                return null;
            }

            Toast("写入资源录制信息成功：" + name);
            return path;
        }

        // The text goes to Lua as an argument, never spliced into code.
        private static void Toast(string text)
        {
            if (!LuaHost.HasInstance || LuaHost.Instance.GetGlobalFunction("ShowToast") is not { } toast)
            {
                return;
            }

            try
            {
                toast.Call(text);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("[ResRecorderTool] ShowToast", ex);
            }
        }

        protected override void OnWake()
        {
            if (Instance != null && Instance.IsAlive && !ReferenceEquals(Instance, this))
            {
                EngineObject.Destroy(this);
                return;
            }

            Instance = this;
            IsOpen = true;
            Build();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(Instance, this))
            {
                Instance = null;
                IsOpen = false;
            }

            if (_panel != null)
            {
                EngineObject.Destroy(_panel);
            }
        }

        private void Refresh()
        {
            if (_list != null)
            {
                _list.Text = string.Join('\n', Lines(false));
            }
        }

        private void Build()
        {
            _panel = new SceneObject("ResRecorderOverlay");
            _panel.KeepAcrossScenes();
            _panel.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);
            var buttons = Child(_panel, "buttons", new Vector2(0, 1), new Vector2(0, 1), new Vector2(410, 44));
            buttons.GetComponent<RectNode>()!.Pivot = new Vector2(0, 1);
            AddButton(buttons, "copy", "复制", 0, Copy);
            AddButton(buttons, "csv", "写入CSV文件", 210, () => WriteCsv());

            // Scroll area: 30 % of the screen height, full width, below the buttons.
            var area = Child(_panel, "list", new Vector2(0, 0.7f), new Vector2(1, 1), Vector2.Zero);
            var areaRect = area.GetComponent<RectNode>()!;
            areaRect.OffsetMax = new Vector2(0, -48);
            area.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.45f));
            area.AddComponent<RectMask>();
            var content = Child(area, "content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 2000));
            content.GetComponent<RectNode>()!.Pivot = new Vector2(0.5f, 1);
            _list = content.AddComponent<Label>(l =>
            {
                l.FontSize = 18;
                l.Color = new Color(1f, 0.2f, 0.2f, 1f);
                l.RichText = false;
                l.Alignment = BoxAlignment.UpperLeft;
            });
            area.AddComponent<ScrollArea>(s =>
            {
                s.Content = content.GetComponent<RectNode>();
                s.Viewport = areaRect;
                s.Horizontal = false;
                s.OnValueChanged.AddListener(p => _scrollPos = p);
            });
            Refresh();
        }

        private static void AddButton(SceneObject parent, string name, string caption, float x, Action onClick)
        {
            var button = Child(parent, name, new Vector2(0, 0), new Vector2(0, 1), new Vector2(200, 0));
            var rect = button.GetComponent<RectNode>()!;
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(x, 0);
            button.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.3f, 0.5f, 0.9f));
            button.AddComponent<Button>().OnClick.AddListener(onClick);
            var label = Child(button, "caption", Vector2.Zero, Vector2.One, Vector2.Zero);
            label.AddComponent<Label>(l =>
            {
                l.Text = caption;
                l.FontSize = 20;
                l.Alignment = BoxAlignment.MiddleCenter;
                l.Color = Color.White;
                l.RaycastTarget = false;
            });
        }

        private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        {
            var child = new SceneObject(name, parent);
            child.AddComponent<RectNode>(r =>
            {
                r.AnchorMin = anchorMin;
                r.AnchorMax = anchorMax;
                r.SizeDelta = size;
            });
            return child;
        }

        internal static void ResetForTests()
        {
            Instance = null;
            IsOpen = false;
        }

        /// <summary>The list's scroll position (0..1).</summary>
        public Vector2 ScrollPosition => _scrollPos;
    }

    /// <summary>Lets Lua clear a tile map and set single tiles (the tiles a map holds, by cell).</summary>
    public sealed class LuaTileMap : Component
    {
        private readonly Dictionary<(int X, int Y, int Z), TileAsset?> _tiles = [];

        /// <summary>The tiles set, by cell (the tile map until rendering draws tile maps).</summary>
        public IReadOnlyDictionary<(int X, int Y, int Z), TileAsset?> Tiles => _tiles;

        public void ClearAllTiles() => _tiles.Clear();

        public void SetTile(Vector3 v, TileAsset? tile)
        {
            var cell = ((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));
            if (tile == null)
            {
                _tiles.Remove(cell);
            }
            else
            {
                _tiles[cell] = tile;
            }
        }
    }

    /// <summary>An empty singleton component on which class-wide code runs its routines.</summary>
    public sealed class RoutineHost : SingletonBehaviour<RoutineHost>
    {
    }
}
