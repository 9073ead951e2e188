namespace Marlin.Engine;

public enum SceneLoadMode
{
    /// <summary>Destroys every object not kept across scenes, unloads the open scenes, then loads.</summary>
    Replace,

    /// <summary>Adds the scene to the open ones.</summary>
    Additive,
}

/// <summary>Builds scenes by name; the bundle layer and the package scene files are sources.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Returns the builder of the scene of that name, or null when this source does not have it.
    /// Reading and checking happen here, so a bad scene fails before open scenes are replaced;
    /// the builder then creates the objects (new objects land in the scene being built).
    /// </summary>
    Action<Scene>? Prepare(string name);
}

/// <summary>A scene load or unload in progress: awaitable from routines, done after at least one frame.</summary>
public sealed class SceneOperation : IAwaitable
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(string name, SceneLoadMode mode, bool unload)
    {
        Name = name;
        Mode = mode;
        IsUnload = unload;
    }

    public string Name { get; }

    public SceneLoadMode Mode { get; }

    public bool IsUnload { get; }

    /// <summary>0 when queued, 0.5 once the scene was found, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>Why the operation failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>The scene loaded (or unloaded).</summary>
    public Scene? Scene { get; internal set; }

    internal Scene? Target { get; set; }

    internal Action<Scene>? Builder { get; set; }

    internal int Stage { get; set; }

    /// <summary>Called once when the operation ends; a late subscriber is called at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                Call(value);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void Finish(bool ok, string? error)
    {
        if (IsDone)
        {
            return;
        }

        Succeeded = ok;
        Error = error;
        if (ok)
        {
            Progress = 1;
        }

        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null)
        {
            return;
        }

        foreach (var callback in callbacks.GetInvocationList())
        {
            Call((Action<SceneOperation>)callback);
        }
    }

    private void Call(Action<SceneOperation> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Scene operation \"{Name}\" callback", ex);
        }
    }
}

/// <summary>The open scenes, the active scene, and loading scenes by name.</summary>
public static class Scenes
{
    private static readonly List<Scene> Open = [];
    private static readonly List<SceneOperation> Operations = [];
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> Sources = [];
    private static Scene _active = NewDefault();
    private static Scene _kept = new("KeptAcrossScenes") { IsLoaded = true };
    private static Scene? _building;

    /// <summary>Raised after a scene was loaded, with its mode.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? Unloaded;

    /// <summary>The scene new root objects go to.</summary>
    public static Scene Active => _active;

    /// <summary>Holds the objects kept across scene loads.</summary>
    public static Scene Kept => _kept;

    /// <summary>Number of open scenes (the kept-objects scene not counted).</summary>
    public static int Count => Open.Count;

    public static Scene GetAt(int index) => Open[index];

    /// <summary>The first open scene with this name.</summary>
    public static Scene? GetByName(string name)
    {
        foreach (var scene in Open)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the open scenes and the kept objects, depth first.</summary>
    public static T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        for (var s = 0; s < LoadedCount; s++)
        {
            var roots = GetLoaded(s).RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                if (!roots[i].IsAlive)
                {
                    continue;
                }

                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the open scenes and the kept objects (cleared first).</summary>
    public static void FindComponents<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var scratch = new List<T>();
        for (var s = 0; s < LoadedCount; s++)
        {
            var roots = GetLoaded(s).RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                if (roots[i].IsAlive)
                {
                    roots[i].GetComponentsInChildren(scratch, includeInactive);
                    results.AddRange(scratch);
                }
            }
        }
    }

    /// <summary>Makes an open scene the active one.</summary>
    public static bool SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !Open.Contains(scene))
        {
            EngineLog.Warning($"Scene \"{scene.Name}\" is not loaded and cannot become the active scene.");
            return false;
        }

        _active = scene;
        return true;
    }

    /// <summary>Registers a builder for a scene name; builders come before every other source.</summary>
    public static void RegisterBuilder(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static void UnregisterBuilder(string name) => Builders.Remove(name);

    /// <summary>Adds a source asked, in order, after the builders and before the package scene files.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Sources.Contains(source))
        {
            Sources.Add(source);
        }
    }

    public static void RemoveSource(ISceneSource source) => Sources.Remove(source);

    /// <summary>Starts loading a scene; it is built at the start of the next frame but one and reported through the operation and <see cref="Loaded"/>.</summary>
    public static SceneOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneOperation(name, mode, false);
        Operations.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (boot, tools); returns it, or null when no source has it.</summary>
    public static Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Replace)
    {
        var op = new SceneOperation(name, mode, false);
        Apply(op);
        return op.Scene;
    }

    /// <summary>Starts unloading the open scene of that name; done at the start of the next frame.</summary>
    public static SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name, SceneLoadMode.Additive, true) { Target = GetByName(name) };
        Operations.Add(op);
        return op;
    }

    public static SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation(scene.Name, SceneLoadMode.Additive, true) { Target = scene };
        Operations.Add(op);
        return op;
    }

    internal static Scene CreationScene => _building ?? _active;

    /// <summary>Open scenes plus the kept-objects scene, for searches.</summary>
    internal static int LoadedCount => Open.Count + 1;

    internal static Scene GetLoaded(int index) => index < Open.Count ? Open[index] : _kept;

    /// <summary>Advances queued operations; called at the start of every frame.</summary>
    internal static void Pump()
    {
        if (Operations.Count == 0)
        {
            return;
        }

        // Operations queued while pumping wait for the next frame.
        var count = Operations.Count;
        for (var i = 0; i < count; i++)
        {
            var op = Operations[i];
            if (op.IsUnload)
            {
                ApplyUnload(op);
                continue;
            }

            if (op.Stage == 0)
            {
                op.Stage = 1;
                if (Prepare(op))
                {
                    op.Progress = 0.5f;
                }

                continue;
            }

            Apply(op);
        }

        Operations.RemoveAll(static op => op.IsDone);
    }

    internal static void Reset()
    {
        foreach (var scene in Open)
        {
            foreach (var root in scene.RootList)
            {
                root.Abandon();
            }
        }

        foreach (var root in _kept.RootList)
        {
            root.Abandon();
        }

        Open.Clear();
        Operations.Clear();
        Builders.Clear();
        Sources.Clear();
        Loaded = null;
        Unloaded = null;
        _building = null;
        _kept = new Scene("KeptAcrossScenes") { IsLoaded = true };
        _active = NewDefault();
    }

    private static Scene NewDefault()
    {
        var scene = new Scene("Default") { IsLoaded = true };
        Open.Add(scene);
        return scene;
    }

    private static bool Prepare(SceneOperation op)
    {
        Action<Scene>? builder = Builders.GetValueOrDefault(op.Name);
        try
        {
            for (var i = 0; builder is null && i < Sources.Count; i++)
            {
                builder = Sources[i].Prepare(op.Name);
            }

            builder ??= Assets.AssetBundle.PrepareScene(op.Name);
            builder ??= PackageSceneFiles.Prepare(op.Name);
        }
        catch (Exception ex)
        {
            var failure = $"Scene \"{op.Name}\" cannot be read: {ex.Message}";
            EngineLog.Error(failure);
            op.Finish(false, failure);
            return false;
        }

        if (builder is null)
        {
            var message = $"Scene \"{op.Name}\" not found: no builder, source or scene file has it.";
            EngineLog.Error(message);
            op.Finish(false, message);
            return false;
        }

        op.Builder = builder;
        return true;
    }

    private static void Apply(SceneOperation op)
    {
        if (op.Builder is null && !Prepare(op))
        {
            return;
        }

        if (op.Mode == SceneLoadMode.Replace)
        {
            var old = Open.ToArray();
            foreach (var open in old)
            {
                Close(open);
            }
        }

        var scene = new Scene(op.Name) { IsLoaded = true };
        Open.Add(scene);
        var previous = _building;
        _building = scene;
        var built = false;
        try
        {
            op.Builder!(scene);
            built = true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Building scene \"{op.Name}\"", ex);
        }
        finally
        {
            _building = previous;
        }

        if (op.Mode == SceneLoadMode.Replace || !Open.Contains(_active))
        {
            _active = scene;
        }

        op.Scene = scene;
        if (!built)
        {
            op.Finish(false, $"Scene \"{op.Name}\" failed to build.");
            return;
        }

        var loaded = Loaded;
        if (loaded is not null)
        {
            foreach (var callback in loaded.GetInvocationList())
            {
                try
                {
                    ((Action<Scene, SceneLoadMode>)callback)(scene, op.Mode);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"Scene-loaded listener for \"{scene.Name}\"", ex);
                }
            }
        }

        op.Finish(true, null);
    }

    private static void ApplyUnload(SceneOperation op)
    {
        var scene = op.Target;
        if (scene is null || !scene.IsLoaded || !Open.Contains(scene))
        {
            var message = $"Scene \"{op.Name}\" is not loaded.";
            EngineLog.Warning(message);
            op.Finish(false, message);
            return;
        }

        if (Open.Count == 1)
        {
            var message = $"Scene \"{op.Name}\" is the only open scene and stays loaded.";
            EngineLog.Warning(message);
            op.Finish(false, message);
            return;
        }

        Close(scene);
        if (ReferenceEquals(_active, scene))
        {
            _active = Open[0];
        }

        op.Scene = scene;
        op.Finish(true, null);
    }

    private static void Close(Scene scene)
    {
        var roots = scene.RootList.ToArray();
        foreach (var root in roots)
        {
            EngineObject.DestroyNow(root);
        }

        scene.RootList.Clear();
        scene.IsLoaded = false;
        Open.Remove(scene);
        var unloaded = Unloaded;
        if (unloaded is null)
        {
            return;
        }

        foreach (var callback in unloaded.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)callback)(scene);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"Scene-unloaded listener for \"{scene.Name}\"", ex);
            }
        }
    }
}
