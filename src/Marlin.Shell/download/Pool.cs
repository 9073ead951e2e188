using Marlin.Engine;
using MarlinEngine;

namespace rivulet;

/// <summary>
/// A pool of scene objects made from one template. Objects in use hang under "work", resting ones
/// under the inactive "idle" node. Only objects this pool handed out and that are still in use are
/// taken back: returning one twice, or one of another pool, is refused with a warning, so no object
/// is ever handed out twice.
/// </summary>
public sealed class Pool : Component
{
    public string poolName = string.Empty;
    public SceneObject? template;
    public bool isKeepAcrossScenes;
    public bool isInheritPoolObject;
    public int maxCapacity = -1;
    public SceneObject? workGo;
    public SceneObject? idleGo;
    public List<SceneObject> lisWork = [];
    public List<SceneObject> lisIdle = [];

    public SceneObject mSceneObject => SceneObject;

    public SceneObject mNode => SceneObject;

    public Pool SetPoolName(string name)
    {
        poolName = name;
        return this;
    }

    public Pool SetPoolTemplate(SceneObject go)
    {
        template = go;
        return this;
    }

    public Pool SetKeepAcrossScenes(bool keep)
    {
        isKeepAcrossScenes = keep;
        return this;
    }

    public Pool SetInheritPoolObject(bool inherit)
    {
        isInheritPoolObject = inherit;
        return this;
    }

    public Pool SetPoolMaxCapacity(int capacity)
    {
        maxCapacity = capacity;
        return this;
    }

    public void InitPool(string name, SceneObject go)
    {
        poolName = name;
        template = go;
        MakeNodes();
    }

    public void StartPool()
    {
        MakeNodes();
        if (isKeepAcrossScenes && SceneObject.Parent == null)
        {
            SceneObject.KeepAcrossScenes();
        }
    }

    /// <summary>Takes the object resting longest, or a new copy of the template; nothing when the pool is full.</summary>
    public SceneObject? GetOneGo()
    {
        if (maxCapacity != -1 && lisWork.Count >= maxCapacity)
        {
            return null;
        }

        SceneObject go;
        if (lisIdle.Count > 0)
        {
            go = lisIdle[0];
            lisIdle.RemoveAt(0);
        }
        else
        {
            go = Template.Clone(template ?? throw new InvalidOperationException($"pool {poolName} has no template"), workGo);
            go.Name = template.Name;
            go.SetActive(true);
        }

        go.SetParent(workGo, true);
        lisWork.Add(go);
        if (isInheritPoolObject && go.GetComponent<PoolObject>() is { } po)
        {
            po.poolName = poolName;
            po.pool = this;
            po.OnUse();
        }

        return go;
    }

    /// <summary>Returns an object this pool handed out; anything else is refused (logged).</summary>
    public void RestoreOneGo(SceneObject? go)
    {
        if (go == null || !lisWork.Remove(go))
        {
            EngineLog.Warning($"pool {poolName}: refused to take back {(go == null ? "nothing" : go.Name)} (not in use from this pool)");
            return;
        }

        lisIdle.Add(go);
        go.SetParent(idleGo, true);
        if (isInheritPoolObject && go.GetComponent<PoolObject>() is { } po)
        {
            po.OnRestore();
        }
    }

    public void DestroyThisPool() => Destroy(SceneObject);

    protected override void OnDestroyed() => PoolMgr.instance.Forget(poolName, this);

    private void MakeNodes()
    {
        workGo ??= new SceneObject("work", SceneObject);
        if (idleGo == null)
        {
            idleGo = new SceneObject("idle", SceneObject);
            idleGo.SetActive(false);
        }
    }
}

/// <summary>Base of pooled objects that want to know when they are taken and returned.</summary>
public class PoolObject : Component
{
    public string poolName = string.Empty;
    public Pool? pool;

    public SceneObject mSceneObject => SceneObject;

    public SceneObject mNode => SceneObject;

    public virtual void OnUse()
    {
    }

    public virtual void OnRestore()
    {
    }

    public void Restore()
    {
        pool?.RestoreOneGo(SceneObject);
        EngineLog.Info("OnRestore成功!");
    }
}

/// <summary>Finds pools by name and by the pooled-object type of their template.</summary>
public sealed class PoolMgr
{
    private static PoolMgr? s_instance;

    public static PoolMgr instance => s_instance ??= new PoolMgr();

    public Dictionary<string, SceneObject> dicTemplate { get; } = [];

    public Dictionary<string, Pool> dicPool { get; } = [];

    public Dictionary<Type, string> dicTypePoolName { get; } = [];

    public Pool? CreatPool(SceneObject template, bool isKeepAcrossScenes = false, string? poolName = null, int maxCapacity = -1)
    {
        ArgumentNullException.ThrowIfNull(template);
        var name = string.IsNullOrEmpty(poolName) ? $"Pool_{template.Name}" : poolName;
        if (dicTemplate.ContainsKey(name))
        {
            return GetPool(name);
        }

        dicTemplate[name] = template;
        var go = new SceneObject(name);
        var pool = go.AddComponent<Pool>();
        var po = template.GetComponent<PoolObject>();
        pool.SetPoolName(name).SetPoolTemplate(template).SetKeepAcrossScenes(isKeepAcrossScenes).SetPoolMaxCapacity(maxCapacity).SetInheritPoolObject(po != null);
        pool.StartPool();
        dicPool[name] = pool;
        if (po != null)
        {
            po.poolName = name;
            po.pool = pool;
            dicTypePoolName[po.GetType()] = name;
        }

        return pool;
    }

    public Pool? GetPool(string poolName) => dicPool.TryGetValue(poolName, out var pool) && pool.IsAlive ? pool : null;

    public Pool? GetPool<T>()
        where T : PoolObject => dicTypePoolName.TryGetValue(typeof(T), out var name) ? GetPool(name) : null;

    public void RemovePoolByPoolName(string poolName)
    {
        if (!dicPool.ContainsKey(poolName))
        {
            EngineLog.Info("还未生成过" + poolName + "就调用了RemovePool！");
            return;
        }

        dicTemplate.Remove(poolName);
        dicPool.Remove(poolName);
        var type = dicTypePoolName.LastOrDefault(p => p.Value == poolName).Key;
        if (type != null)
        {
            dicTypePoolName.Remove(type);
        }

        EngineLog.Info("切换或销毁场景，清空该poolName在内存中的pool池子和prefab池子：" + poolName);
    }

    internal static void ResetForTests() => s_instance = null;

    /// <summary>A destroyed pool forgets its name, unless another pool has taken the name since.</summary>
    internal void Forget(string poolName, Pool pool)
    {
        if (dicPool.TryGetValue(poolName, out var registered) && ReferenceEquals(registered, pool))
        {
            RemovePoolByPoolName(poolName);
        }
    }
}
