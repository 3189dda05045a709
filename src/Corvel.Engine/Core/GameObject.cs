/*
 * Keeps a tree of named objects with their components and turns changes in activity into lifecycle
 * callbacks. An object is active when its own flag is set and its parent's cached result is true;
 * setting the flag or changing the parent recomputes this down the tree and tells the world's
 * Lifecycle about each component affected. While a tree is built with callbacks suspended, flags
 * are set silently and ActivateTree delivers the callbacks afterwards. The world registers
 * parentless objects as roots, so creation, reparenting, scene moves and destruction have to keep
 * that registration in step.
 */
using System.Reflection;
using Corvel.Engine.SceneManagement;

namespace Corvel.Engine;

/// <summary>A scene object: a named node of the scene tree carrying components; its first component is always its transform.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Slot 0 is overwritten by index when the transform is replaced. Loops that run callbacks go
    /// over a copy, because a callback may add or remove components and so break a live
    /// enumeration.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that reads need no walk up the tree; RefreshActiveInHierarchy or SetActiveSilently
    /// has to run after anything it depends on changes.
    /// </summary>
    private bool _activeInHierarchy;
    private Transform _transform = null!;
    /// <summary>
    /// Counts only while the object is a root. A child answers with its root's scene, so this value
    /// may be stale until OnParentChanged sets it again on detaching.
    /// </summary>
    private SceneData? _scene;

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        var world = World.Current;
        IsTemplate = world.BuildingTemplate;
        _scene = IsTemplate ? world.AssetScene : world.ActiveSceneData;
        var rect = components.Contains(typeof(RectTransform));
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        // With no parent yet and its own flag on, the object starts active, so the components
        // added below wake at once unless callbacks are off.
        _activeInHierarchy = true;
        world.RegisterRoot(this);
        _transform.InternalAwake();
        foreach (var type in components)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
            {
                AddComponent(type);
            }
        }
    }

    public Transform transform => _transform;

    public GameObject gameObject => this;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInHierarchy;

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    /// <summary>The scene this object belongs to.</summary>
    public Scene scene => new(SceneData);

    /// <summary>
    /// Climbs parent by parent to the root, so moving a root to another scene moves its whole tree
    /// without touching the children.
    /// </summary>
    internal SceneData? SceneData => _transform.parent is { } p ? p.gameObject.SceneData : _scene;

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Part of a template (loaded asset): never woken, never in a scene; only copied.</summary>
    internal bool IsTemplate { get; }

    private bool CallbacksOff => IsTemplate || World.Current.AwakeSuspended;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Finds an active scene object by name, or by a slash path from a root object ("Root/Child/Leaf", a leading "/" allowed).</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (name.Contains('/'))
        {
            // "/Root/Child/Leaf" becomes "Root/Child/Leaf" with the cut at 4: "Root" selects the
            // root object and "Child/Leaf" is looked up below it. "/Root" has no cut left and
            // means the root itself.
            var path = name.TrimStart('/');
            var cut = path.IndexOf('/');
            var rootName = cut < 0 ? path : path[..cut];
            foreach (var root in World.Current.RootObjects())
            {
                if (root.name != rootName || !root.activeInHierarchy)
                {
                    continue;
                }

                var found = cut < 0 ? root.transform : root.transform.Find(path[(cut + 1)..]);
                // Roots may share a name, so a missing or inactive target moves the search on to
                // the next root instead of ending it.
                if (found is not null && found.gameObject.activeInHierarchy)
                {
                    return found.gameObject;
                }
            }

            return null;
        }

        foreach (var root in World.Current.RootObjects())
        {
            var hit = FindActiveByName(root.transform, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    public static GameObject? FindWithTag(string tag) =>
        World.Current.AllObjects(false).FirstOrDefault(g => g.tag == tag);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        // Under an inactive parent the result stays false and no callback runs; the new flag takes
        // effect once the parent becomes active.
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component, or returns the present one where a second is not allowed. Inside an
    /// inactive object the new component is only stored, and its Awake waits until the object
    /// becomes active.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object '{name}'.");
        }

        // An object has exactly one transform, so asking for a RectTransform converts a plain one
        // in place, and asking for any other transform type returns whatever is there.
        if (type == typeof(RectTransform))
        {
            return _transform is RectTransform existing ? existing : ReplaceTransformWithRect();
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return _transform;
        }

        if (type.GetCustomAttribute<DisallowMultipleComponent>() is not null && GetComponent(type) is { } already)
        {
            return already;
        }

        // Required components are added first, through this same method and so with their own
        // requirements, which lets the new component find them in its Awake.
        foreach (var require in type.GetCustomAttributes<RequireComponent>())
        {
            foreach (var needed in require.Types)
            {
                if (GetComponent(needed) is null)
                {
                    AddComponent(needed);
                }
            }
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        // Attached and listed before activation, so that Awake can already reach its object and be
        // found by GetComponent.
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy && !CallbacksOff)
        {
            World.Current.Lifecycle.Activate(component);
        }

        return component;
    }

    public T? GetComponent<T>()
    {
        foreach (var c in _components)
        {
            // The match is by assignability, so T may be a base class or an interface; the
            // earliest match in list order wins.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return default;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            // Compares the exact runtime type, short or with namespace; unlike the typed lookups,
            // the name of a base class finds nothing.
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) =>
        GetComponentInChildren(typeof(T), includeInactive) is T found ? found : default;

    /// <summary>The first component of <paramref name="type"/> on this object or below it, depth first (scripts name the type).</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        // The recursion repeats this test in each child, so an inactive object hides everything
        // below it as well.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        if (GetComponent(type) is { } own)
        {
            return own;
        }

        for (var i = 0; i < _transform.childCount; i++)
        {
            if (_transform.GetChild(i).gameObject.GetComponentInChildren(type, includeInactive) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            // The search starts at this object and passes over inactive ones without stopping,
            // since a parent can be active while its child is not.
            if (!includeInactive && !t.gameObject.activeInHierarchy)
            {
                continue;
            }

            var hit = t.gameObject.GetComponent<T>();
            if (hit is not null)
            {
                return hit;
            }
        }

        return default;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
    {
        var result = new List<T>();
        for (var t = _transform; t is not null; t = t.parent)
        {
            if (includeInactive || t.gameObject.activeInHierarchy)
            {
                result.AddRange(t.gameObject.GetComponents<T>());
            }
        }

        return result.ToArray();
    }

    /// <summary>Calls the named method (no arguments, or one argument) on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        foreach (var c in _components.ToArray())
        {
            // Tested at each step because an earlier call in this loop may have destroyed a later
            // component of the copy.
            if (c is MonoBehaviour mb && !c.IsDestroyed)
            {
                MethodCache.TryCall(mb, methodName, value);
            }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        if (!_activeInHierarchy || CallbacksOff)
        {
            return;
        }

        if (behaviour.enabled)
        {
            World.Current.Lifecycle.Activate(behaviour);
        }
        else
        {
            // Without objectGone the behaviour's coroutines keep running: disabling it ends its
            // per-frame callbacks only, while deactivating the object ends both.
            World.Current.Lifecycle.Deactivate(behaviour);
        }
    }

    /// <summary>Re-reads active-in-hierarchy from the parent and runs enable or disable callbacks down the tree.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = _transform.parent;
        var now = _activeSelf && (parent is null || parent.gameObject._activeInHierarchy);
        // Children depend on this result and their own flags, so if it is unchanged nothing below
        // can change and the walk stops here.
        if (now == _activeInHierarchy)
        {
            return;
        }

        // Stored before the callbacks run, because Lifecycle.Activate reads it again after Awake
        // to see whether the object is still active.
        _activeInHierarchy = now;
        _transform.MarkHierarchyChanged();
        if (!CallbacksOff)
        {
            foreach (var c in _components.ToArray())
            {
                if (now)
                {
                    World.Current.Lifecycle.Activate(c);
                }
                else
                {
                    // Passed for disabled behaviours too, whose coroutines may still be running
                    // and have to end with the object's activity.
                    World.Current.Lifecycle.Deactivate(c, objectGone: true);
                }
            }
        }

        for (var i = 0; i < _transform.childCount; i++)
        {
            _transform.GetChild(i).gameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>After a tree was built with callbacks suspended: wake and enable everything active, parents first.</summary>
    internal void ActivateTree()
    {
        if (IsTemplate)
        {
            return;
        }

        if (_activeInHierarchy)
        {
            foreach (var c in _components.ToArray())
            {
                // Lifecycle skips components already awake and participating, so a component
                // activated earlier does not get its callbacks twice.
                World.Current.Lifecycle.Activate(c);
            }
        }

        for (var i = 0; i < _transform.childCount; i++)
        {
            _transform.GetChild(i).gameObject.ActivateTree();
        }
    }

    /// <summary>Recomputes the active flag without callbacks (used while a tree is built with callbacks suspended).</summary>
    internal void SetActiveSilently(bool value)
    {
        // Does not descend, so a child's flag is right only if it is computed after its parent's.
        _activeSelf = value;
        var parent = _transform.parent;
        _activeInHierarchy = _activeSelf && (parent is null || parent.gameObject._activeInHierarchy);
    }

    internal void RemoveComponent(Component component)
    {
        var lifecycle = World.Current.Lifecycle;
        // OnDisable comes before OnDestroy, and the component stays listed and alive through both,
        // so its callbacks can still use the object.
        lifecycle.Deactivate(component, objectGone: true);
        lifecycle.Destroyed(component);
        _components.Remove(component);
        component.MarkDestroyed();
    }

    internal void MoveToScene(SceneData scene)
    {
        if (_transform.parent is not null)
        {
            throw new InvalidOperationException("Only a root object can move to another scene.");
        }

        // Unregistered while the old scene is still set and registered again under the new one, so
        // the order of these three steps matters.
        World.Current.UnregisterRoot(this);
        _scene = scene;
        World.Current.RegisterRoot(this);
    }

    internal override void DestroyNow()
    {
        // Makes a repeated call harmless, for example when an object is destroyed again after its
        // parent took it down.
        if (IsDestroyed)
        {
            return;
        }

        var world = World.Current;
        // Children first, so a parent's destroy callback sees its tree already gone, as engines do.
        for (var i = _transform.childCount - 1; i >= 0; i--)
        {
            // Counts down so that a child leaving the list does not shift the ones still to be
            // visited.
            _transform.GetChild(i).gameObject.DestroyNow();
        }

        // Every component is disabled before any gets OnDestroy, so no destroy callback meets a
        // sibling that is still participating.
        if (_activeInHierarchy)
        {
            foreach (var c in _components.ToArray())
            {
                world.Lifecycle.Deactivate(c, objectGone: true);
            }
        }

        foreach (var c in _components.ToArray())
        {
            world.Lifecycle.Destroyed(c);
        }

        // Detached only after the callbacks, which can therefore still walk up to the parent; the
        // destroyed marks come last for the same reason.
        _transform.DetachFromParentForDestroy();
        world.UnregisterRoot(this);
        foreach (var c in _components)
        {
            c.MarkDestroyed();
        }

        MarkDestroyed();
    }

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        var world = World.Current;
        if (oldParent is null && newParent is not null)
        {
            world.UnregisterRoot(this);
        }
        else if (oldParent is not null && newParent is null)
        {
            // A detached child stays in the scene of the tree it left, whatever scene it was
            // created in.
            _scene = oldParent.gameObject.SceneData;
            world.RegisterRoot(this);
        }

        // Needed for a move between two parents as well, which leaves the roots alone but may
        // change whether the object is active.
        RefreshActiveInHierarchy();
    }

    private static GameObject? FindActiveByName(Transform t, string name)
    {
        // Prunes the whole subtree, since nothing below an inactive object is active; otherwise
        // the object itself is tested before its children.
        if (!t.gameObject.activeInHierarchy)
        {
            return null;
        }

        if (t.gameObject.name == name)
        {
            return t.gameObject;
        }

        for (var i = 0; i < t.childCount; i++)
        {
            var hit = FindActiveByName(t.GetChild(i), name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        result.AddRange(GetComponents<T>());
        for (var i = 0; i < _transform.childCount; i++)
        {
            _transform.GetChild(i).gameObject.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>
    /// Swaps the plain transform for a RectTransform that takes over from it. The old one is marked
    /// destroyed, so references kept from before the call no longer point at the object's
    /// transform.
    /// </summary>
    private RectTransform ReplaceTransformWithRect()
    {
        var old = _transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOver(old);
        rect.AdoptStoredPosition();
        _components[0] = rect;
        _transform = rect;
        old.MarkDestroyed();
        rect.InternalAwake();
        return rect;
    }
}
