/*
 * Picks by reflection the members of a type that scripts can reach. Each member query gathers
 * public candidates and keeps what MemberFilter.IsAllowed accepts; ordinary methods and extensions
 * first go through GenericCloser.Close. Instance methods and properties are then reduced to one
 * per signature or name. Methods, properties and indexers of an interface view include those of
 * its base interfaces, which reflection does not list by itself. The queries keep no state between
 * calls.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvel.Lua;

/// <summary>
/// Which members of an exposed type scripts reach: the one choice behind the <c>CS</c> tables and object
/// metatables (<see cref="TypeCatalog"/>) and behind the script authors' reference (<see cref="ScriptSurface"/>).
/// </summary>
internal static class ExposedMembers
{
    public const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public static members of base classes, which reflection otherwise
    /// leaves out.
    /// </summary>
    public const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Needs no entry for op_GreaterThan: Lua evaluates a &gt; b as b &lt; a, through __lt.
    /// </summary>
    public static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    public static IEnumerable<MethodInfo> InstanceMethods(Type view)
    {
        var all = view.IsInterface
            ? view.GetMethods().Concat(view.GetInterfaces().SelectMany(i => i.GetMethods()))
            : view.GetMethods(InstanceFlags);
        // Closing comes first, so the filter and the signature grouping see the closed parameter
        // types. Event accessors have special names, as property getters do, so they are let
        // through explicitly.
        return MostDerived(all.Select(GenericCloser.Close).Where(m => (!m.IsSpecialName || IsEventAccessor(m)) && MemberFilter.IsAllowed(m)));
    }

    public static IEnumerable<PropertyInfo> InstanceProperties(Type view)
    {
        var all = view.IsInterface
            ? view.GetProperties().Concat(view.GetInterfaces().SelectMany(i => i.GetProperties()))
            : view.GetProperties(InstanceFlags);
        // When a class redeclares a property with new, the deepest declaring type wins. Interfaces
        // all have depth 1, and as the sort is stable, the view's own property then precedes an
        // inherited one.
        return all.Where(p => p.GetIndexParameters().Length == 0 && MemberFilter.IsAllowed(p))
            .GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First());
    }

    public static IEnumerable<FieldInfo> InstanceFields(Type view) => view.GetFields(InstanceFlags).Where(MemberFilter.IsAllowed);

    public static IEnumerable<PropertyInfo> Indexers(Type view)
    {
        var all = view.IsInterface
            ? view.GetProperties().Concat(view.GetInterfaces().SelectMany(i => i.GetProperties()))
            : view.GetProperties(InstanceFlags);
        // Not reduced by name as in InstanceProperties: overloads such as this[int] and
        // this[string] share one name, and both must stay.
        return all.Where(p => p.GetIndexParameters().Length > 0 && MemberFilter.IsAllowed(p));
    }

    public static IEnumerable<MethodInfo> OperatorMethods(Type view) =>
        view.GetMethods(StaticFlags).Where(m => Operators.ContainsKey(m.Name) && MemberFilter.IsAllowed(m));

    public static IEnumerable<MethodInfo> StaticMethods(Type type) =>
        type.GetMethods(StaticFlags).Select(GenericCloser.Close).Where(m => (!m.IsSpecialName || IsEventAccessor(m)) && MemberFilter.IsAllowed(m));

    public static IEnumerable<PropertyInfo> StaticProperties(Type type) =>
        type.GetProperties(StaticFlags).Where(p => p.GetIndexParameters().Length == 0 && MemberFilter.IsAllowed(p));

    public static IEnumerable<FieldInfo> StaticFields(Type type) => type.GetFields(StaticFlags).Where(MemberFilter.IsAllowed);

    /// <summary>The constructors scripts call (a struct without a parameterless one also builds its default value); none for abstract types and delegates.</summary>
    public static IEnumerable<ConstructorInfo> Constructors(Type type) =>
        type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)
            ? []
            : type.GetConstructors(InstanceFlags).Where(MemberFilter.IsAllowed);

    /// <summary>
    /// Reflection lists no parameterless constructor for a struct that declares none: one with only
    /// (int, int) gives true, a class gives false.
    /// </summary>
    public static bool BuildsDefaultValue(Type type) =>
        type.IsValueType && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is null;

    /// <summary>The extension methods a static class holding them adds to the objects they extend.</summary>
    public static IEnumerable<MethodInfo> Extensions(Type holder) =>
        holder.IsAbstract && holder.IsSealed && holder.IsDefined(typeof(ExtensionAttribute))
            ? holder.GetMethods(BindingFlags.Public | BindingFlags.Static).Select(GenericCloser.Close)
                .Where(m => m.IsDefined(typeof(ExtensionAttribute)) && MemberFilter.IsAllowed(m))
            : [];

    /// <summary>
    /// Assignability covers base types and interfaces: an extension of IEnumerable also extends a
    /// List view. The method must have a first parameter.
    /// </summary>
    public static bool Extends(MethodInfo extension, Type view) =>
        extension.GetParameters()[0].ParameterType.IsAssignableFrom(view);

    public static bool IsEventAccessor(MethodInfo method) =>
        method.Name.StartsWith("add_", StringComparison.Ordinal) || method.Name.StartsWith("remove_", StringComparison.Ordinal);

    /// <summary>Drops base members hidden by a derived member with the same signature.</summary>
    private static IEnumerable<MethodInfo> MostDerived(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")")
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    /// <summary>
    /// Counts the type and its base classes: null gives 0, object or an interface 1, a direct
    /// subclass of object 2.
    /// </summary>
    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }
}
