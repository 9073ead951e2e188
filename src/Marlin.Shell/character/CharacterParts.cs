using System.Collections;
using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.Assets;
using Marlin.Engine.UI;
using Marlin.Kit.Gestures;
using Marlin.Kit.Skeleton;
using Marlin.Lua;
using MyAssetBundles;

namespace MarlinEngine;

/// <summary>Calls on a character's Lua bridge: exactly the listed arguments, a missing function skipped, a Lua error logged.</summary>
internal static class CharacterLua
{
    public static void Call(LuaBridgeBehaviour? bridge, string function, params object?[] args)
    {
        if (bridge is not { IsAlive: true, luaInstance: not null })
        {
            return;
        }

        try
        {
            bridge.callLuaWithArgs(function, args);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("character Lua call " + function, ex);
        }
    }
}

#pragma warning disable CA1051, SA1307, SA1401, SA1402 // the templates and Lua set these fields by name; small components of one screen
/// <summary>Drag-only character control: any picked object whose name contains "touch" drags <see cref="target"/>; world x stays in [minX, maxX].</summary>
public sealed class SkeletonDrag : Component
{
    public SceneObject? target;
    public float minX = -15;
    public float maxX = 15;
    public Vector3 deltaPosition;
    public bool isOnDrag;
    public int fingerIndex = -1;

    private readonly Action<Gesture> _onDragStart;
    private readonly Action<Gesture> _onDrag;
    private readonly Action<Gesture> _onDragEnd;

    public SkeletonDrag()
    {
        _onDragStart = OnDragStart;
        _onDrag = OnDrag;
        _onDragEnd = OnDragEnd;
    }

    public void StopDrag()
    {
        fingerIndex = -1;
        isOnDrag = false;
    }

    protected override void OnEnabled()
    {
        var g = CharacterGestures.Events;
        g.DragStart += _onDragStart;
        g.Drag += _onDrag;
        g.DragEnd += _onDragEnd;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnUpdate() => _ = CharacterGestures.Recognizer;

    protected override void OnLateUpdate()
    {
        if (target is { IsAlive: true } node)
        {
            var p = node.Position;
            node.Position = new Vector3(Math.Clamp(p.X, Math.Min(minX, maxX), Math.Max(minX, maxX)), p.Y, p.Z);
        }
    }

    private static bool IsTouch(SceneObject? obj) => obj is not null && obj.Name.Contains("touch", StringComparison.Ordinal);

    private void OnDragStart(Gesture g)
    {
        if (!IsTouch(g.PickedObject) || isOnDrag || target is not { IsAlive: true } node)
        {
            return;
        }

        fingerIndex = g.FingerIndex;
        isOnDrag = true;
        deltaPosition = g.ToWorldPoint(node.Position) - node.Position;
    }

    private void OnDrag(Gesture g)
    {
        if (!isOnDrag || g.FingerIndex != fingerIndex || !IsTouch(g.PickedObject) || target is not { IsAlive: true } node)
        {
            return;
        }

        var p = g.ToWorldPoint(node.Position) - deltaPosition;
        node.Position = new Vector3(p.X, p.Y, node.Position.Z);
    }

    private void OnDragEnd(Gesture g)
    {
        if (g.FingerIndex != fingerIndex)
        {
            return;
        }

        StopDrag();
        if (target is { IsAlive: true } node)
        {
            EngineLog.Info($"SkeletonDrag end position {node.Position}");
        }
    }

    private void Unsubscribe()
    {
        var g = CharacterGestures.Events;
        g.DragStart -= _onDragStart;
        g.Drag -= _onDrag;
        g.DragEnd -= _onDragEnd;
    }
}

/// <summary>Keeps a character node's rest pose and puts it back.</summary>
public sealed class SkeletonGyroscope : Component
{
    public SceneObject? targetHero;
    public Vector3 targetPos;

    /// <summary>Euler angles in degrees (x, y, z).</summary>
    public Vector3 targetRotation;

    public void SetInitPos(Vector3 pos, SceneObject? target, Vector3 rotation)
    {
        targetPos = pos;
        targetHero = target;
        targetRotation = rotation;
    }

    public void RefreshPos()
    {
        if (targetHero is not { IsAlive: true } node)
        {
            return;
        }

        const float rad = MathF.PI / 180f;
        node.LocalPosition = targetPos;
        node.LocalRotation = Quaternion.CreateFromYawPitchRoll(targetRotation.Y * rad, targetRotation.X * rad, targetRotation.Z * rad);
    }
}

/// <summary>
/// One sorting order for a group of skeletons: the renderer on each registered node (its
/// skeleton renderer, or whatever renderer it has) takes the order, which places it among the
/// sprites and texts the same cameras draw.
/// </summary>
public sealed class SkeletonRoot : Component
{
    public int OrderInLayer;
    public List<Renderer> skeletons = [];

    public void SetOrder(int order)
    {
        OrderInLayer = order;
        skeletons.RemoveAll(r => !r.IsAlive);
        foreach (var r in skeletons)
        {
            r.SortingOrder = order;
        }
    }

    public void AddSkeleton(SceneObject? node)
    {
        if (node is not { IsAlive: true })
        {
            return;
        }

        if (RendererOf(node) is not { } renderer)
        {
            EngineLog.Warning($"SkeletonRoot.AddSkeleton: {node.Name} has no renderer");
            return;
        }

        renderer.SortingOrder = OrderInLayer;
        if (!skeletons.Contains(renderer))
        {
            skeletons.Add(renderer);
        }
    }

    public void RemoveSkeleton(SceneObject? node)
    {
        if (node is { IsAlive: true } && RendererOf(node) is { } renderer)
        {
            skeletons.Remove(renderer);
        }
    }

    private static Renderer? RendererOf(SceneObject node) => node.GetComponent<SkeletonRenderer>() ?? node.GetComponent<Renderer>();
}

/// <summary>
/// Plays animations on a skeleton graphic (or, without one, on a world skeleton renderer),
/// optionally calling a Lua function at the next completion.
/// </summary>
public sealed class SkeletonAnimManager : Component
{
    public SkeletonGraphic? skeleton;

    /// <summary>A world skeleton, used when <see cref="skeleton"/> (the UI graphic) is not set.</summary>
    public SkeletonRenderer? skeletonRenderer;

    /// <summary>The completion handler registered last by <see cref="PlayAnimLua"/> (cleared when it fires).</summary>
    public Action<TrackEntry>? ac;

    /// <summary>
    /// Reads a skeleton file of the package folder (a relative path that stays inside it) into
    /// <see cref="skeleton"/>; false, with the reason logged, when it cannot.
    /// </summary>
    public bool LoadSkeleton(string packagePath)
    {
        if (!HasTarget)
        {
            EngineLog.Warning("SkeletonAnimManager.LoadSkeleton: no skeleton graphic on " + SceneObject.Name);
            return false;
        }

        if (!Folders.TryResolveInside(Folders.PackagePath, packagePath ?? string.Empty, out var full, out var problem))
        {
            EngineLog.Error($"SkeletonAnimManager.LoadSkeleton: '{packagePath}' is refused ({problem})");
            return false;
        }

        try
        {
            Assign(SkeletonData.Parse(File.ReadAllBytes(full), packagePath!), null, setAtlas: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SkeletonFormatException)
        {
            EngineLog.Error("SkeletonAnimManager.LoadSkeleton: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Loads a skeleton asset of a bundle, with the atlas its images come from, into
    /// <see cref="skeleton"/>; then calls <paramref name="func"/>(true), or (false) with the reason
    /// logged. The bundle reference is held by this object and given back when it is destroyed.
    /// </summary>
    public void LoadSkeletonFromBundle(string bundleName, string assetName, LuaFunction? func)
    {
        if (!HasTarget)
        {
            EngineLog.Warning("SkeletonAnimManager.LoadSkeletonFromBundle: no skeleton graphic on " + SceneObject.Name);
            Done(func, false);
            return;
        }

        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName))
        {
            EngineLog.Error("SkeletonAnimManager.LoadSkeletonFromBundle: a bundle and an asset name are needed");
            Done(func, false);
            return;
        }

        StartRoutine(LoadFromBundle(bundleName, assetName, func));
    }

    private IEnumerator LoadFromBundle(string bundleName, string assetName, LuaFunction? func)
    {
        var operation = AssetBundleLayer.LoadAssetAsync(bundleName, assetName, typeof(SkeletonAsset));
        yield return operation;
        var asset = operation.GetAsset<SkeletonAsset>();
        SpriteAtlas? atlas = null;
        string? problem = asset is null
            ? operation.Error is { } error ? $"{bundleName}: {error}" : $"{bundleName} holds no skeleton {assetName}"
            : null;
        if (asset is { AtlasName: { } atlasName, AtlasBundle: { } atlasBundle })
        {
            // The atlas is packed in the skeleton's bundle or in a dependency, both opened with it.
            atlas = AssetBundleLayer.GetLoadedAssetBundle(atlasBundle, out var atlasError)?.m_AssetBundle.LoadAsset(atlasName, typeof(SpriteAtlas)) as SpriteAtlas;
            if (atlas is null)
            {
                problem = $"the atlas {atlasName} of skeleton {assetName} is not in {atlasBundle}{(atlasError is null ? string.Empty : " (" + atlasError + ")")}";
            }
        }

        if (problem is not null || !HasTarget || !IsAlive)
        {
            AssetBundleLayer.UnloadAssetBundle(bundleName);
            EngineLog.Error("SkeletonAnimManager.LoadSkeletonFromBundle: " + (problem ?? "the skeleton graphic was destroyed while loading"));
            Done(func, false);
            yield break;
        }

        ResourcesManager.Instance.AddAssetHoldRefItem(bundleName, SceneObject, null);
        Assign(asset!.Data, atlas, setAtlas: true);
        Done(func, true);
    }

    private SkeletonGraphic? Graphic => skeleton is { IsAlive: true } g ? g : null;

    private SkeletonRenderer? World => Graphic is null && skeletonRenderer is { IsAlive: true } r ? r : null;

    private bool HasTarget => Graphic is not null || World is not null;

    private Marlin.Kit.Skeleton.AnimationState? State => Graphic?.AnimationState ?? World?.AnimationState;

    private void Assign(SkeletonData data, SpriteAtlas? atlas, bool setAtlas)
    {
        if (Graphic is { } g)
        {
            g.SkeletonData = data;
            g.Atlas = setAtlas ? atlas : g.Atlas;
        }
        else if (World is { } w)
        {
            w.SkeletonData = data;
            w.Atlas = setAtlas ? atlas : w.Atlas;
        }
    }

    private static void Done(LuaFunction? func, bool loaded)
    {
        if (func is { IsDisposed: false })
        {
            try
            {
                func.Call(loaded);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("SkeletonAnimManager.LoadSkeletonFromBundle callback", ex);
            }
        }
    }

    public void PlayAnim(int trackIndex, string animName, bool loop)
    {
        if (State is { } state && trackIndex >= 0 && trackIndex < 64 && !string.IsNullOrEmpty(animName))
        {
            state.SetAnimation(trackIndex, animName, loop);
        }
    }

    public void PlayAnimLua(int trackIndex, string animName, bool loop, LuaFunction? func)
    {
        if (State is not { } state)
        {
            return;
        }

        PlayAnim(trackIndex, animName, loop);
        Action<TrackEntry>? handler = null;
        handler = _ =>
        {
            state.Complete -= handler;
            _pending.RemoveAll(p => ReferenceEquals(p.Handler, handler));
            if (ReferenceEquals(ac, handler))
            {
                ac = null;
            }

            if (func is { IsDisposed: false })
            {
                try
                {
                    func.Call();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("SkeletonAnimManager completion", ex);
                }
            }
        };
        ac = handler;
        _pending.Add((handler, func, state));
        state.Complete += handler;
    }

    // Completion handlers not yet fired, with the Lua function each calls.
    private readonly List<(Action<TrackEntry> Handler, LuaFunction? Func, Marlin.Kit.Skeleton.AnimationState State)> _pending = [];

    /// <summary>Unregisters the pending completion handlers whose Lua function belongs to a closing environment.</summary>
    internal void DropLua(LuaEnv env)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (handler, func, state) = _pending[i];
            if (func?.Env == env)
            {
                state.Complete -= handler;
                _pending.RemoveAt(i);
                if (ReferenceEquals(ac, handler))
                {
                    ac = null;
                }
            }
        }
    }

    public void StopAnim(int trackIndex, float mixDuration)
    {
        if (State is { } state && trackIndex >= 0 && trackIndex < 64)
        {
            state.SetEmptyAnimation(trackIndex, mixDuration);
        }
    }
}

/// <summary>Tells the character's bridge when a timeline director in its subtree stops: "TimeLineStop"(director).</summary>
public sealed class SkeletonDirectorCallback : Component
{
    private readonly List<TimelineDirector> _directors = [];
    private readonly Action<TimelineDirector> _onStopped;

    public LuaBridgeBehaviour? lua;

    public SkeletonDirectorCallback() => _onStopped = OnStopped;

    public IReadOnlyList<TimelineDirector> director => _directors;

    protected override void OnEnabled()
    {
        lua = SceneObject.GetComponent<LuaBridgeBehaviour>();
        _directors.Clear();
        SceneObject.GetComponentsInChildren(_directors, includeInactive: true);
        foreach (var d in _directors)
        {
            d.Stopped += _onStopped;
        }
    }

    protected override void OnDisabled()
    {
        foreach (var d in _directors)
        {
            d.Stopped -= _onStopped;
        }
    }

    private void OnStopped(TimelineDirector stopped) => CharacterLua.Call(lua, "TimeLineStop", stopped);
}
#pragma warning restore CA1051, SA1307, SA1401, SA1402
