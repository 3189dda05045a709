/*
 * Produces reference text for exposed types by reflection, without calling their members. Describe
 * picks the types whose members belong on the page with ExposedBase and OwnTypes, takes the
 * candidates from ExposedMembers, and turns each one into a ScriptMember with a usage line.
 * LuaType, Parameters and Results write the signatures, and the finished list is sorted so that
 * its order does not depend on reflection. The exposed collection serves to find the base and to
 * mark types that scripts cannot reach by name.
 */
using System.Collections;
using System.Reflection;

namespace Corvel.Lua;

/// <summary>One member as a script writes it: its section ("Constructors", "Methods" …), the Lua usage with types, and the .NET member behind it.</summary>
public sealed record ScriptMember(string Section, string Name, string Usage, MemberInfo? Member = null);

/// <summary>An exposed type as scripts see it: its path below <c>CS</c>, what it is, the exposed base it also has the members of, and its own members.</summary>
public sealed record ScriptType(string Path, string Kind, string? Base, IReadOnlyList<ScriptMember> Members);

/// <summary>
/// The members of exposed types as scripts reach them, in Lua's terms (the same choice the binding makes
/// when it builds the <c>CS</c> table), for the script authors' reference. Each type lists what it declares
/// and what it inherits from types that are not exposed; the members of an exposed base are that base's.
/// </summary>
public static class ScriptSurface
{
    /// <summary>
    /// These texts are section titles and sort keys at once: SectionOrder looks them up, so a new
    /// section needs an entry there.
    /// </summary>
    public const string Constructors = "Constructors";
    public const string StaticMembers = "Static members";
    public const string Fields = "Fields and properties";
    public const string Methods = "Methods";
    public const string Events = "Events";
    public const string Operators = "Operators";
    public const string Values = "Values";

    /// <summary>The type as seen from Lua, with <paramref name="exposed"/> the whole exposure list (for bases and extension methods).</summary>
    public static ScriptType Describe(Type type, IReadOnlyCollection<Type> exposed)
    {
        var path = "CS." + TypeNames.Display(type);
        var exposedBase = ExposedBase(type, exposed);
        var own = OwnTypes(type, exposedBase);
        var members = new List<ScriptMember>();
        // Enums leave early with their names and numbers, such as path.Monday = 1. They skip the
        // sort below and so keep the order of Enum.GetNames, which goes by value and not by name.
        if (type.IsEnum)
        {
            members.AddRange(Enum.GetNames(type).Select(name =>
                new ScriptMember(Values, name, $"{path}.{name} = {Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture)}", type.GetField(name))));
            return new ScriptType(path, "enumeration", null, members);
        }

        // This entry has no MemberInfo behind it, so Member stays null.
        if (ExposedMembers.BuildsDefaultValue(type))
        {
            members.Add(new ScriptMember(Constructors, type.Name, $"{path}()  -- the default value"));
        }

        // Needs no filter by declaring type, because constructors are not inherited.
        members.AddRange(ExposedMembers.Constructors(type).Select(c => new ScriptMember(Constructors, type.Name, $"{path}({Parameters(c, exposed)})", c)));
        // The filter on the declaring type leaves out what an exposed base already lists, while
        // members from unexposed bases stay in.
        foreach (var property in ExposedMembers.StaticProperties(type).Where(p => own.Contains(p.DeclaringType!)))
        {
            members.Add(new ScriptMember(StaticMembers, property.Name, $"{path}.{property.Name}: {LuaType(property.PropertyType, exposed)}{Access(property.GetMethod, property.SetMethod)}", property));
        }

        foreach (var field in ExposedMembers.StaticFields(type).Where(f => own.Contains(f.DeclaringType!)))
        {
            // GetRawConstantValue works only on literal fields, so IsLiteral is tested first. A
            // constant of an enum type shows its number here. A decimal constant is compiled as a
            // static readonly field and is marked read-only instead.
            var value = field.IsLiteral ? $"  -- constant {Literal(field.GetRawConstantValue())}" : field.IsInitOnly ? "  (read-only)" : "";
            members.Add(new ScriptMember(StaticMembers, field.Name, $"{path}.{field.Name}: {LuaType(field.FieldType, exposed)}{value}", field));
        }

        // Operators are static methods too. They are dropped here because scripts use the symbol,
        // and the mapped ones are listed under Operators further down.
        foreach (var method in ExposedMembers.StaticMethods(type).Where(m => own.Contains(m.DeclaringType!) && !ExposedMembers.Operators.ContainsKey(m.Name) && m.Name != "op_Equality"))
        {
            var section = ExposedMembers.IsEventAccessor(method) ? Events : StaticMembers;
            members.Add(new ScriptMember(section, method.Name, $"{path}.{method.Name}({Parameters(method, exposed)}){Results(method, exposed)}", method));
        }

        var self = Self(type);
        // A static class has no instances, so sections written in terms of an object are skipped.
        if (!IsStaticClass(type))
        {
            foreach (var property in ExposedMembers.InstanceProperties(type).Where(p => own.Contains(p.DeclaringType!)))
            {
                members.Add(new ScriptMember(Fields, property.Name, $"{self}.{property.Name}: {LuaType(property.PropertyType, exposed)}{Access(property.GetMethod, property.SetMethod)}", property));
            }

            foreach (var field in ExposedMembers.InstanceFields(type).Where(f => own.Contains(f.DeclaringType!)))
            {
                members.Add(new ScriptMember(Fields, field.Name, $"{self}.{field.Name}: {LuaType(field.FieldType, exposed)}{(field.IsInitOnly ? "  (read-only)" : "")}", field));
            }

            foreach (var indexer in ExposedMembers.Indexers(type).Where(p => own.Contains(p.DeclaringType!)))
            {
                // Only the first index parameter is read, since a Lua index takes one key.
                var key = indexer.GetIndexParameters()[0];
                members.Add(new ScriptMember(Fields, "[]", $"{self}[{key.Name}: {LuaType(key.ParameterType, exposed)}]: {LuaType(indexer.PropertyType, exposed)}{Access(indexer.GetMethod, indexer.SetMethod)}", indexer));
            }

            foreach (var method in ExposedMembers.InstanceMethods(type).Where(m => own.Contains(m.DeclaringType!)))
            {
                var section = ExposedMembers.IsEventAccessor(method) ? Events : Methods;
                members.Add(new ScriptMember(section, method.Name, $"{self}:{method.Name}({Parameters(method, exposed)}){Results(method, exposed)}", method));
            }

            foreach (var method in ExposedMembers.OperatorMethods(type).Where(m => own.Contains(m.DeclaringType!)))
            {
                members.Add(new ScriptMember(Operators, method.Name, OperatorUsage(method, exposed), method));
            }
        }

        // Extension methods of a static class are called on the objects they extend.
        foreach (var extension in ExposedMembers.Extensions(type))
        {
            // The first parameter is the object before the colon, so it names the receiver and
            // skip: 1 keeps it out of the argument list.
            var target = extension.GetParameters()[0];
            members.Add(new ScriptMember(Methods, extension.Name,
                $"{Self(target.ParameterType)}:{extension.Name}({Parameters(extension, exposed, skip: 1)}){Results(extension, exposed)}  -- on any {LuaType(target.ParameterType, exposed)}", extension));
        }

        // Overloads share section and name, so the usage text decides between them. Ordinal
        // comparison gives the same order under every culture.
        var ordered = members.OrderBy(m => SectionOrder(m.Section)).ThenBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.Usage, StringComparer.Ordinal).ToList();
        // The base of a static class would offer scripts nothing to call on an object, so it is
        // not shown.
        var shownBase = exposedBase is null || IsStaticClass(type) ? null : "CS." + TypeNames.Display(exposedBase);
        return new ScriptType(path, Kind(type), shownBase, ordered);
    }

    /// <summary>A type in Lua's terms: integer, number, boolean, string, a CS path, a function shape, a routine, any.</summary>
    public static string LuaType(Type type, IReadOnlyCollection<Type> exposed)
    {
        // The tests go from special to general, and their order matters: bool must come before the
        // primitives and byte[] before arrays. Here int? becomes "integer or nil".
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return LuaType(inner, exposed) + " or nil";
        }

        // A by-reference type equals none of the types below, so it is unwrapped first: ref int
        // reads as "integer".
        if (type.IsByRef)
        {
            return LuaType(type.GetElementType()!, exposed);
        }

        if (type == typeof(void))
        {
            return "nothing";
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        if (type == typeof(string))
        {
            return "string";
        }

        // Must stay above the array test, which would give "integer[] (indexed from 0)" for a
        // value that Lua receives as a string.
        if (type == typeof(byte[]))
        {
            return "string (bytes)";
        }

        if (type == typeof(Type))
        {
            return "CS type";
        }

        if (type == typeof(object))
        {
            return "any";
        }

        if (type == typeof(LuaTable))
        {
            return "table";
        }

        if (type == typeof(LuaFunction))
        {
            return "function";
        }

        // decimal is not a primitive to reflection, so it is named. Types that are neither float,
        // double nor decimal count as integers here, char included.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "number" : "integer";
        }

        // Matches only the non-generic interface itself; IEnumerator<T> and implementing classes
        // go on to the tests below.
        if (type == typeof(IEnumerator))
        {
            return "routine";
        }

        // True only for one-dimensional arrays that start at 0. An int[,] falls through to the
        // last line.
        if (type.IsSZArray)
        {
            return LuaType(type.GetElementType()!, exposed) + "[] (indexed from 0)";
        }

        // Func<int, string> becomes "function(integer) → string". Delegate itself has no Invoke
        // method and falls through.
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            var arguments = string.Join(", ", invoke.GetParameters().Select(p => LuaType(p.ParameterType, exposed)));
            return $"function({arguments})" + (invoke.ReturnType == typeof(void) ? "" : " → " + LuaType(invoke.ReturnType, exposed));
        }

        // Enums carry no mark even when they are missing from the list.
        return exposed.Contains(type) || type.IsEnum ? TypeNames.Display(type) : TypeNames.Display(type) + " (not exposed)";
    }

    /// <summary>
    /// Starts above the type itself and returns the nearest match. The result is null for an
    /// interface, which has no BaseType.
    /// </summary>
    private static Type? ExposedBase(Type type, IReadOnlyCollection<Type> exposed)
    {
        for (var baseType = type.BaseType; baseType is not null; baseType = baseType.BaseType)
        {
            if (exposed.Contains(baseType))
            {
                return baseType;
            }
        }

        return null;
    }

    /// <summary>The type and its bases up to (not including) its nearest exposed base: the members documented with it.</summary>
    private static HashSet<Type> OwnTypes(Type type, Type? exposedBase)
    {
        // With C : B : A and only A exposed, C owns C and B, so B's members are listed with C and
        // A's are left to A. Without an exposed base the walk goes on through object.
        var own = new HashSet<Type>();
        for (var t = type; t is not null && t != exposedBase; t = t.BaseType)
        {
            own.Add(t);
        }

        // An interface reaches its parents through GetInterfaces and not BaseType, so the loop
        // above found only the interface itself.
        if (type.IsInterface)
        {
            own.UnionWith(type.GetInterfaces());
        }

        return own;
    }

    /// <summary>
    /// Writes (int a, string s = "x", params int[] rest) as a: integer, s: string = "x", ...rest:
    /// integer. Out parameters are left out because a script passes nothing for them; Results lists
    /// them.
    /// </summary>
    private static string Parameters(MethodBase method, IReadOnlyCollection<Type> exposed, int skip = 0) =>
        string.Join(", ", method.GetParameters().Skip(skip).Where(p => !p.IsOut).Select(p =>
            (p.IsDefined(typeof(ParamArrayAttribute)) ? "..." : "") + p.Name + ": "
            + LuaType(p.IsDefined(typeof(ParamArrayAttribute)) ? p.ParameterType.GetElementType()! : p.ParameterType, exposed)
            + (p.HasDefaultValue ? " = " + Literal(p.DefaultValue) : "")));

    /// <summary>" → result" (ref and out values come back as further results).</summary>
    private static string Results(MethodInfo method, IReadOnlyCollection<Type> exposed)
    {
        // bool TryGet(string key, out int value) gives " → boolean, value: integer", with the
        // return value first as the call stub pushes it. A void method without by-reference
        // parameters gives an empty text, so no arrow appears.
        var results = new List<string>();
        if (method.ReturnType != typeof(void))
        {
            results.Add(LuaType(method.ReturnType, exposed));
        }

        results.AddRange(method.GetParameters().Where(p => p.ParameterType.IsByRef).Select(p => p.Name + ": " + LuaType(p.ParameterType, exposed)));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    private static string OperatorUsage(MethodInfo method, IReadOnlyCollection<Type> exposed)
    {
        var parameters = method.GetParameters();
        // Names without an arm of their own are shown as "<=", so an operator added to
        // ExposedMembers.OperatorMethods needs an arm here.
        var symbol = method.Name switch
        {
            "op_Addition" => "+", "op_Subtraction" => "-", "op_Multiply" => "*", "op_Division" => "/",
            "op_Modulus" => "%", "op_UnaryNegation" => "-", "op_LessThan" => "<", _ => "<=",
        };
        var result = " → " + LuaType(method.ReturnType, exposed);
        // Binary and unary minus share a symbol; the number of parameters tells them apart.
        return parameters.Length == 1
            ? $"{symbol}a{result}  -- a: {LuaType(parameters[0].ParameterType, exposed)}"
            : $"a {symbol} b{result}  -- a: {LuaType(parameters[0].ParameterType, exposed)}, b: {LuaType(parameters[1].ParameterType, exposed)}";
    }

    /// <summary>
    /// A private or protected accessor counts as absent, so { get; private set; } reads as
    /// read-only. With both accessors public nothing is added.
    /// </summary>
    private static string Access(MethodInfo? getter, MethodInfo? setter) =>
        getter is { IsPublic: true } && setter is not { IsPublic: true } ? "  (read-only)" : getter is not { IsPublic: true } ? "  (write-only)" : "";

    /// <summary>
    /// Makes a sample variable name from the type: List`1 becomes list, with the generic arity cut
    /// off.
    /// </summary>
    private static string Self(Type type) => char.ToLowerInvariant(type.Name[0]) + type.Name[1..].Split('`')[0];

    /// <summary>
    /// The compiler marks a static class both abstract and sealed. An interface is abstract but not
    /// sealed, so it does not match.
    /// </summary>
    private static bool IsStaticClass(Type type) => type.IsAbstract && type.IsSealed;

    private static string Kind(Type type) =>
        type.IsInterface ? "interface" : IsStaticClass(type) ? "static class" : type.IsValueType ? "value type" : typeof(Delegate).IsAssignableFrom(type) ? "function shape" : "class";

    /// <summary>
    /// A section missing from this array gets -1 and would sort before all others.
    /// </summary>
    private static int SectionOrder(string section) => Array.IndexOf(new[] { Values, Constructors, StaticMembers, Fields, Methods, Events, Operators }, section);

    /// <summary>
    /// Numbers use the invariant culture, so 1.5 keeps its point under every system setting. bool
    /// has its own arm because ToString would give "True", which is not a Lua literal. Strings are
    /// quoted but not escaped, as the text is meant for reading.
    /// </summary>
    private static string Literal(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
