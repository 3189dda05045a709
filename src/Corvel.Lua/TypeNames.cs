namespace Corvel.Lua;

/// <summary>Names of .NET types as scripts and error messages see them.</summary>
internal static class TypeNames
{
    /// <summary>"List_Int32" for List&lt;int&gt;; nested types keep their own name.</summary>
    public static string LuaName(Type type)
    {
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return type.IsGenericType ? name + "_" + string.Join("_", type.GetGenericArguments().Select(LuaName)) : name;
    }

    /// <summary>The path below <c>CS</c>: namespace parts, declaring types, then the type.</summary>
    public static IReadOnlyList<string> LuaPath(Type type)
    {
        var parts = new List<string>();
        for (var t = type; t is not null; t = t.DeclaringType)
            parts.Insert(0, LuaName(t));
        if (!string.IsNullOrEmpty(type.Namespace))
            parts.InsertRange(0, type.Namespace.Split('.'));
        return parts;
    }

    public static string Display(Type type) => string.Join(".", LuaPath(type));
}
