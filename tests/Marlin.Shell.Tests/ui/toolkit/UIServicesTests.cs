/*
 * Tests UI helper components and static UI services on a null rendering backend. Texture loads go
 * to a fake source that queues requests until a test calls Arrive, which lets a test choose the
 * order of completion. Damage-number animations move only when Tween is called, while touch
 * handling is driven by frame steps. Tests that involve Lua create their own environment and read
 * results back from its globals. The texture source is static state, so the constructor installs a
 * new one for each test.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Kit.Tweening;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

/// <summary>Raw-image loads, damage numbers, missing-glyph reports, the touch hook and the small template services.</summary>
public sealed class UIServicesTests : ShellTestBase
{
    private readonly SceneObject _canvas;
    private readonly Source _source = new();

    /// <summary>
    /// TextureSource is static, and one test sets it to null, so it has to be assigned again before
    /// each test.
    /// </summary>
    public UIServicesTests()
    {
        FrameLoop.Start(new NullBackend());
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        UIExtensions.TextureSource = _source;
    }

    public override void Dispose()
    {
        ShellModules.ResetForTests();
        base.Dispose();
    }

    /// <summary>A resources manager whose textures arrive when the test says so.</summary>
    private sealed class Source : IUITextureSource
    {
        /// <summary>
        /// Keys are lower-case "bundle:asset" and compared exactly, so a request for "UI/Heroes"
        /// and "A" is found only because the loader lowers the case first.
        /// </summary>
        public readonly HashSet<string> Known = ["ui/heroes:a", "ui/heroes:b"];
        /// <summary>
        /// Requests not yet completed, oldest first.
        /// </summary>
        public readonly List<(string Asset, EngineObject? Holder, Action<Texture?> Done)> Waiting = [];
        public readonly List<EngineObject?> Cleared = [];
        /// <summary>
        /// Counts requests ever made; Arrive does not lower it, so it shows whether a call reached
        /// the source at all.
        /// </summary>
        public int Loads;

        public bool IsExistAssets(string bundleName, string assetName) => Known.Contains(bundleName + ":" + assetName);

        /// <summary>
        /// Never calls done itself, which keeps the load pending until Arrive.
        /// </summary>
        public void LoadTextureAsync(string bundleName, string assetName, EngineObject? holder, Action<Texture?> done)
        {
            Loads++;
            Waiting.Add((assetName, holder, done));
        }

        public void ForceClearAssetHolder(EngineObject? holder) => Cleared.Add(holder);

        /// <summary>
        /// Completes the oldest waiting request for the asset and throws if there is none. The
        /// entry is removed before done runs, so a callback that starts another load does not find
        /// the finished one still queued.
        /// </summary>
        public void Arrive(string asset)
        {
            var i = Waiting.FindIndex(w => w.Asset == asset);
            var w = Waiting[i];
            Waiting.RemoveAt(i);
            w.Done(new Texture(2, 2, name: "loaded-" + asset));
        }
    }

    private RawImage Image() => new SceneObject("img", _canvas).AddComponent<RawImage>();

    /// <summary>
    /// B is requested last, so it must win in both arrival orders. The older request loses its
    /// callback as well as its texture, and nothing stays pending.
    /// </summary>
    [Theory]
    [InlineData("a", "b")]
    [InlineData("b", "a")]
    public void Only_the_newest_load_into_an_image_lands_whatever_arrives_first(string first, string second)
    {
        var image = Image();
        var done = new List<string>();
        UIExtensions.LoadRawImageTextureAsync(image, "UI/Heroes", "A", () => done.Add("a"), false);
        UIExtensions.LoadRawImageTextureAsync(image, "UI/Heroes", "B", () => done.Add("b"), false);
        Assert.Equal(2, _source.Loads);
        _source.Arrive(first);
        _source.Arrive(second);

        Assert.Equal(["b"], done);
        Assert.Equal("b", UIExtensions.RawImageName(image));
        Assert.Equal(0, UIExtensions.PendingCount);
        Assert.Equal([image, image], _source.Cleared);
    }

    [Fact]
    public void Loading_the_shown_texture_completes_at_once_and_keeps_its_reference()
    {
        var image = Image();
        var done = 0;
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "a", () => done++, false);
        _source.Arrive("a");
        var shown = image.Texture;
        // Forgets the holders cleared by the first load, so the later check covers only the
        // repeated request.
        _source.Cleared.Clear();

        // "A" matches the shown "a" regardless of case, so the callback runs at once, with no new
        // load and no cleared holder.
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "A", () => done++, true);
        Assert.Equal(2, done);
        Assert.Equal(1, _source.Loads);
        Assert.Empty(_source.Cleared);
        Assert.Same(shown, image.Texture);
    }

    /// <summary>
    /// The second request for "a" completes immediately and also cancels "b". When "b" arrives
    /// later, neither its callback nor its texture takes effect.
    /// </summary>
    [Fact]
    public void Asking_for_the_shown_texture_cancels_an_older_pending_load()
    {
        var image = Image();
        var done = new List<string>();
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "a", () => done.Add("a1"), false);
        _source.Arrive("a");
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "b", () => done.Add("b"), false);
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "a", () => done.Add("a2"), false);
        _source.Arrive("b");
        Assert.Equal(["a1", "a2"], done);
        Assert.Equal("a", UIExtensions.RawImageName(image));
    }

    /// <summary>
    /// An asset the source does not know never becomes a load: the shared empty texture replaces
    /// the old one and the callback runs during the call. Its single pixel is four zero bytes,
    /// alpha included.
    /// </summary>
    [Fact]
    public void An_unknown_asset_leaves_the_image_transparent_and_still_completes()
    {
        var image = Image();
        image.Texture = new Texture(1, 1, name: "old");
        var done = 0;
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "missing", () => done++, true);
        Assert.Equal(1, done);
        Assert.Equal(0, _source.Loads);
        Assert.Same(UIExtensions.GetEmptyTexture(), image.Texture);
        Assert.Equal(new byte[4], image.Texture!.Pixels);
        Assert.Equal(image.Texture.InstanceId, UIExtensions.emptyTextureID);

        // Having no source at all must still complete the request, or callers waiting on the
        // callback would hang.
        UIExtensions.TextureSource = null;
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "a", () => done++, false);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// The image is destroyed while its load is pending, so the late arrival must neither run the
    /// callback nor log an error.
    /// </summary>
    [Fact]
    public void A_load_for_a_destroyed_image_is_dropped_silently()
    {
        var image = Image();
        var done = 0;
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "a", () => done++, false);
        EngineObject.DestroyNow(image.SceneObject);
        _source.Arrive("a");
        Assert.Equal(0, done);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The exception is caught and logged and does not escape Arrive; the texture is applied all
    /// the same.
    /// </summary>
    [Fact]
    public void A_failing_completion_is_logged_and_the_image_still_shows_its_texture()
    {
        var image = Image();
        UIExtensions.LoadRawImageTextureAsync(image, "ui/heroes", "a", () => throw new InvalidOperationException("boom"), false);
        _source.Arrive("a");
        Assert.Equal("a", UIExtensions.RawImageName(image));
        Assert.Contains(Errors(), e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Advances tweens in slices of 0.05. The duration is in effect rounded up to whole slices, and
    /// float rounding of the running sum may add one more.
    /// </summary>
    private static void Tween(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.05f)
        {
            Tweens.Update(0.05f, 0.05f);
        }
    }

    /// <summary>
    /// The number is still opaque after 0.75 and gone by 1.25, with the fade in between. Disabling
    /// the component before the fade stops it: alpha stays at 1 and Lua is not called.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_damage_number_fades_then_calls_back_once_unless_disabled(bool disable, int calls)
    {
        using var env = new LuaEnv();
        env.DoString("Calls = 0 function Done(t, obj) Calls = Calls + 1 Last = t.id end Use = { id = 7 }");
        var so = new SceneObject("damage", _canvas);
        so.AddComponent<RectNode>();
        var dmg = so.AddComponent<DamageTweenText>();
        dmg.root = so.GetComponent<RectNode>();
        dmg.group = so.AddComponent<CanvasGroup>();
        dmg.text = new SceneObject("text", so).AddComponent<Label>();
        // Scale, position and alpha start at wrong values on purpose, so the checks after
        // showDamage prove that it resets them.
        so.LocalScale = new Vector3(3, 3, 1);
        so.LocalPosition = new Vector3(9, 9, 0);
        dmg.group.Alpha = 0.3f;

        dmg.showDamage(env.GetGlobal<LuaFunction>("Done"), env.GetTable("Use"), "-120");
        Assert.Equal("-120", dmg.text.Text);
        Assert.Equal(1, dmg.group.Alpha);
        Assert.Equal(Vector3.One, so.LocalScale);
        Assert.Equal(Vector3.Zero, so.LocalPosition);
        Tween(0.75f);
        Assert.Equal(1, dmg.group.Alpha);
        if (disable)
        {
            dmg.Enabled = false;
        }

        Tween(0.5f);
        Assert.Equal(calls, env.GetGlobal<long>("Calls"));
        // The script never sets Last up front, so it reads as 0 unless the callback ran and stored
        // the id 7 from the table.
        Assert.Equal(calls == 1 ? 7L : 0L, env.GetGlobal<long>("Last"));
        Assert.Equal(calls == 1 ? 0f : 1f, dmg.group.Alpha);
        Assert.Null(calls == 1 ? dmg.table : null);
    }

    /// <summary>
    /// The environment is closed while the animation is still running, so the end of the tween must
    /// skip the call and still release callBack. Root and text are left unset, which showDamage has
    /// to accept.
    /// </summary>
    [Fact]
    public void A_damage_number_whose_lua_closed_does_not_call_into_it()
    {
        var env = new LuaEnv();
        env.DoString("function Done() end");
        var so = new SceneObject("damage", _canvas);
        var dmg = so.AddComponent<DamageTweenText>();
        dmg.group = so.AddComponent<CanvasGroup>();
        dmg.showDamage(env.GetGlobal<LuaFunction>("Done"), null, "1");
        env.Dispose();
        Tween(1.5f);
        Assert.Empty(Errors());
        Assert.Null(dmg.callBack);
    }

    /// <summary>
    /// The payload is a text component followed by an array of code points. The logged path starts
    /// at the ancestor that holds MarlinLuaUIComponent, so Root and Canvas are left out; with no
    /// such ancestor it starts at the top, as in "Canvas/Loose".
    /// </summary>
    [Fact]
    public void Missing_glyphs_are_logged_with_the_path_from_the_bound_page()
    {
        var page = new SceneObject("Page", new SceneObject("Root", _canvas));
        page.AddComponent<MarlinLuaUIComponent>();
        var title = new SceneObject("Title", new SceneObject("Content", page));
        var label = title.AddComponent<SdfLabel>();
        var listener = new SceneObject("lack", _canvas).AddComponent<LackCharListener>();

        listener.TriggerLack([label, new uint[] { 'a', 'b' }]);
        var line = Assert.Single(Errors());
        Assert.Equal($"缺失的字符:ab 游戏对象名称:Page/Content/Title 字体:{SdfText.DefaultFont.Name}", line);

        ClearLog();
        var loose = new SceneObject("Loose", _canvas).AddComponent<Label>();
        // This code point needs two UTF-16 units, so converting each value to a single char would
        // print the wrong text.
        listener.TriggerLack([loose, new uint[] { 0x1F600 }]);
        // A payload without code points, or no payload at all, must add no log line and must not
        // throw.
        listener.TriggerLack([loose]);
        listener.TriggerLack(null);
        Assert.Equal([$"缺失的字符:\U0001F600 游戏对象名称:Canvas/Loose 字体:{SdfText.DefaultFont.Name}"], Errors());
    }

    [Fact]
    public void The_screen_effect_reports_the_first_touch_while_switched_on()
    {
        using var env = new LuaEnv();
        env.DoString("Log = {} function Active(on, x, y) Log[#Log + 1] = on and ('on ' .. x .. ',' .. y) or 'off' end function Pos(x, y) Log[#Log + 1] = x .. ',' .. y end");
        var fx = new SceneObject("fx", _canvas).AddComponent<UIScreenEffect>();
        fx.RegLuaFuncEffectActive(env.GetGlobal<LuaFunction>("Active"));
        fx.RegLuaFuncEffectPos(env.GetGlobal<LuaFunction>("Pos"));
        // Plays one frame with one finger. BeginFrame comes before SetTouch so that the state
        // belongs to the frame that Step then runs.
        void Touch(Vector2 p, bool lifted = false, bool canceled = false)
        {
            Input.BeginFrame();
            Input.SetTouch(0, p, lifted, canceled);
            FrameLoop.Step(0.016f);
        }

        // Touches made while effect_switch is off must leave no trace in the log.
        Touch(new Vector2(1, 1));
        Touch(new Vector2(1, 1), lifted: true);
        fx.effect_switch = true;
        Touch(new Vector2(10, 20));
        Touch(new Vector2(30, 40));
        Touch(new Vector2(30, 40), lifted: true);
        Touch(new Vector2(5, 5));
        // A cancelled touch reports one more position rather than "off", and isDrag is still true
        // after a further frame without a touch.
        Touch(new Vector2(5, 5), canceled: true);
        Input.BeginFrame();
        FrameLoop.Step(0.016f);
        Assert.True(fx.isDrag);
        var log = env.GetTable("Log")!.ToList<string>();
        Assert.Equal(["on 10.0,20.0", "10.0,20.0", "30.0,40.0", "off", "on 5.0,5.0", "5.0,5.0", "5.0,5.0"], log);

        // Dropping the environment must release both stored functions, so the component keeps no
        // reference into a Lua state that is about to be disposed.
        new UiToolkitModule().DropLuaEnv(env);
        Assert.Null(fx.effectActive);
        Assert.Null(fx.effectPos);
    }

    /// <summary>
    /// Lua options are appended after the existing ones in array order, the number 3 becomes the
    /// text "3", and a null table adds nothing.
    /// </summary>
    [Fact]
    public void Dropdown_options_come_from_strings_and_lua_tables_in_order()
    {
        using var env = new LuaEnv();
        env.DoString("Opts = { 'one', 'two', 3 }");
        var dd = new SceneObject("dd", _canvas).AddComponent<Dropdown>();
        UIDropdownHelper.CustomAddOptions1(dd, ["x", "y"]);
        UIDropdownHelper.CustomAddOptions2(dd, env.GetTable("Opts"));
        var sdf = new SceneObject("sdf", _canvas).AddComponent<SdfDropdown>();
        UIDropdownHelper.CustomAddOptionsSdf2(sdf, env.GetTable("Opts"));
        UIDropdownHelper.CustomAddOptions2(dd, null);
        Assert.Equal(["x", "y", "one", "two", "3"], dd.Options.Select(o => o.Text));
        Assert.Equal(["one", "two", "3"], sdf.Options.Select(o => o.Text));
    }

    [Fact]
    public void The_arrow_switch_follows_the_list_instance()
    {
        var fold = new SceneObject("fold", _canvas);
        var open = new SceneObject("open", _canvas);
        open.SetActive(false);
        var list = new SceneObject(Dropdown.ListName, _canvas);
        // The list stays inactive until both arrows are assigned, so they are already set when
        // activation runs the component.
        list.SetActive(false);
        var arrows = list.AddComponent<UIDropdownArrowSwitch>();
        arrows.foldArrow = fold;
        arrows.openArrow = open;
        list.SetActive(true);
        Assert.False(fold.ActiveSelf);
        Assert.True(open.ActiveSelf);
        // The arrows are siblings of the list, so they outlive it and can be switched back when it
        // is destroyed.
        EngineObject.DestroyNow(list);
        Assert.True(fold.ActiveSelf);
        Assert.False(open.ActiveSelf);
        Assert.Equal(["Awake", "OnDestroy"], Messages(LogLevel.Info).Where(m => m is "Awake" or "OnDestroy"));
    }

    [Fact]
    public void Grey_text_swaps_materials_and_restores_the_captured_one()
    {
        var label = new SceneObject("t", _canvas).AddComponent<SdfLabel>();
        var own = new SdfMaterial { Name = "own" };
        var grey = new SdfMaterial { Name = "grey", Grayscale = true };
        label.Material = own;
        var gray = label.SceneObject.AddComponent<UITextGray>();
        // With neither the label nor the grey material assigned yet, the call must do nothing.
        gray.SetGray(true);
        Assert.Same(own, label.Material);
        gray.SdfText = label;
        gray.MatGray = grey;
        gray.SetGray(true);
        Assert.Same(grey, label.Material);
        gray.SetGray(false);
        Assert.Same(own, label.Material);
        // With the switch off, SetGray(true) leaves the material alone.
        gray.IsEnbaleSetTextGray = false;
        gray.SetGray(true);
        Assert.Same(own, label.Material);
    }

    [Fact]
    public void Page_events_and_the_gesture_switch()
    {
        var anim = new SceneObject("page", _canvas).AddComponent<UIBaseAnimation>();
        var seen = new List<string>();
        anim.onOpen.AddListener(() => seen.Add("open"));
        anim.onClose.AddListener(() => seen.Add("close"));
        anim.OnPageOpend();
        anim.OnPageClosed();
        Assert.Equal(["open", "close"], seen);
        UICompatibility.SetCompatibility(false);
        Assert.False(UICompatibility.GesturesOverUI);
    }

    /// <summary>
    /// No frame is stepped between the call and the checks, so the children must be destroyed
    /// immediately and not at the end of a frame.
    /// </summary>
    [Fact]
    public void Clearing_children_destroys_them_all_at_once()
    {
        var parent = new SceneObject("p", _canvas);
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i, parent)).ToArray();
        var rect = parent.AddComponent<RectNode>();
        UIExtensions.ClearChilddren(rect);
        Assert.Equal(0, parent.ChildCount);
        Assert.All(kids, k => Assert.False(k.IsAlive));
    }
}
