using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>Template source of a factory: item name → template object, or nothing.</summary>
public delegate SceneObject? FactoryCreatingDelegate(string name);

/// <summary>A component that wants to hear that its object went back to a pool.</summary>
public interface INotifiedFactoryItem
{
    void OnFactoryItemDestroy();
}

/// <summary>One pool: the item name, its template and the instances waiting (last returned, first handed out).</summary>
public sealed class FactoryItem
{
    public string Name = string.Empty;
    public SceneObject? TemplateInstance;
    public Stack<SceneObject> PoolStack = new();
}

/// <summary>
/// A pool of scene-object instances keyed by item name. Registered factories (by category) hang
/// under the root object "AssetFactory"; private ones live on any object. Instances given back are
/// deactivated (or parked at height 10000) and handed out again, last in first out.
/// </summary>
public sealed class AssetFactory : Component
{
    public const string FACTORY_ROOT_NAME = "AssetFactory";

    private static SceneObject? s_root;
    private static readonly Dictionary<string, AssetFactory> s_poolMap = new(StringComparer.Ordinal);

    public string FactoryCategory = string.Empty;
    public int PrecreatingCount;
    public bool IsPersistent;
    public bool IsPrivate;
    public string TemplateCreatingFormat = string.Empty;
    public FactoryCreatingDelegate? CreateMethod;
    public List<FactoryItem> FactoryItemList = [];

    private readonly Dictionary<string, FactoryItem> _factoryItemPool = new(StringComparer.Ordinal);
    private SceneObject? _templateHolder;

    /// <summary>Registered categories (diagnostics, tests).</summary>
    public static IEnumerable<string> Categories => s_poolMap.Keys;

    private static SceneObject Root
    {
        get
        {
            if (s_root == null || !s_root.IsAlive)
            {
                s_root = new SceneObject(FACTORY_ROOT_NAME);
            }

            return s_root;
        }
    }

    private static SceneObject CategoryNode(string category)
    {
        var root = Root;
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).Name == category)
            {
                return root.GetChild(i);
            }
        }

        return new SceneObject(category, root);
    }

    /// <summary>The registered factory of a category, made when missing (a later call's count and persistence are ignored).</summary>
    public static AssetFactory CreateFactory(string category, int precreatingCount, bool isPersistent)
    {
        ArgumentException.ThrowIfNullOrEmpty(category);
        var node = CategoryNode(category);
        if (s_poolMap.TryGetValue(category, out var registered) && registered.IsAlive)
        {
            return registered;
        }

        if (node.GetComponent<AssetFactory>() is { } existing)
        {
            return existing;
        }

        return node.AddComponent<AssetFactory>(f =>
        {
            f.FactoryCategory = category;
            f.PrecreatingCount = precreatingCount;
            f.IsPersistent = isPersistent;
        });
    }

    /// <summary>Adds an unregistered factory to <paramref name="obj"/>.</summary>
    public static AssetFactory CreatePrivateFactory(SceneObject obj, int precreatingCount)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.AddComponent<AssetFactory>(f =>
        {
            f.IsPrivate = true;
            f.PrecreatingCount = precreatingCount;
        });
    }

    public static AssetFactory? GetFactory(string category) =>
        category != null && s_poolMap.TryGetValue(category, out var f) && f.IsAlive ? f : null;

    /// <summary>Destroys the registered factory's object with its pooled instances; unknown categories are ignored.</summary>
    public static void DestroyFactory(string category)
    {
        if (GetFactory(category) is { } factory)
        {
            EngineObject.Destroy(factory.SceneObject);
        }
    }

    protected override void OnWake()
    {
        if (string.IsNullOrEmpty(TemplateCreatingFormat))
        {
            TemplateCreatingFormat = "Factory/" + FactoryCategory + "/{0}";
        }

        if (!IsPrivate)
        {
            Register();
        }

        foreach (var item in FactoryItemList)
        {
            for (var i = 0; i < PrecreatingCount && item.TemplateInstance != null; i++)
            {
                item.PoolStack.Push(MakeInactive(item.TemplateInstance, item.Name));
            }

            _factoryItemPool[item.Name] = item;
        }

        FactoryItemList.Clear();
    }

    private void Register()
    {
        if (string.IsNullOrEmpty(FactoryCategory))
        {
            return;
        }

        SceneObject.Name = FactoryCategory;
        if (s_poolMap.TryGetValue(FactoryCategory, out var registered) && registered.IsAlive)
        {
            return;
        }

        s_poolMap[FactoryCategory] = this;
        if (IsPersistent && !ReferenceEquals(SceneObject.Parent, Root))
        {
            SceneObject.SetParent(Root, true);
        }
    }

    protected override void OnDestroyed()
    {
        // Only the registered factory of a category takes its entry with it.
        if (!IsPrivate && s_poolMap.TryGetValue(FactoryCategory, out var registered) && ReferenceEquals(registered, this))
        {
            s_poolMap.Remove(FactoryCategory);
        }
    }

    /// <summary>Registers a template under a name and makes the factory's pre-create count of instances; a name with a pool keeps its template.</summary>
    public void AddTemplateItem(string name, SceneObject template, int precreatingCount)
    {
        _ = precreatingCount;
        if (_factoryItemPool.ContainsKey(name))
        {
            return;
        }

        var item = new FactoryItem { Name = name, TemplateInstance = template };
        for (var i = 0; i < PrecreatingCount && template != null; i++)
        {
            item.PoolStack.Push(MakeInactive(template, name));
        }

        _factoryItemPool[name] = item;
    }

    public bool ContainesTemplate(string name) => _factoryItemPool.ContainsKey(name);

    public void RemoveTemplate(string name) => _factoryItemPool.Remove(name);

    public void Clear() => _factoryItemPool.Clear();

    public void ClearNull()
    {
        foreach (var name in _factoryItemPool.Keys.ToArray())
        {
            if (!EngineObject.Alive(_factoryItemPool[name].TemplateInstance))
            {
                _factoryItemPool.Remove(name);
            }
        }
    }

    public void Print()
    {
        foreach (var (name, item) in _factoryItemPool)
        {
            EngineLog.Info(name + "----------------" + item.PoolStack.Count);
            foreach (var instance in item.PoolStack)
            {
                EngineLog.Info(name + "----------------" + instance + "----------" + (instance.ActiveInHierarchy ? "True" : "False"));
            }
        }
    }

    /// <summary>An instance of the item: a pooled one when there is one, else a new copy of its template; nothing without a template.</summary>
    public SceneObject? CreateInstance(string name)
    {
        if (!_factoryItemPool.TryGetValue(name, out var item))
        {
            item = new FactoryItem { Name = name, TemplateInstance = FindTemplate(name) };
            _factoryItemPool[name] = item;
        }

        if (!EngineObject.Alive(item.TemplateInstance))
        {
            return null;
        }

        SceneObject? instance = null;
        while (item.PoolStack.Count > 0 && instance == null)
        {
            var popped = item.PoolStack.Pop();
            instance = popped.IsAlive ? popped : null;
        }

        instance ??= Template.Clone(item.TemplateInstance!, null);
        instance.Name = name;
        return instance;
    }

    /// <summary>An instance placed under <paramref name="transform"/> at local origin and unit scale, activated; nothing without a template.</summary>
    public SceneObject? CreateAndAttach(string name, SceneObject transform)
    {
        var instance = CreateInstance(name);
        if (instance == null)
        {
            return null;
        }

        instance.SetParent(transform, true);
        instance.LocalScale = Vector3.One;
        instance.LocalPosition = Vector3.Zero;
        instance.SetActive(true);
        return instance;
    }

    /// <summary>A UI instance stretched over the parent rectangle (not activated); nothing without a template.</summary>
    public SceneObject? CreateAndStretch(string name, SceneObject transform)
    {
        var instance = CreateInstance(name);
        if (instance == null)
        {
            return null;
        }

        instance.SetParent(transform, false);
        if (instance.GetComponent<RectNode>() is { } rect)
        {
            rect.AnchoredPosition = Vector2.Zero;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }

        return instance;
    }

    /// <summary>Gives an instance back: deactivated under the factory (once, however often it is given back); one without a pool is destroyed.</summary>
    public void DestroyInstance(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (!_factoryItemPool.TryGetValue(obj.Name, out var item))
        {
            EngineObject.Destroy(obj);
            return;
        }

        obj.SetActive(false);
        obj.SetParent(SceneObject, true);
        if (!item.PoolStack.Contains(obj))
        {
            item.PoolStack.Push(obj);
        }
    }

    /// <summary>Gives an instance back without deactivating it: parked at local height 10000.</summary>
    public void DestroyInstanceByMove(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (!_factoryItemPool.TryGetValue(obj.Name, out var item))
        {
            EngineObject.Destroy(obj);
            return;
        }

        obj.LocalPosition = new Vector3(0, 10000, 0);
        if (!item.PoolStack.Contains(obj))
        {
            item.PoolStack.Push(obj);
        }
    }

    /// <summary>Like <see cref="DestroyInstance"/>, then tells the first <see cref="INotifiedFactoryItem"/> component of the instance.</summary>
    public void DestroyAndNotice(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (!_factoryItemPool.ContainsKey(obj.Name))
        {
            EngineObject.Destroy(obj);
            return;
        }

        DestroyInstance(obj);
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is INotifiedFactoryItem notified)
            {
                try
                {
                    notified.OnFactoryItemDestroy();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("OnFactoryItemDestroy of " + obj.Name, ex);
                }

                break;
            }
        }
    }

    /// <summary>Pooled instances of an item (tests, diagnostics).</summary>
    public int PooledCount(string name) => _factoryItemPool.TryGetValue(name, out var item) ? item.PoolStack.Count : 0;

    private SceneObject? FindTemplate(string name)
    {
        if (CreateMethod != null)
        {
            try
            {
                return CreateMethod(name);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("AssetFactory.CreateMethod " + name, ex);
                return null;
            }
        }

        // The built-in resource: a template file in the package folder; a name from Lua may not leave it.
        string relative;
        try
        {
            relative = string.Format(System.Globalization.CultureInfo.InvariantCulture, TemplateCreatingFormat, name) + ".json";
        }
        catch (FormatException)
        {
            EngineLog.Error($"AssetFactory {FactoryCategory}: template path format \"{TemplateCreatingFormat}\" is not valid");
            return null;
        }

        if (!Folders.TryResolveInside(Folders.PackagePath, relative, out var path))
        {
            EngineLog.Error($"AssetFactory {FactoryCategory}: template path {relative} leaves the package folder");
            return null;
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var template = Template.Load(path);
            _templateHolder ??= MakeHolder();
            var copy = template.Instantiate(_templateHolder);
            return copy;
        }
        catch (TemplateException ex)
        {
            EngineLog.Error("AssetFactory: " + ex.Message);
            return null;
        }
    }

    private SceneObject MakeHolder()
    {
        var holder = new SceneObject("templates", SceneObject);
        holder.SetActive(false);
        return holder;
    }

    private SceneObject MakeInactive(SceneObject template, string name)
    {
        var instance = Template.Clone(template, SceneObject);
        instance.SetActive(false);
        instance.Name = name;
        return instance;
    }

    internal static void ResetForTests()
    {
        s_poolMap.Clear();
        s_root = null;
    }
}
