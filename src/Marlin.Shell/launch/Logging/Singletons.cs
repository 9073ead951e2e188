using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Component singleton kept under the persistent scene object "Boot". <c>Instance</c>
/// returns the component placed in a loaded scene or creates one named after T.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    public const string BootName = "Boot";

    protected static T? mInstance;

    public static T Instance
    {
        get
        {
            if (mInstance == null || !mInstance.IsAlive)
            {
                mInstance = SceneQuery.FindComponent<T>();
                if (mInstance == null)
                {
                    var boot = SceneObject.FindByName(BootName);
                    if (boot == null)
                    {
                        boot = new SceneObject(BootName);
                        boot.KeepAcrossScenes();
                    }

                    var obj = new SceneObject(typeof(T).Name);
                    obj.SetParent(boot, false);
                    // The component's wake-up sets mInstance.
                    var created = obj.AddComponent<T>();
                    mInstance ??= created;
                }
            }

            return mInstance;
        }
    }

    /// <summary>True when the singleton exists (does not create it).</summary>
    public static bool HasInstance => mInstance != null && mInstance.IsAlive;

    protected override void OnWake()
    {
        if (mInstance == null || !mInstance.IsAlive)
        {
            mInstance = (T)this;
        }

        SceneObject.KeepAcrossScenes();
        Init();
    }

    /// <summary>Does nothing; reaching it through <c>Instance</c> creates the singleton.</summary>
    public void Startup()
    {
    }

    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        EngineObject.Destroy(SceneObject);
    }
}

/// <summary>Component singleton on its own persistent scene object; a second one destroys itself.</summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>, new()
{
    protected static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive)
            {
                instance = SceneQuery.FindComponent<T>();
                if (instance == null)
                {
                    var obj = new SceneObject(typeof(T).Name);
                    var created = obj.AddComponent<T>();
                    instance ??= created;
                }

                instance.SceneObject.KeepAcrossScenes();
            }

            return instance;
        }
    }

    protected override void OnWake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            EngineObject.DestroyNow(SceneObject);
            return;
        }

        instance = (T)this;
        SceneObject.KeepAcrossScenes();
    }
}

/// <summary>Plain lazily made singleton whose <c>Init</c> runs once on first access.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? m_instance;

    public static T instance
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = new T();
                m_instance.Init();
            }

            return m_instance;
        }
    }

    public virtual void Init()
    {
    }

    public static void Release() => m_instance = null;
}

/// <summary>Plain lazily made singleton without an initialisation hook.</summary>
public abstract class UniSingleton<T> where T : UniSingleton<T>, new()
{
    protected static T? instance;

    public static T Instance => instance ??= new T();

    /// <summary>Drops the instance (tests).</summary>
    public static void ResetInstance() => instance = null;
}
