/*
 * Turns object references into JSON while one tree or set of roots is being saved. The writer must
 * Register every object before it writes any field, because Reference looks paths up in that
 * shared table and a target not yet registered would be taken for an outside object.
 */
using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>State of one template write: paths of the objects in the tree and how assets are named.</summary>
internal sealed class TemplateWriteContext(Func<Object, AssetReference?> assetOf)
{
    /// <summary>
    /// Keys are compared by identity, so two distinct objects cannot share an entry whatever
    /// equality their type defines.
    /// </summary>
    private readonly Dictionary<GameObject, string> _paths = new(ReferenceEqualityComparer.Instance);

    public void Register(GameObject go, string path) => _paths[go] = path;

    public JsonNode? Reference(Object o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is not null && _paths.TryGetValue(go, out var path))
        {
            if (o is GameObject)
            {
                return new JsonObject { ["$ref"] = path };
            }

            var c = (Component)o;
            // The index counts only components of exactly the same type on that object, in
            // component order. The first is written without an index and the third gets 2.
            var sameType = go.Components.Where(x => x.GetType() == c.GetType()).ToList();
            var node = new JsonObject { ["$ref"] = path, ["component"] = ComponentTypes.NameOf(c.GetType()) };
            var index = sameType.IndexOf(c);
            if (index > 0)
            {
                node["index"] = index;
            }

            return node;
        }

        // Assets are tried only after the tree, so an object inside it is saved by path even if
        // assetOf would also name it.
        if (assetOf(o) is { } asset)
        {
            return new JsonObject
            {
                ["$asset"] = new JsonObject { ["bundle"] = asset.Bundle, ["name"] = asset.Name, ["type"] = asset.Type.Name },
            };
        }

        throw new InvalidOperationException($"'{o.name}' ({o.GetType().Name}) is outside the tree and not an asset of a bundle, so it cannot be saved.");
    }
}
