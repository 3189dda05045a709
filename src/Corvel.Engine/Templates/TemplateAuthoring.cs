using System.Reflection;
using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>
/// Runs the authoring commands that the components of a template or scene ask for ("build": ["Create"])
/// on its objects, built as template objects, and writes the tree they leave back in the same format, so
/// what the commands made is stored with the file. The written file carries no "build" entries: the
/// commands run once, when the content is built.
/// </summary>
public static class TemplateAuthoring
{
    /// <summary>Whether any component entry of a template or scene file asks for authoring commands (a file that does not read has none).</summary>
    public static bool HasCommands(string json, string source)
    {
        JsonObject document;
        try
        {
            document = TemplateReader.ParseDocument(json, source, TemplateReader.TemplateFormat, TemplateReader.SceneFormat);
        }
        catch (TemplateFormatException)
        {
            return false;
        }

        return AsksForCommands(document["root"]) || document["roots"] is JsonArray roots && roots.Any(AsksForCommands);
    }

    /// <summary>
    /// Reads <paramref name="json"/>, runs its commands in the order they stand in the file and returns the
    /// tree they leave, written back. Assets are resolved by <paramref name="resolver"/> and written back as
    /// the same references. A bad "build" entry, an unknown command or one that fails is a
    /// <see cref="TemplateFormatException"/> at the entry's path.
    /// </summary>
    public static string Run(string json, string source, AssetResolver resolver)
    {
        var assets = new Dictionary<Object, AssetReference>(ReferenceEqualityComparer.Instance);
        AssetResolver recording = reference =>
        {
            var found = resolver(reference);
            if (found is not null)
            {
                assets.TryAdd(found, reference);
            }

            return found;
        };

        var requests = new List<AuthoringRequest>();
        var built = TemplateReader.BuildForAuthoring(json, source, recording, requests, out var isScene);
        try
        {
            using (World.Current.BuildTemplate())
            {
                foreach (var request in requests)
                {
                    RunCommands(request, source);
                }
            }

            Func<Object, AssetReference?> assetOf = o => assets.TryGetValue(o, out var r) ? r : null;
            try
            {
                return isScene ? TemplateWriter.WriteScene(built, assetOf) : TemplateWriter.Write(built[0], assetOf);
            }
            catch (InvalidOperationException e)
            {
                throw new TemplateFormatException(source, isScene ? "$.roots" : "$.root", "the tree the authoring commands left cannot be stored: " + e.Message);
            }
        }
        finally
        {
            foreach (var go in built)
            {
                Object.DestroyImmediate(go);
            }
        }
    }

    /// <summary>The authoring commands of a component type, by name: its public parameterless methods marked <see cref="AuthoringCommand"/>.</summary>
    public static IEnumerable<string> CommandsOf(Type componentType) =>
        componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetParameters().Length == 0 && m.IsDefined(typeof(AuthoringCommand), true))
            .Select(m => m.Name)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);

    private static bool AsksForCommands(JsonNode? node) => node is JsonObject o
        && (o["components"] is JsonArray components && components.Any(c => c is JsonObject entry && entry.ContainsKey("build"))
            || o["children"] is JsonArray children && children.Any(AsksForCommands));

    private static void RunCommands(AuthoringRequest request, string source)
    {
        var component = request.Component;
        var type = component.GetType();
        if (request.Commands is not JsonArray names)
        {
            throw new TemplateFormatException(source, request.Where, "expected a list of authoring command names");
        }

        for (var i = 0; i < names.Count; i++)
        {
            var where = $"{request.Where}[{i}]";
            var name = names[i] is JsonValue v && v.TryGetValue<string>(out var text) ? text
                : throw new TemplateFormatException(source, where, "expected the name of an authoring command");
            var method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0 && m.IsDefined(typeof(AuthoringCommand), true))
                ?? throw new TemplateFormatException(source, where, $"{type.Name} has no authoring command '{name}'{Known(name, type)}");
            try
            {
                method.Invoke(component, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new TemplateFormatException(source, where, $"{type.Name}.{name} failed: {e.InnerException.Message}");
            }
        }
    }

    private static string Known(string name, Type type)
    {
        var known = CommandsOf(type).ToList();
        return known.Count == 0 ? " (it has none)" : NearNames.Hint(name, known) is { Length: > 0 } hint ? hint : $" (it has {string.Join(", ", known)})";
    }
}
