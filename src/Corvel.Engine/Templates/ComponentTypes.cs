using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine.Templates;

/// <summary>Component types by name for templates: full names always, short names when only one loaded type has that name.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new();

    public static Type? Find(string name)
    {
        if (Cache.TryGetValue(name, out var known))
        {
            return known;
        }

        // Misses are not remembered: an assembly loaded later may bring the type.
        var found = Search(name);
        if (found is not null)
        {
            Cache[name] = found;
        }

        return found;
    }

    private static Type? Search(string n)
    {
        Type? byShort = null;
        var shortCount = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
            {
                continue;
            }

            var exact = asm.GetType(n, false);
            if (exact is not null && IsComponent(exact))
            {
                return exact;
            }

            foreach (var t in SafeTypes(asm))
            {
                if (t.Name == n && IsComponent(t))
                {
                    byShort = t;
                    shortCount++;
                }
            }
        }

        return shortCount == 1 ? byShort : null;
    }

    /// <summary>The short names of every loaded component type, for suggestions.</summary>
    public static IEnumerable<string> KnownNames() =>
        AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).SelectMany(SafeTypes).Where(IsComponent).Select(t => t.Name).Distinct();

    /// <summary>The name written for a type: the short name when it is unambiguous, else the full name.</summary>
    public static string NameOf(Type type) => Find(type.Name) == type ? type.Name : type.FullName!;

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
