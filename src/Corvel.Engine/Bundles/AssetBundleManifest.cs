using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel.Engine;

/// <summary>
/// The dependency graph of a set of bundles: the asset "assetbundlemanifest" of the bundle "manifest".
/// Bundle names are compared exactly, as the loaders that use them do.
/// </summary>
public sealed class AssetBundleManifest : Object
{
    private readonly Dictionary<string, string[]> _dependencies;
    private readonly string[] _bundles;

    /// <summary>A manifest over bundles in the given order, each with its direct dependencies in order.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (bundle, dependencies) in bundles)
        {
            if (!_dependencies.TryAdd(bundle, dependencies.ToArray()))
            {
                throw new ArgumentException($"bundle '{bundle}' is listed twice", nameof(bundles));
            }

            order.Add(bundle);
        }

        _bundles = order.ToArray();
        name = "assetbundlemanifest";
    }

    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles <paramref name="assetBundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _dependencies.TryGetValue(assetBundleName, out var direct) ? (string[])direct.Clone() : [];

    /// <summary>
    /// Every bundle <paramref name="assetBundleName"/> needs, directly or through others: direct dependencies
    /// first in their order, then theirs, breadth first, each once; a cycle ends where it returns.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>();
        queue.Enqueue(assetBundleName);
        while (queue.Count > 0)
        {
            foreach (var dependency in GetDirectDependencies(queue.Dequeue()))
            {
                if (seen.Add(dependency))
                {
                    result.Add(dependency);
                    queue.Enqueue(dependency);
                }
            }
        }

        return result.ToArray();
    }

    /// <summary>The payload form: {"bundles": [{"name": …, "dependencies": […]}, …]}.</summary>
    internal byte[] ToJson()
    {
        var list = new JsonArray();
        foreach (var bundle in _bundles)
        {
            list.Add(new JsonObject
            {
                ["name"] = bundle,
                ["dependencies"] = new JsonArray(_dependencies[bundle].Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()),
            });
        }

        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = list }, new JsonSerializerOptions { WriteIndented = true });
    }

    internal static AssetBundleManifest FromJson(ReadOnlySpan<byte> json, string assetName, string source)
    {
        try
        {
            var bundles = JsonNode.Parse(json)?["bundles"] as JsonArray ?? throw new FormatException("missing \"bundles\" list");
            return new AssetBundleManifest(bundles.Select(node => new KeyValuePair<string, string[]>(
                node?["name"]?.GetValue<string>() ?? throw new FormatException("a bundle without a name"),
                (node["dependencies"] as JsonArray ?? []).Select(d => d?.GetValue<string>() ?? throw new FormatException("an empty dependency")).ToArray())));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new BundleFormatException(source, $"bundle manifest '{assetName}' is not valid: {e.Message}");
        }
    }
}
