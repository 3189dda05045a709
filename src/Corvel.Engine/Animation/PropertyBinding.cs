using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Corvel.Engine.Templates;

namespace Corvel.Engine;

/// <summary>
/// How a clip reaches one animated value: a component type (or "GameObject" for the active flag) and a
/// member path such as "localPosition.x", "color.a", "sizeDelta.y", "enabled" or "sprite". The first
/// member is a public property or field of the component, the rest fields or properties of the values
/// it holds; numbers and flags take a float curve, assets (sprites) take keyed references.
/// Accessors are compiled once per type and path, and write through the public setters, so a graphic
/// that changes marks itself for redrawing.
/// </summary>
internal sealed class PropertyBinding
{
    public const string GameObjectType = "GameObject";
    private static readonly ConcurrentDictionary<(Type, string), PropertyBinding> Cache = new();

    private PropertyBinding(Type owner, string path, Func<object, float>? getFloat, Action<object, float>? setFloat, Action<object, Object?>? setObject, Type? objectType, bool stepped)
    {
        Owner = owner;
        Path = path;
        GetFloat = getFloat;
        SetFloat = setFloat;
        SetObject = setObject;
        ObjectType = objectType;
        Stepped = stepped;
    }

    /// <summary>The component type (or <see cref="GameObject"/>) that holds the value.</summary>
    public Type Owner { get; }

    public string Path { get; }

    public Func<object, float>? GetFloat { get; }

    public Action<object, float>? SetFloat { get; }

    public Action<object, Object?>? SetObject { get; }

    /// <summary>The engine-object type of a reference value (sprites); null for numbers.</summary>
    public Type? ObjectType { get; }

    /// <summary>True for flags and whole numbers: they hold each key's value until the next key.</summary>
    public bool Stepped { get; }

    /// <summary>The type a clip names: "GameObject" or a component type known to the engine.</summary>
    public static Type? FindOwner(string typeName) =>
        typeName == GameObjectType ? typeof(GameObject) : ComponentTypes.Find(typeName);

    /// <summary>The binding of <paramref name="path"/> on <paramref name="owner"/>; an <see cref="ArgumentException"/> says why there is none.</summary>
    public static PropertyBinding For(Type owner, string path) => Cache.GetOrAdd((owner, path), static key => Build(key.Item1, key.Item2));

    private static PropertyBinding Build(Type owner, string path)
    {
        if (owner == typeof(GameObject))
        {
            if (path is not ("active" or "m_IsActive"))
            {
                throw new ArgumentException($"a GameObject animates only \"active\", not \"{path}\"");
            }

            return new PropertyBinding(owner, path, static o => ((GameObject)o).activeSelf ? 1f : 0f,
                static (o, v) => ((GameObject)o).SetActive(v >= 0.5f), null, null, true);
        }

        var names = path.Split('.');
        if (names.Any(string.IsNullOrEmpty))
        {
            throw new ArgumentException($"\"{path}\" is not a member path");
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var reference = Expression.Parameter(typeof(Object), "reference");
        var typed = Expression.Variable(owner, "component");
        var first = Member(owner, names[0], path, true);
        var chain = new List<MemberInfo> { first };
        var type = MemberType(first);
        for (var i = 1; i < names.Length; i++)
        {
            if (!type.IsValueType)
            {
                throw new ArgumentException($"\"{path}\": {names[i - 1]} is not a value with parts");
            }

            var next = Member(type, names[i], path, false);
            chain.Add(next);
            type = MemberType(next);
        }

        var leaf = type;
        var stepped = leaf == typeof(bool) || leaf == typeof(int);
        var isAsset = typeof(Object).IsAssignableFrom(leaf) && !typeof(Component).IsAssignableFrom(leaf) && leaf != typeof(GameObject);
        if (leaf != typeof(float) && !stepped && !isAsset)
        {
            throw new ArgumentException($"\"{path}\" is a {leaf.Name}: only numbers, flags and assets (such as sprites) can be animated");
        }

        // Read the chain into locals, change the leaf, then write every level back through its setter.
        var locals = new List<ParameterExpression> { typed };
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, owner)) };
        Expression holder = typed;
        var levels = new List<(Expression Holder, MemberInfo Member, ParameterExpression Local)>();
        for (var i = 0; i < chain.Count - 1; i++)
        {
            var local = Expression.Variable(MemberType(chain[i]), "part" + i);
            locals.Add(local);
            body.Add(Expression.Assign(local, Expression.MakeMemberAccess(holder, chain[i])));
            levels.Add((holder, chain[i], local));
            holder = local;
        }

        Expression incoming = isAsset
            ? Expression.Convert(reference, leaf)
            : leaf == typeof(float) ? value
            : leaf == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF), nameof(MathF.Round), null, value), typeof(int))
            : Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f));
        body.Add(Expression.Assign(Expression.MakeMemberAccess(holder, chain[^1]), incoming));
        for (var i = levels.Count - 1; i >= 0; i--)
        {
            body.Add(Expression.Assign(Expression.MakeMemberAccess(levels[i].Holder, levels[i].Member), levels[i].Local));
        }

        var block = Expression.Block(typeof(void), locals, body);
        Expression read = Expression.Convert(target, owner);
        foreach (var m in chain)
        {
            read = Expression.MakeMemberAccess(read, m);
        }

        if (isAsset)
        {
            var setObject = Expression.Lambda<Action<object, Object?>>(block, target, reference).Compile();
            return new PropertyBinding(owner, path, null, null, setObject, leaf, true);
        }

        Expression asFloat = leaf == typeof(bool) ? Expression.Condition(read, Expression.Constant(1f), Expression.Constant(0f)) : Expression.Convert(read, typeof(float));
        var getter = Expression.Lambda<Func<object, float>>(asFloat, target).Compile();
        var setter = Expression.Lambda<Action<object, float>>(block, target, value).Compile();
        return new PropertyBinding(owner, path, getter, setter, null, null, stepped);
    }

    private static MemberInfo Member(Type type, string name, string path, bool isComponent)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetProperty(name, Flags) is { CanRead: true, CanWrite: true } property && property.GetIndexParameters().Length == 0
            && property.SetMethod!.IsPublic)
        {
            return property;
        }

        if (type.GetField(name, Flags) is { IsInitOnly: false } field)
        {
            return field;
        }

        throw new ArgumentException(isComponent
            ? $"{type.Name} has no animatable member \"{name}\" (a public property with a setter, or a public field)"
            : $"\"{path}\": {type.Name} has no settable part \"{name}\"");
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
}
