/*
 * Holds what one template read shares: the source name for errors, the objects registered by path,
 * the asset resolver and an optional list of authoring commands. ResolveReference turns a JSON
 * reference into an asset, a game object or one of its components that fits the wanted type. An
 * object must be registered before a reference to it is resolved, or the lookup fails.
 */
using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>State of one template read: the objects built so far by path, and where assets come from.</summary>
internal sealed class TemplateReadContext(string source, AssetResolver? resolver, List<AuthoringRequest>? commands = null)
{
    private readonly Dictionary<string, GameObject> _byPath = new(StringComparer.Ordinal);

    public string Source { get; } = source;

    /// <summary>Collects the components' authoring commands ("build") when the reader runs them; a plain read passes them over.</summary>
    public void AddCommands(Component component, JsonNode build, string where) => commands?.Add(new AuthoringRequest(component, build, where));

    public TemplateFormatException Error(string where, string problem) => new(Source, where, problem);

    /// <summary>
    /// A second object registered under the same path replaces the first.
    /// </summary>
    public void Register(string path, GameObject go) => _byPath[path] = go;

    public object? ResolveReference(JsonNode node, Type type, string where)
    {
        if (node is not JsonObject obj)
        {
            throw Error(where, $"expected a reference object ({{\"$ref\": …}} or {{\"$asset\": …}}) for {type.Name}");
        }

        if (obj["$asset"] is JsonObject asset)
        {
            var bundle = asset["bundle"]?.GetValue<string>() ?? throw Error(where + ".$asset.bundle", "missing");
            var name = asset["name"]?.GetValue<string>() ?? throw Error(where + ".$asset.name", "missing");
            // A named type changes what the resolver is asked for, but the result must still fit
            // the type the caller wants.
            var wanted = type;
            if (asset["type"]?.GetValue<string>() is { } typeName)
            {
                wanted = AssetTypes.Find(typeName) ?? throw Error(where + ".$asset.type", $"unknown asset type '{typeName}'");
            }

            if (resolver is null)
            {
                throw Error(where, $"asset '{bundle}/{name}' is referenced but no bundle is there to resolve it");
            }

            var found = resolver(new AssetReference(bundle, name, wanted));
            if (found is null || !type.IsInstanceOfType(found))
            {
                throw Error(where, $"asset '{bundle}/{name}' ({wanted.Name}) was not found");
            }

            return found;
        }

        if (obj["$ref"]?.GetValue<string>() is not { } path)
        {
            throw Error(where, "expected \"$ref\" or \"$asset\"");
        }

        // Normalizing lets "/Panel/Icon/" find "Panel/Icon", and an empty path means the root.
        if (!_byPath.TryGetValue(TemplatePaths.Normalize(path), out var go))
        {
            throw Error(where, $"reference '{path}' names no object of this file{NearNames.Hint(TemplatePaths.Normalize(path), _byPath.Keys)}");
        }

        // These types take the game object itself unless "component" is given, which leads on to
        // the component search below.
        if (type == typeof(GameObject) || type == typeof(Object))
        {
            if (obj["component"] is null)
            {
                return go;
            }
        }

        var componentName = obj["component"]?.GetValue<string>();
        var componentType = componentName is null ? type : ComponentTypes.Find(componentName)
            ?? throw Error(where + ".component", $"unknown component type '{componentName}'{NearNames.Hint(componentName, ComponentTypes.KnownNames())}");
        // The index counts only components assignable to the type, subclasses included, in the
        // object's component order: 1 picks the second match, and a missing index the first.
        var index = obj["index"]?.GetValue<int>() ?? 0;
        var candidates = go.Components.Where(componentType.IsInstanceOfType).ToArray();
        // The last test matters when "component" names a type that does not fit the wanted one.
        if (index < 0 || index >= candidates.Length || !type.IsInstanceOfType(candidates[index]))
        {
            throw Error(where, $"'{path}' has no {componentType.Name} #{index}");
        }

        return candidates[index];
    }
}
