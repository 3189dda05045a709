using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// Deep-copies a scene object tree: every object and component is copied, saved fields are copied
/// with references inside the tree remapped to the copies; references outside it (assets, other
/// objects) are shared. Callbacks of the copies run once the whole tree is built.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly Dictionary<Object, Object> _map = new(ReferenceEqualityComparer.Instance);

    public static Object Clone(Object original, Transform? parent, bool worldSpace, (Vector3 Position, Quaternion Rotation)? placement)
    {
        var sourceObject = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new NotSupportedException($"Instantiating {original.GetType().Name} is not supported; instantiate a scene object or a component."),
        };

        var cloner = new ObjectCloner();
        var world = World.Current;
        GameObject root;
        using (world.SuspendAwake())
        {
            root = cloner.CopyTree(sourceObject);
            root.name = sourceObject.name + "(Clone)";
            foreach (var (from, to) in cloner._map.ToArray())
            {
                if (from is Component fc && to is Component tc)
                {
                    fc.CopyTo(tc, cloner);
                }
            }

            if (parent is not null)
            {
                root.transform.SetParent(parent, worldSpace);
            }

            if (placement is { } p)
            {
                root.transform.SetPositionAndRotation(p.Position, p.Rotation);
            }

            RestoreActive(sourceObject, root);
        }

        root.ActivateTree();
        return cloner._map[original];
    }

    /// <summary>Copies the saved fields of <paramref name="from"/> into <paramref name="to"/>, remapping references.</summary>
    public void CopyFields(object from, object to)
    {
        foreach (var f in SerializedFields.Of(from.GetType()))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType));
        }

        if (from is Behaviour fb && to is Behaviour tb)
        {
            tb.SetEnabledSilently(fb.enabled);
        }
    }

    private object? CopyValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                return _map.TryGetValue(o, out var mapped) ? mapped : o;
            case string:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }

        if (SerializedFields.IsList(type, out var element) && value is IList list)
        {
            var copy = SerializedFields.NewList(type, element, list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                var item = CopyValue(list[i], element);
                if (type.IsArray)
                {
                    copy[i] = item;
                }
                else
                {
                    copy.Add(item);
                }
            }

            return copy;
        }

        if (type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false))
        {
            // Engine value types (vectors, colours, curves' keys) are copied by value.
            return value;
        }

        if (SerializedFields.IsPlainData(type))
        {
            var copy = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in SerializedFields.Of(type))
            {
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType));
            }

            return copy;
        }

        if (value is AnimationCurve curve)
        {
            return new AnimationCurve(curve.keys) { preWrapMode = curve.preWrapMode, postWrapMode = curve.postWrapMode };
        }

        if (value is ICloneableState cloneable)
        {
            return cloneable.CloneState();
        }

        // Other reference types are shared, as a plain field copy would.
        return value;
    }

    private GameObject CopyTree(GameObject source)
    {
        var copy = new GameObject(source.name, source.transform is RectTransform ? [typeof(RectTransform)] : []);
        copy.tag = source.tag;
        copy.layer = source.layer;
        _map[source] = copy;
        _map[source.transform] = copy.transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            _map[c] = copy.AddComponent(c.GetType());
        }

        for (var i = 0; i < source.transform.childCount; i++)
        {
            var child = CopyTree(source.transform.GetChild(i).gameObject);
            child.transform.SetParent(copy.transform, false);
        }

        return copy;
    }

    private static void RestoreActive(GameObject source, GameObject copy)
    {
        // Parents first, so each child reads its parent's final flag.
        copy.SetActiveSilently(source.activeSelf);
        for (var i = 0; i < source.transform.childCount; i++)
        {
            RestoreActive(source.transform.GetChild(i).gameObject, copy.transform.GetChild(i).gameObject);
        }
    }
}

/// <summary>A reference-type field value that knows how to copy itself for instantiation (curves, events).</summary>
public interface ICloneableState
{
    object CloneState();
}
