namespace Corvel.Engine;

/// <summary>Adding a component with this attribute also adds the named components when they are missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent(Type type0, Type? type1 = null, Type? type2 = null) : Attribute
{
    public Type[] Types { get; } = new[] { type0, type1, type2 }.OfType<Type>().ToArray();
}

/// <summary>At most one component of the marked type (or a subtype) per scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponent : Attribute
{
}
