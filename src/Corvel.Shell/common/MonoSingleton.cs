using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Base of the shell's component managers: one instance per type, found in the scene or created
/// on first use under the persistent "Boot" object, and kept across scene changes.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour
    where T : MonoSingleton<T>
{
    public const string BootObjectName = "Boot";

    protected static T? mInstance;

    public static T Instance
    {
        get
        {
            if (mInstance == null)
            {
                var found = FindObjectOfType<T>();
                if (found != null)
                {
                    mInstance = found;
                }
                else
                {
                    var go = new GameObject(typeof(T).Name);
                    mInstance = go.AddComponent<T>();
                    go.transform.SetParent(BootObject().transform, false);
                }
            }

            return mInstance!;
        }
    }

    /// <summary>Does nothing; calling it through <see cref="Instance"/> forces the manager into being.</summary>
    public void Startup()
    {
    }

    /// <summary>Disposes the manager, forgets it and destroys its scene object.</summary>
    public void DestroySelf()
    {
        Dispose();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }

        Destroy(gameObject);
    }

    public virtual void Dispose()
    {
    }

    protected virtual void Init()
    {
    }

    /// <summary>The first instance registers itself; every instance is kept across scene changes and runs <see cref="Init"/>.</summary>
    protected override void Awake()
    {
        if (mInstance == null)
        {
            mInstance = (T)this;
        }

        DontDestroyOnLoad(gameObject);
        Init();
    }

    private static GameObject BootObject()
    {
        var boot = GameObject.Find(BootObjectName);
        if (boot == null)
        {
            boot = new GameObject(BootObjectName);
            DontDestroyOnLoad(boot);
        }

        return boot!;
    }
}
