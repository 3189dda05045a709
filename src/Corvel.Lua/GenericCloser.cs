using System.Reflection;

namespace Corvel.Lua;

/// <summary>
/// Makes generic methods callable when each type parameter is the type of a parameter
/// (<c>T Instantiate&lt;T&gt;(T original) where T : Object</c>): they are closed over the type
/// parameter's class constraint (or object), which takes every argument the generic method takes;
/// results still reach Lua as their runtime type. Other generic methods stay out of reach.
/// </summary>
internal static class GenericCloser
{
    public static MethodInfo Close(MethodInfo method)
    {
        if (!method.IsGenericMethodDefinition)
            return method;
        var parameterTypes = method.GetParameters().Select(p => p.ParameterType).ToHashSet();
        var arguments = new List<Type>();
        foreach (var parameter in method.GetGenericArguments())
        {
            var attributes = parameter.GenericParameterAttributes;
            if (!parameterTypes.Contains(parameter)
                || attributes.HasFlag(GenericParameterAttributes.NotNullableValueTypeConstraint)
                || attributes.HasFlag(GenericParameterAttributes.DefaultConstructorConstraint))
                return method;
            var constraints = parameter.GetGenericParameterConstraints();
            if (constraints.Any(c => c.ContainsGenericParameters || c.IsInterface))
                return method;
            arguments.Add(constraints.FirstOrDefault(c => c.IsClass) ?? typeof(object));
        }
        try
        {
            return method.MakeGenericMethod([.. arguments]);
        }
        catch (ArgumentException)
        {
            return method;
        }
    }
}
