using System.Numerics;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Kit.Tweening;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>What the raw-image loads need of the resources manager.</summary>
public interface IUITextureSource
{
    bool IsExistAssets(string bundleName, string assetName);

    /// <summary>Loads a texture whose bundle reference is held by <paramref name="holder"/>; <paramref name="done"/> gets the texture or nothing, possibly inside this call.</summary>
    void LoadTextureAsync(string bundleName, string assetName, EngineObject? holder, Action<Texture?> done);

    /// <summary>Releases every bundle reference <paramref name="holder"/> holds.</summary>
    void ForceClearAssetHolder(EngineObject? holder);
}

/// <summary>The resources manager as the raw-image loads use it (the default source).</summary>
public sealed class ResourcesTextureSource : IUITextureSource
{
    public bool IsExistAssets(string bundleName, string assetName) => ResourcesManager.Instance.IsExistAssets(bundleName, assetName);

    public void LoadTextureAsync(string bundleName, string assetName, EngineObject? holder, Action<Texture?> done) =>
        ResourcesManager.Instance.LoadTextureAsync(bundleName, assetName, holder, (_, texture, _) => done(texture));

    public void ForceClearAssetHolder(EngineObject? holder)
    {
        if (ResourcesManager.HasManager)
        {
            ResourcesManager.Instance.ForceClearAssetHolder(holder);
        }
    }
}

/// <summary>A raw image's newest texture request.</summary>
public struct AsyncLoadingItemInfo
{
    public int InstanceID;
    public int LoadFlag;
}

/// <summary>
/// UI helpers for scripts: asynchronous texture loads into raw images where only the newest
/// request per image lands, the shared empty texture, clearing children and named clip states.
/// </summary>
public static class UIExtensions
{
    private static readonly List<AsyncLoadingItemInfo> asyncLoadingList = new(32);
    private static int loadFlag;
    private static Texture? emptyTexture;

    /// <summary>What the loads go through (the resources manager unless a test sets another); null: no asset is known.</summary>
    public static IUITextureSource? TextureSource { get; set; } = new ResourcesTextureSource();

    /// <summary>Object id of the empty texture, -1 until it exists.</summary>
    public static int emptyTextureID => emptyTexture is { IsAlive: true } t ? t.InstanceId : -1;

    /// <summary>Requests still waiting for their texture (tests, diagnostics).</summary>
    public static int PendingCount => asyncLoadingList.Count;

    public static void LoadRawImageTextureAsync(RawImage rawImage, string textureABName, string textureName, Action? onComplate, bool isSetEmptyTexture) =>
        LoadRawImageTextureAsync(rawImage, rawImage, textureABName, textureName, onComplate, isSetEmptyTexture);

    /// <summary>
    /// Shows a bundle texture in <paramref name="rawImage"/>; a newer request for the same image
    /// wins whatever the arrival order. Asking for the texture the image already shows completes
    /// at once and keeps the bundle reference it holds.
    /// </summary>
    public static void LoadRawImageTextureAsync(RawImage rawImage, EngineObject? assetHolder, string textureABName, string textureName, Action? onComplate, bool isSetEmptyTexture)
    {
        if (rawImage is null || !rawImage.IsAlive)
        {
            EngineLog.Error("LoadRawImageTextureAsync: no raw image");
            return;
        }

        var id = rawImage.InstanceId;
        var pending = IndexOf(id);
        var bundle = (textureABName ?? string.Empty).ToLowerInvariant();
        var name = (textureName ?? string.Empty).ToLowerInvariant();
        if (rawImage.Texture is { IsAlive: true } shown && shown.Name == name && name.Length > 0)
        {
            // Already shown: an older request must not land over it, and its reference stays held.
            if (pending >= 0)
            {
                asyncLoadingList.RemoveAt(pending);
            }

            Complete(onComplate);
            return;
        }

        if (pending >= 0)
        {
            asyncLoadingList.RemoveAt(pending);
            pending = -1;
        }

        var source = TextureSource;
        source?.ForceClearAssetHolder(rawImage);
        if (source is null || !source.IsExistAssets(bundle, name))
        {
            if (isSetEmptyTexture)
            {
                rawImage.Texture = GetEmptyTexture();
            }

            Complete(onComplate);
            return;
        }

        var token = ++loadFlag;
        asyncLoadingList.Add(new AsyncLoadingItemInfo { InstanceID = id, LoadFlag = token });
        if (isSetEmptyTexture)
        {
            rawImage.Texture = GetEmptyTexture();
        }

        source.LoadTextureAsync(bundle, name, assetHolder, texture =>
        {
            var at = IndexOf(id);
            if (!rawImage.IsAlive || at < 0 || asyncLoadingList[at].LoadFlag != token)
            {
                return;
            }

            asyncLoadingList.RemoveAt(at);
            if (texture is not null)
            {
                texture.Name = name;
                rawImage.Texture = texture;
            }

            Complete(onComplate);
        });
    }

    /// <summary>Name of the texture the image shows, or nothing.</summary>
    public static string? RawImageName(RawImage rawImage) => rawImage?.Texture is { IsAlive: true } t ? t.Name : null;

    /// <summary>The shared 1 × 1 transparent texture, made on first use.</summary>
    public static Texture GetEmptyTexture()
    {
        if (emptyTexture is not { IsAlive: true })
        {
            emptyTexture = new Texture(1, 1, TextureFormat.Rgba32, new byte[4], "empty");
        }

        return emptyTexture;
    }

    public static void ClearChilddren(Component component)
    {
        if (component is { IsAlive: true })
        {
            ClearChilddren(component.SceneObject);
        }
    }

    /// <summary>Destroys every child of the node at once.</summary>
    public static void ClearChilddren(SceneObject node)
    {
        if (node is not { IsAlive: true })
        {
            return;
        }

        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.DestroyNow(node.GetChild(i));
        }
    }

    public static AnimationState? GetAnimationStateByName(ClipAnimation animation, string name) => animation?.GetState(name);

    /// <summary>Forgets pending requests and the token counter (tests).</summary>
    public static void Reset()
    {
        asyncLoadingList.Clear();
        loadFlag = 0;
        emptyTexture = null;
        TextureSource = new ResourcesTextureSource();
    }

    private static int IndexOf(int id)
    {
        for (var i = 0; i < asyncLoadingList.Count; i++)
        {
            if (asyncLoadingList[i].InstanceID == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Complete(Action? onComplate)
    {
        try
        {
            onComplate?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("LoadRawImageTextureAsync onComplate", ex);
        }
    }
}

/// <summary>A floating damage number: shown, held, faded out, then handed back to its user for reuse.</summary>
public sealed class DamageTweenText : Component
{
    public RectNode? root { get; set; }

    public CanvasGroup? group { get; set; }

    public Label? text { get; set; }

    public float fadeTime { get; set; } = 0.2f;

    public float moveTime { get; set; } = 0.5f;

    public float scaleTime { get; set; } = 0.3f;

    public float fromScale { get; set; } = 2;

    public Ease easeType { get; set; } = Ease.OutQuad;

    public float moveY { get; set; } = 50;

    public LuaTable? table { get; private set; }

    public LuaFunction? callBack { get; private set; }

    /// <summary>Shows <paramref name="damage"/>; after the hold and the fade <c>call(lua, sceneObject)</c> runs once.</summary>
    public void showDamage(LuaFunction? call, LuaTable? lua, string? damage)
    {
        table = lua;
        callBack = call;
        if (text is not null)
        {
            text.Text = damage ?? string.Empty;
        }

        if (root is not null)
        {
            root.SceneObject.LocalPosition = Vector3.Zero;
            root.SceneObject.LocalScale = Vector3.One;
        }

        if (group is null)
        {
            return;
        }

        group.KillTweens();
        group.Alpha = 1;
        group.TweenAlpha(0, fadeTime).WithDelay(moveTime + scaleTime).WhenDone(Finished);
    }

    protected override void OnDisabled()
    {
        group?.KillTweens();
    }

    private void Finished()
    {
        var call = callBack;
        var lua = table;
        table = null;
        callBack = null;
        if (call is null || call.IsDisposed || call.Env.IsDisposed)
        {
            return;
        }

        try
        {
            call.Call(lua, SceneObject);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("DamageTweenText callback", ex);
        }
    }
}

/// <summary>Logs glyphs missing from the SDF fonts with the node path from the bound page down to the text.</summary>
public sealed class LackCharListener : Component
{
    private Action<Component, uint[]>? _handler;

    /// <summary><paramref name="mis"/> = { the text component, the missing code units }.</summary>
    public void TriggerLack(object?[]? mis)
    {
        if (mis is not { Length: >= 2 } || mis[0] is not Component { IsAlive: true } text || mis[1] is not uint[] missing)
        {
            return;
        }

        var font = (text as Label)?.Font ?? SdfText.DefaultFont;
        if (font is null)
        {
            return;
        }

        var chars = new StringBuilder(missing.Length);
        foreach (var u in missing)
        {
            if (u <= 0x10FFFF && (u < 0xD800 || u > 0xDFFF))
            {
                chars.Append(char.ConvertFromUtf32((int)u));
            }
            else
            {
                chars.Append((char)(u & 0xFFFF));
            }
        }

        EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "缺失的字符:{0} 游戏对象名称:{1} 字体:{2}", chars, PathOf(text.SceneObject), font.Name));
    }

    /// <summary>Names from the nearest ancestor carrying a bound UI component (or the root) down to <paramref name="node"/>.</summary>
    public static string PathOf(SceneObject node)
    {
        var names = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
        {
            names.Add(n.Name);
            if (n.GetComponent<MarlinLuaUIComponent>() is not null)
            {
                break;
            }
        }

        names.Reverse();
        return string.Join("/", names);
    }

    protected override void OnEnabled()
    {
        _handler ??= (c, m) => TriggerLack([c, m]);
        SdfText.MissingGlyphs += _handler;
    }

    protected override void OnDisabled()
    {
        if (_handler is not null)
        {
            SdfText.MissingGlyphs -= _handler;
        }
    }
}

/// <summary>Reports the first touch to Lua while <see cref="effect_switch"/> is on: active on begin and end, the position while dragging.</summary>
public sealed class UIScreenEffect : Component
{
    public bool effect_switch { get; set; }

    public LuaFunction? effectActive { get; private set; }

    public LuaFunction? effectPos { get; private set; }

    public bool isDrag { get; private set; }

    public void RegLuaFuncEffectActive(LuaFunction? func) => effectActive = func;

    public void RegLuaFuncEffectPos(LuaFunction? func) => effectPos = func;

    /// <summary>Forgets the functions of a closing Lua environment.</summary>
    public void DropLua(LuaEnv env)
    {
        if (effectActive?.Env == env)
        {
            effectActive = null;
        }

        if (effectPos?.Env == env)
        {
            effectPos = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!effect_switch || Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        var p = touch.Position;
        if (touch.Phase == TouchPhase.Began)
        {
            isDrag = true;
            Call(effectActive, true, p.X, p.Y);
        }
        else if (touch.Phase == TouchPhase.Ended)
        {
            isDrag = false;
            Call(effectActive, false);
        }

        if (isDrag)
        {
            Call(effectPos, p.X, p.Y);
        }
    }

    private static void Call(LuaFunction? f, params object[] args)
    {
        if (f is null || f.IsDisposed || f.Env.IsDisposed)
        {
            return;
        }

        try
        {
            LuaBridge.LuaUtil.CallLuaFunc(f, args);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("UIScreenEffect", ex);
        }
    }
}

/// <summary>Fills dropdowns with options from strings or Lua tables.</summary>
public static class UIDropdownHelper
{
    public static void CustomAddOptions1(Dropdown dropdown, string[]? strings)
    {
        if (dropdown is { IsAlive: true } && strings is not null)
        {
            dropdown.AddOptions(strings);
        }
    }

    public static void CustomAddOptions2(Dropdown dropdown, LuaTable? luaTable)
    {
        if (dropdown is { IsAlive: true } && luaTable is { IsDisposed: false })
        {
            dropdown.AddOptions(Values(luaTable));
        }
    }

    public static void CustomAddOptionsSdf2(SdfDropdown sdfDropdown, LuaTable? luaTable) => CustomAddOptions2(sdfDropdown, luaTable);

    private static List<string> Values(LuaTable table)
    {
        var list = new List<string>();
        table.ForEachIndex<object>((_, v) => list.Add(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty));
        return list;
    }
}

/// <summary>In a dropdown's list template: the open arrow shows while the list exists, the fold arrow after it closes.</summary>
public sealed class UIDropdownArrowSwitch : Component
{
    public SceneObject? foldArrow { get; set; }

    public SceneObject? openArrow { get; set; }

    protected override void OnWake()
    {
        EngineLog.Info("Awake");
        foldArrow?.SetActive(false);
        openArrow?.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject.Name != Dropdown.ListName)
        {
            return;
        }

        EngineLog.Info("OnDestroy");
        if (foldArrow is { IsAlive: true })
        {
            foldArrow.SetActive(true);
        }

        if (openArrow is { IsAlive: true })
        {
            openArrow.SetActive(false);
        }
    }
}

/// <summary>Switches an SDF text between its own material and a grey one.</summary>
public sealed class UITextGray : Component
{
    public bool IsEnbaleSetTextGray { get; set; } = true;

    public SdfLabel? SdfText { get; set; }

    public SdfMaterial? MatGray { get; set; }

    public SdfMaterial? _matSrc { get; private set; }

    private bool _captured;

    public void SetGray(bool isGray)
    {
        if (!IsEnbaleSetTextGray || SdfText is not { IsAlive: true } label)
        {
            return;
        }

        if (!_captured)
        {
            _matSrc = label.Material;
            _captured = true;
        }

        label.Material = isGray ? MatGray : _matSrc;
    }
}

/// <summary>Page open and close notifications; templates may set their listeners.</summary>
public sealed class UIBaseAnimation : Component
{
    private SceneEvent _onOpen = new();
    private SceneEvent _onClose = new();

    public SceneEvent onOpen
    {
        get => _onOpen;
        set => _onOpen = value ?? new();
    }

    public SceneEvent onClose
    {
        get => _onClose;
        set => _onClose = value ?? new();
    }

    public void OnPageOpend() => onOpen.Invoke();

    public void OnPageClosed() => onClose.Invoke();
}

/// <summary>
/// The gesture layer's UI compatibility switch: whether gestures over UI elements are reported
/// (on by default). Off, the character screens' recogniser ignores every finger that lands on a
/// UI element, from its next frame on.
/// </summary>
public static class UICompatibility
{
    public static bool GesturesOverUI { get; private set; } = true;

    public static void SetCompatibility(bool value) => GesturesOverUI = value;

    public static void Reset() => GesturesOverUI = true;
}
