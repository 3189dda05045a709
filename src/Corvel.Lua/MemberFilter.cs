using System.Reflection;

namespace Corvel.Lua;

/// <summary>
/// What scripts may never reach, whatever is exposed: reflection (System.Type, System.Reflection,
/// GetType, MemberwiseClone), code generation and interop, pointers and by-ref-like types.
/// </summary>
internal static class MemberFilter
{
    private static readonly string[] ForbiddenNamespaces =
    [
        "System.Reflection", "System.Runtime.InteropServices", "System.Runtime.CompilerServices",
        "System.Runtime.Loader", "System.Linq.Expressions", "System.Diagnostics",
    ];

    private static readonly HashSet<string> ForbiddenNames = ["GetType", "MemberwiseClone", "Finalize", "GetObjectData"];

    /// <summary>Whether a type may appear in an exposed signature or be exposed itself.</summary>
    public static bool IsAllowedType(Type type)
    {
        while (type.HasElementType)
        {
            if (type.IsPointer || type.IsByRef && type.GetElementType()!.IsByRefLike)
                return false;
            type = type.GetElementType()!;
        }
        if (type.IsPointer || type.IsByRefLike || type.IsFunctionPointer || type == typeof(IntPtr) || type == typeof(UIntPtr))
            return false;
        if (typeof(MemberInfo).IsAssignableFrom(type) || type == typeof(Assembly) || type == typeof(Module)
            || type == typeof(AppDomain) || type == typeof(Activator) || type == typeof(RuntimeTypeHandle)
            || type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle) || type == typeof(Delegate)
            || type == typeof(MulticastDelegate) || type == typeof(TypedReference))
            return false;
        if (type.Namespace is { } ns && ForbiddenNamespaces.Any(f => ns == f || ns.StartsWith(f + ".", StringComparison.Ordinal)))
            return false;
        return !type.IsGenericType || type.GetGenericArguments().All(a => !a.IsGenericParameter && IsAllowedType(a));
    }

    public static bool IsAllowed(MethodBase method)
    {
        if (ForbiddenNames.Contains(method.Name) || method.ContainsGenericParameters || method.IsGenericMethodDefinition)
            return false;
        if (method.IsDefined(typeof(ObsoleteAttribute)) && method.GetCustomAttribute<ObsoleteAttribute>()!.IsError)
            return false;
        if (method is MethodInfo info && info.ReturnType != typeof(void) && (info.ReturnType.IsByRef || !IsAllowedType(info.ReturnType)))
            return false;
        return method.GetParameters().All(p => IsAllowedParameter(p.ParameterType));
    }

    /// <summary>
    /// Parameters may also be <see cref="Type"/> (or a plain array of it): scripts pass an exposed
    /// type's <c>CS</c> table (<c>go:AddComponent(CS.Corvel.Engine.UI.Text)</c>). No member hands a
    /// Type back, so scripts never hold one.
    /// </summary>
    private static bool IsAllowedParameter(Type type) =>
        type == typeof(Type) || type == typeof(Type[]) || IsAllowedType(type.IsByRef ? type.GetElementType()! : type);

    public static bool IsAllowed(PropertyInfo property) =>
        !property.PropertyType.IsByRef && IsAllowedType(property.PropertyType) && property.GetIndexParameters().All(p => IsAllowedType(p.ParameterType))
        && !(property.GetCustomAttribute<ObsoleteAttribute>()?.IsError ?? false);

    public static bool IsAllowed(FieldInfo field) =>
        IsAllowedType(field.FieldType) && !(field.GetCustomAttribute<ObsoleteAttribute>()?.IsError ?? false);
}
