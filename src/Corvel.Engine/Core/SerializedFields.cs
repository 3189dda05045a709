using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>
/// The saved state of a type: public instance fields and fields marked <see cref="SerializeField"/>,
/// less delegates, events and fields marked non-serialized. Templates, scenes and instantiation
/// all use this one rule.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        var seen = new HashSet<string>();
        for (var c = t; c is not null && c != typeof(Object) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSaved(f) && seen.Add(f.Name))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });

    /// <summary>Types whose values are copied member by member (plain data classes and structs marked serializable).</summary>
    public static bool IsPlainData(Type type) =>
        !typeof(Object).IsAssignableFrom(type) && type.IsDefined(typeof(SerializableAttribute), false)
        && !type.IsPrimitive && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type);

    public static bool IsList(Type type, out Type element)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return true;
        }

        element = typeof(object);
        return false;
    }

    private static bool IsSaved(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly && !f.IsPublic || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType))
        {
            return false;
        }

        if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NonSerializedState)))
        {
            return false;
        }

        if (f.Name.Contains('<'))
        {
            // Compiler-made backing fields of auto-properties are runtime state unless marked.
            return f.IsDefined(typeof(SerializeField));
        }

        return f.IsPublic || f.IsDefined(typeof(SerializeField));
    }

    internal static IList NewList(Type listType, Type element, int count) =>
        listType.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(listType, count)!;
}
