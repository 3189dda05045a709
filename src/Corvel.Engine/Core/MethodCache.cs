using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>Finds a behaviour's methods by name (timed calls, messages, routines by name), once per type and name.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static bool HasMethod(Type type, string name) => Find(type, name).Length > 0;

    /// <summary>Calls the method with no argument, or with <paramref name="value"/> when it takes one; false when there is none.</summary>
    public static bool TryCall(object target, string name, object? value)
    {
        var method = Pick(target.GetType(), name, value);
        if (method is null)
        {
            return false;
        }

        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }

        return true;
    }

    /// <summary>The routine returned by the named method, or null when there is no such method returning an enumerator.</summary>
    public static IEnumerator? CallRoutine(object target, string name, object? value)
    {
        var method = Pick(target.GetType(), name, value);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            return null;
        }

        return (IEnumerator?)method.Invoke(target, method.GetParameters().Length == 0 ? null : [value]);
    }

    private static MethodInfo? Pick(Type type, string name, object? value)
    {
        var candidates = Find(type, name);
        return value is null
            ? candidates.FirstOrDefault(m => m.GetParameters().Length == 0) ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 1)
            : candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsInstanceOfType(value))
              ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    private static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            found.AddRange(t.GetMethods(Flags | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition));
        }

        return found.ToArray();
    });
}
