using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>
/// Sets saved fields of an object from a JSON object of field names; unknown names are errors. A
/// private field in the m_Name style may also be given by its property's name ("color" for m_Color).
/// </summary>
internal static class FieldFiller
{
    public static void Fill(object target, JsonObject fields, TemplateReadContext ctx, string where)
    {
        var known = SerializedFields.Of(target.GetType());
        foreach (var (name, node) in fields)
        {
            var field = known.FirstOrDefault(f => f.Name == name)
                ?? known.FirstOrDefault(f => name.Length > 0 && f.Name == "m_" + char.ToUpperInvariant(name[0]) + name[1..])
                ?? throw ctx.Error($"{where}.{name}", $"{target.GetType().Name} has no saved field '{name}'{NearNames.Hint(name, known.Select(PublicName))}");
            field.SetValue(target, ValueCodec.Read(node, field.FieldType, ctx, $"{where}.{name}"));
        }
    }

    /// <summary>The name a template writes for a field: "color" for m_Color.</summary>
    private static string PublicName(System.Reflection.FieldInfo field) =>
        field.Name.Length > 2 && field.Name.StartsWith("m_", StringComparison.Ordinal)
            ? char.ToLowerInvariant(field.Name[2]) + field.Name[3..]
            : field.Name;
}
