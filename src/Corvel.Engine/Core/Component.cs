namespace Corvel.Engine;

/// <summary>A part attached to a scene object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Participating;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public T? GetComponent<T>() => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);

    public bool TryGetComponent<T>(out T component) => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) => gameObject.GetComponentInChildren<T>(includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) => gameObject.GetComponentsInParent<T>(includeInactive);

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Called once when the object first becomes active (or at once when it is active).</summary>
    internal virtual void InternalAwake()
    {
    }

    /// <summary>Called when the component starts taking part in the frame (object active and, for behaviours, enabled).</summary>
    internal virtual void InternalEnable()
    {
    }

    internal virtual void InternalDisable()
    {
    }

    internal virtual void InternalDestroy()
    {
    }

    /// <summary>Copies serializable state into a fresh component of the same type during instantiation.</summary>
    internal virtual void CopyTo(Component target, ObjectCloner cloner) => cloner.CopyFields(this, target);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its scene object.");
        }

        _gameObject?.RemoveComponent(this);
    }
}
