/*
 * Proves that each asset reference in a bundle's JSON trees points at something a bundle holds,
 * and collects the dependencies between bundles on the way. Run parses each tree and lets Walk
 * search it; Walk calls back for each "$asset" object, and the callback resolves the bundle, asks
 * Holds for the asset and records the link. The first bad reference ends the run with a
 * ContentBuildException giving its JSON path. The bundles' writers must already hold their
 * entries, since Holds searches those.
 */
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel.Content.Build;

/// <summary>
/// Checks the asset references of templates and scenes (<c>{"$asset": {"bundle", "name", "type"}}</c>)
/// against the built bundles, the way the engine finds assets (full name, file name or file name without
/// its extension, any case), and answers the bundles each bundle refers to, which become its dependencies.
/// </summary>
public static class AssetReferenceCheck
{
    /// <summary>
    /// Maps the type names a reference may give to entry kinds; several names can share one kind.
    /// </summary>
    private static readonly Dictionary<string, BundleAssetKind[]> KindsByType = new(StringComparer.Ordinal)
    {
        ["Sprite"] = [BundleAssetKind.Sprite],
        ["Texture2D"] = [BundleAssetKind.Texture2D],
        ["Texture"] = [BundleAssetKind.Texture2D],
        ["TextAsset"] = [BundleAssetKind.TextAsset],
        ["AudioClip"] = [BundleAssetKind.AudioClip],
        ["GameObject"] = [BundleAssetKind.Template],
        ["AnimationClip"] = [BundleAssetKind.AnimationClip],
        ["AnimatorController"] = [BundleAssetKind.AnimatorController],
        ["RuntimeAnimatorController"] = [BundleAssetKind.AnimatorController],
    };

    /// <summary>Bundle name → the other bundles its templates and scenes refer to, in first-use order.</summary>
    public static Dictionary<string, List<string>> Run(IReadOnlyList<BundleFolder> bundles)
    {
        // Lookup is ordinal with a normalized key, so bundle names must already be in normalized
        // form. Two bundles of the same name make ToDictionary throw.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // Each bundle gets a list up front, so one without outside references still appears, with
        // an empty list.
        var result = bundles.ToDictionary(b => b.Name, _ => new List<string>(), StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var tree in bundle.Referencing)
            {
                var root = JsonFile.Parse(System.Text.Encoding.UTF8.GetString(tree.Bytes), tree.DisplayPath);
                Walk(root, "$", reference =>
                {
                    var (at, node) = reference;
                    var target = node["bundle"] is JsonValue b && b.TryGetValue<string>(out var bundleName) ? AssetNames.Normalize(bundleName) : null;
                    var asset = node["name"] is JsonValue n && n.TryGetValue<string>(out var assetName) ? AssetNames.Normalize(assetName) : null;
                    // A type that is not a string counts as no type given, whereas such a "bundle"
                    // or "name" is an error.
                    var type = node["type"] is JsonValue t && t.TryGetValue<string>(out var typeName) ? typeName : null;
                    if (target is null || asset is null)
                    {
                        throw new ContentBuildException(tree.DisplayPath, $"{at}: an asset reference needs \"bundle\" and \"name\"");
                    }

                    if (!byName.TryGetValue(target, out var holder))
                    {
                        throw new ContentBuildException(tree.DisplayPath, $"{at}: bundle '{target}' is not in the source{NearNames.Hint(target, byName.Keys)}");
                    }

                    if (!Holds(holder, asset, type))
                    {
                        throw new ContentBuildException(tree.DisplayPath,
                            $"{at}: bundle '{target}' has no asset '{asset}'{(type is null ? "" : $" of type {type}")}{NearNames.Hint(asset, holder.Writer.Entries.SelectMany(e => new[] { e.Name, Stem(e.Name) }).Distinct())}");
                    }

                    // References within the bundle add no dependency, and repeats are dropped: b,
                    // a, b gives [b, a].
                    if (target != bundle.Name && !result[bundle.Name].Contains(target))
                    {
                        result[bundle.Name].Add(target);
                    }
                });
            }
        }

        return result;
    }

    private static bool Holds(BundleFolder bundle, string asset, string? type)
    {
        // A missing type, or one not in the table, leaves kinds null, and then an entry of any
        // kind may match.
        var kinds = type is not null && KindsByType.TryGetValue(type, out var known) ? known : null;
        // The entry "symbols/wild.png" answers to its full name, to "wild.png" and to "wild", but
        // not to "symbols/wild", because Stem drops the folder too.
        return bundle.Writer.Entries.Any(entry =>
            (kinds is null || kinds.Contains(entry.Kind)) && (entry.Name == asset || FileName(entry.Name) == asset || Stem(entry.Name) == asset));
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
    /// </summary>
    private static string FileName(string name) => name[(name.LastIndexOf('/') + 1)..];

    private static string Stem(string name)
    {
        var file = FileName(name);
        var dot = file.LastIndexOf('.');
        // Only the last extension goes, so "spin.anim.json" gives "spin.anim"; a leading dot is
        // kept, so ".json" stays whole.
        return dot > 0 ? file[..dot] : file;
    }

    private static void Walk(JsonNode? node, string at, Action<(string At, JsonObject Reference)> found)
    {
        // Plain values and null match no case and end the recursion.
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    // A reference object is reported and not searched further; an "$asset" holding
                    // anything else is walked like an ordinary property.
                    if (key == "$asset" && value is JsonObject reference)
                    {
                        found(($"{at}.$asset", reference));
                    }
                    else
                    {
                        Walk(value, $"{at}.{key}", found);
                    }
                }

                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    Walk(array[i], $"{at}[{i}]", found);
                }

                break;
        }
    }
}
