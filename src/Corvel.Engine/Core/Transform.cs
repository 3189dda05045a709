using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the tree. World values are
/// cached and recomputed only after a change above or at this node.
/// </summary>
public class Transform : Component, IEnumerable
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _localToWorld;
    private bool _worldDirty = true;

    internal Transform()
    {
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => _children.Count;

    public Vector3 localPosition
    {
        get => ReadLocalPosition();
        set
        {
            WriteLocalPosition(value);
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.normalized;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.GetPosition();
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(ReadLocalPosition(), _localRotation, _localScale);
                _localToWorld = _parent is null ? local : _parent.localToWorldMatrix * local;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? IndexAmongRoots();

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.MarkHierarchyChanged();
        _parent.OnChildrenReordered();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this node under <paramref name="newParent"/> (null: a root), keeping its world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        if (newParent is not null && !IsAlive(newParent))
        {
            throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
        }

        for (var t = newParent; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
            }
        }

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var old = _parent;
        old?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            _worldDirty = true;
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }

        MarkDirty();
        old?.MarkHierarchyChanged();
        newParent?.MarkHierarchyChanged();
        old?.OnChildrenReordered();
        newParent?.OnChildrenReordered();
        gameObject.OnParentChanged(old, newParent);
        OnParentChangedInternal();
    }

    /// <summary>Finds a descendant by slash path of child names ("a/b/c"), direct children first.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.gameObject.name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    public bool IsChildOf(Transform parentCandidate)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parentCandidate))
            {
                return true;
            }
        }

        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);

    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, relativeTo == Space.Self ? axis : InverseTransformDirection(axis));
        localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude > 0f)
        {
            rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public IEnumerator GetEnumerator() => _children.ToArray().GetEnumerator();

    /// <summary>The local position as stored; a rectangle transform derives it from its anchors.</summary>
    internal virtual Vector3 ReadLocalPosition() => _localPosition;

    internal virtual void WriteLocalPosition(Vector3 value) => _localPosition = value;

    internal Vector3 StoredLocalPosition => _localPosition;

    /// <summary>
    /// Set when something that layout reads changed at or below this node since the interface last
    /// laid it out; set on every node up to the root, so a clean node has a clean subtree (among
    /// the nodes the interface visits: active ones). New nodes start dirty.
    /// </summary>
    internal bool LayoutDirty = true;

    /// <summary>Invalidates the cached world values of this node and everything below it, and marks its layout dirty.</summary>
    internal void MarkDirty()
    {
        MarkLayoutDirty();
        MarkCachesDirty();
    }

    /// <summary>Marks this node and its ancestors layout-dirty, up to the first one that already is.</summary>
    internal void MarkLayoutDirty()
    {
        for (var t = this; t is not null && !t.LayoutDirty; t = t._parent)
        {
            t.LayoutDirty = true;
        }
    }

    /// <summary>
    /// Marks this node and every ancestor layout-dirty, also above nodes that already are: for
    /// changes of the hierarchy itself, where this node may have stayed dirty while inactive.
    /// </summary>
    internal void MarkHierarchyChanged()
    {
        for (var t = this; t is not null; t = t._parent)
        {
            t.LayoutDirty = true;
        }
    }

    private void MarkCachesDirty()
    {
        // A cache is only ever clean where every cache above it is clean, so a node already fully
        // dirty has a fully dirty subtree.
        if (AllCachesDirty)
        {
            return;
        }

        _worldDirty = true;
        OnTransformChangedInternal();
        foreach (var c in _children)
        {
            // A child's rectangle follows its parent's, so what layout read of it may have changed too.
            c.LayoutDirty = true;
            c.MarkCachesDirty();
        }
    }

    /// <summary>Layout-derived values (rectangles) also change with the parent; the rectangle transform clears its cache here.</summary>
    internal virtual void OnTransformChangedInternal()
    {
    }

    internal virtual void OnParentChangedInternal()
    {
    }

    internal virtual void OnChildrenReordered()
    {
    }

    internal virtual bool AllCachesDirty => _worldDirty;

    /// <summary>Moves the whole state of a plain transform into this one when a rectangle transform replaces it.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        foreach (var c in old._children)
        {
            _children.Add(c);
            c._parent = this;
        }

        old._children.Clear();
        old._parent = null;
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null)
        {
            return;
        }

        _parent._children.Remove(this);
        _parent.MarkHierarchyChanged();
        _parent.OnChildrenReordered();
        _parent = null;
    }

    internal override void CopyTo(Component target, ObjectCloner cloner)
    {
        var t = (Transform)target;
        t._localPosition = _localPosition;
        t._localRotation = _localRotation;
        t._localScale = _localScale;
        t.MarkDirty();
    }

    private int IndexAmongRoots()
    {
        var roots = gameObject.SceneData?.Roots;
        return roots?.IndexOf(gameObject) ?? 0;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
