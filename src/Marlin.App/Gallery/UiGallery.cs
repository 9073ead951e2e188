using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Lua;

namespace Marlin.App.Gallery;

/// <summary>
/// The UI gallery: the template "ui/ui-gallery.json" of the package folder shows every widget in
/// a few states on two boards (the engine's widgets, then the toolkit's: see <see cref="GalleryPages"/>);
/// the script "ui/ui-gallery.lua" answers a click on the button by changing a label and a swipe
/// across the swiper by naming it. Open it with --scene ui-gallery.
/// </summary>
public static class UiGallery
{
    public const string TemplatePath = "ui/ui-gallery.json";
    public const string ScriptPath = "ui/ui-gallery.lua";

    /// <summary>Builds the gallery into the running engine and starts its script; returns the gallery's root.</summary>
    public static SceneObject Open()
    {
        UIRuntime.RegisterComponents();
        Marlin.Kit.KitRuntime.Install();
        ComponentRegistry.RegisterAssembly(typeof(MarlinEngine.TimerCounter).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UiGallery).Assembly);
        var roots = Template.LoadFromPackage(TemplatePath).InstantiateAll(null, new GalleryAssets());
        var gallery = roots[0];
        var script = new SceneObject("GalleryScript");
        script.SetParent(gallery, false);
        script.AddComponent<GalleryScript>(s => s.Root = gallery);
        return gallery;
    }

    /// <summary>Runs the gallery's Lua script and steps its environment every frame.</summary>
    public sealed class GalleryScript : Component
    {
        private LuaEnv? _env;

        public SceneObject? Root { get; set; }

        protected override void OnWake()
        {
            var root = Root ?? throw new InvalidOperationException("the gallery script has no root");
            var button = root.Find("Button")?.GetComponent<Button>() ?? throw new InvalidOperationException("the gallery has no Button");
            var label = root.Find("ClickLabel")?.GetComponent<Label>() ?? throw new InvalidOperationException("the gallery has no ClickLabel");
            var path = Path.Combine(Folders.PackagePath, ScriptPath);
            _env = new LuaEnv { LivenessCheck = o => o is not EngineObject e || e.IsAlive };
            // Only these three, with the members the ui module lists for them.
            foreach (var type in new[] { typeof(Button), typeof(Label), typeof(UIEvent) })
            {
                _env.Types.Register(type, null, MarlinEngine.ShellModules.MembersFor(type)!);
            }

            var table = _env.NewTable();
            table.Set("button", button);
            table.Set("label", label);
            table.Set("swipeLabel", root.Find("Toolkit/Swiper/Text")?.GetComponent<Label>());
            _env.SetGlobal("gallery", table);
            if (!_env.TryDoString(File.ReadAllText(path), "@" + ScriptPath, out var error))
            {
                EngineLog.Error($"gallery script {path}: {error!.Message}\n{error.Traceback}");
                return;
            }

            // The swiper calls its bridge's table: the script's "swipe".
            if (root.Find("Toolkit/Swiper")?.GetComponent<LuaBridge.LuaCommonBridgeBehaviour>() is { } bridge)
            {
                bridge.luaInstance = table.Get<LuaTable>("swipe");
            }
        }

        protected override void OnUpdate() => _env?.Tick();

        protected override void OnDestroyed()
        {
            _env?.Dispose();
            _env = null;
        }
    }

    /// <summary>The gallery's assets: a framed sprite for sliced images and a striped PNG from the package folder.</summary>
    private sealed class GalleryAssets : IAssetLookup
    {
        private Sprite? _frame;
        private Texture? _stripes;

        public object? Find(string bundle, string name, Type wanted) => name switch
        {
            "frame" => _frame ??= Frame(),
            "stripes" => _stripes ??= ImageDecoder.LoadFile(Path.Combine(Folders.PackagePath, "ui", "gallery-stripes.png")),
            _ => null,
        };

        /// <summary>A 16x16 white square with a 4-pixel darker border, sliced at the border.</summary>
        private static Sprite Frame()
        {
            var px = new byte[16 * 16 * 4];
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 16; x++)
                {
                    var edge = x < 4 || y < 4 || x >= 12 || y >= 12;
                    var v = edge ? (byte)120 : (byte)255;
                    var i = ((y * 16) + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = v;
                    px[i + 3] = 255;
                }
            }

            var texture = new Texture(16, 16, TextureFormat.Rgba32, px, "frame") { Filter = TextureFilter.Point };
            return new Sprite(texture, new Vector4(0, 0, 16, 16), new Vector4(4, 4, 4, 4), new Vector2(0.5f, 0.5f), "frame");
        }
    }
}
