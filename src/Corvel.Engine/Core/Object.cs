namespace Corvel.Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets. A destroyed object stays
/// a live .NET reference, so equality with null is overloaded to report it as gone.
/// </summary>
public class Object
{
    private static int _nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True from destruction on; the object must not be used any more.</summary>
    internal bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="Destroy(Object?, float)"/> has queued the object for the end of the frame.</summary>
    internal bool IsDestroyPending { get; set; }

    /// <summary>Unique among all objects created in this process (never reused).</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(Object? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(Object? o) => IsAlive(o);

    public static bool operator ==(Object? a, Object? b)
    {
        var aLive = IsAlive(a);
        var bLive = IsAlive(b);
        if (!aLive || !bLive)
        {
            return aLive == bLive;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="t"/> seconds of scaled time.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        World.Current.ScheduleDestroy(obj!, t);
    }

    /// <summary>Destroys the object now: its callbacks run before this returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        obj!.DestroyNow();
    }

    /// <summary>Keeps a root scene object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || !IsAlive(go))
        {
            return;
        }

        go.transform.root.gameObject.MoveToScene(World.Current.PersistentScene);
    }

    /// <summary>Deep-copies a scene object (or a component's object) with every internal reference remapped to the copy.</summary>
    public static T Instantiate<T>(T original)
        where T : Object => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : Object => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace)
        where T : Object
    {
        if (!IsAlive(original))
        {
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        }

        return (T)ObjectCloner.Clone(original, parent, instantiateInWorldSpace, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Object
    {
        if (!IsAlive(original))
        {
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        }

        return (T)ObjectCloner.Clone(original, parent, true, (position, rotation));
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : Object => World.Current.FindObjectsOfType(typeof(T), includeInactive).OfType<T>().FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : Object => World.Current.FindObjectsOfType(typeof(T), includeInactive).OfType<T>().ToArray();

    public static Object? FindObjectOfType(Type type, bool includeInactive = false) =>
        World.Current.FindObjectsOfType(type, includeInactive).FirstOrDefault();

    /// <summary>The object-specific part of destruction; the base marks the object destroyed.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed() => IsDestroyed = true;
}
