/*
 * Looks up a reflected member's summary by rebuilding the id the compiler gave it in the XML
 * documentation. The constructor loads the files once into a dictionary keyed by that id, with
 * each summary already turned into Markdown. Of then computes the id through Id, ParameterList and
 * TypeId and looks it up. The ids must match character for character, so a slip in the type naming
 * shows up as a missing summary, not as an error.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Corvel.ScriptApi;

/// <summary>
/// The &lt;summary&gt; comments of members, read from the documentation files the compiler writes beside the
/// assemblies, as one line of Markdown (references and code in backticks).
/// </summary>
public sealed partial class XmlSummaries
{
    private readonly Dictionary<string, string> _byId = new(StringComparer.Ordinal);

    public XmlSummaries(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            // The documentation is expected beside the assembly under the same base name. An
            // assembly without it is skipped, and Of gives null for its members.
            var file = Path.ChangeExtension(assembly.Location, ".xml");
            if (!File.Exists(file))
            {
                continue;
            }

            foreach (var member in XDocument.Load(file).Descendants("member"))
            {
                // Members documented without a summary element get no entry. If an id occurs
                // twice, the later one replaces the earlier.
                if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                {
                    _byId[id] = Markdown(summary);
                }
            }
        }
    }

    public string? Of(MemberInfo member) => _byId.GetValueOrDefault(Id(member));

    /// <summary>The documentation id of a member ("M:Corvel.XLuaManager.DoFile(System.String)").</summary>
    public static string Id(MemberInfo member) => member switch
    {
        Type type => "T:" + TypeId(type),
        ConstructorInfo c => "M:" + TypeId(c.DeclaringType!) + ".#ctor" + ParameterList(c),
        MethodInfo m => "M:" + TypeId(m.DeclaringType!) + "." + m.Name + (m.IsGenericMethod ? "``" + m.GetGenericArguments().Length : "") + ParameterList(m.IsGenericMethod ? m.GetGenericMethodDefinition() : m),
        PropertyInfo p => "P:" + TypeId(p.DeclaringType!) + "." + p.Name + (p.GetIndexParameters().Length > 0 ? "(" + string.Join(",", p.GetIndexParameters().Select(x => TypeId(x.ParameterType))) + ")" : ""),
        FieldInfo f => "F:" + TypeId(f.DeclaringType!) + "." + f.Name,
        EventInfo e => "E:" + TypeId(e.DeclaringType!) + "." + e.Name,
        _ => member.Name,
    };

    /// <summary>
    /// A method without parameters has no parentheses in its id, so "()" must not be added.
    /// </summary>
    private static string ParameterList(MethodBase method)
    {
        var parameters = method.GetParameters();
        return parameters.Length == 0 ? "" : "(" + string.Join(",", parameters.Select(p => TypeId(p.ParameterType))) + ")";
    }

    /// <summary>
    /// Wrappers are peeled from the outside in: a "ref int[]" parameter is by-ref first, then an
    /// array, giving "System.Int32[]@".
    /// </summary>
    private static string TypeId(Type type)
    {
        if (type.IsByRef)
        {
            return TypeId(type.GetElementType()!) + "@";
        }

        if (type.IsArray)
        {
            return TypeId(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericParameter)
        {
            // One backtick marks a type's own parameter and two a method's: the T of List<T> is
            // "`0", the first parameter of a generic method "``0".
            return (type.DeclaringMethod is null ? "`" : "``") + type.GenericParameterPosition;
        }

        var name = type.IsNested ? TypeId(type.DeclaringType!) + "." + type.Name : (type.Namespace is null ? "" : type.Namespace + ".") + type.Name;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            // Reflection lists the declaring type's arguments first in a nested type, so they are
            // skipped to leave its own. For List<int>, the name
            // "System.Collections.Generic.List`1" is cut at the backtick and becomes
            // "System.Collections.Generic.List{System.Int32}".
            var own = type.GetGenericArguments().Skip(type.DeclaringType?.GetGenericArguments().Length ?? 0).ToArray();
            name = name[..name.LastIndexOf('`')] + "{" + string.Join(",", own.Select(TypeId)) + "}";
        }

        return name;
    }

    /// <summary>
    /// Only direct child nodes are formatted; an element nested inside another contributes its
    /// plain text.
    /// </summary>
    private static string Markdown(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            text.Append(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" or "seealso" } e => "`" + (e.Attribute("cref")?.Value is { } cref ? ShortName(cref) : e.Attribute("langword")?.Value ?? e.Value) + "`",
                XElement { Name.LocalName: "paramref" or "typeparamref" } e => "`" + e.Attribute("name")?.Value + "`",
                XElement { Name.LocalName: "c" } e => "`" + e.Value + "`",
                XElement e => e.Value,
                _ => "",
            });
        }

        // Source line breaks and indentation collapse to single spaces, which keeps the summary on
        // one line.
        return Spaces().Replace(text.ToString(), " ").Trim();
    }

    /// <summary>"M:Corvel.XLuaManager.Reset" → "Reset"; "T:Corvel.Engine.Sprite" → "Sprite".</summary>
    private static string ShortName(string cref)
    {
        var name = cref.Contains(':') ? cref[(cref.IndexOf(':') + 1)..] : cref;
        var parenthesis = name.IndexOf('(');
        // The parameter list has to go before the last dot is sought: "DoFile(System.String)"
        // would otherwise shorten to "String)".
        if (parenthesis >= 0)
        {
            name = name[..parenthesis];
        }

        return name[(name.LastIndexOf('.') + 1)..].Replace("#ctor", "constructor", StringComparison.Ordinal);
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
