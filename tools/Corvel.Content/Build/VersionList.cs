using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel.Content.Build;

/// <summary>
/// The server's version list "version.txt": a JSON array of {"channel", "version"} entries, one per channel.
/// Publishing moves the entries of the published channels to the new version and keeps every other entry.
/// </summary>
public sealed class VersionList
{
    public const string FileName = "version.txt";

    private readonly List<(int Channel, string Version)> _entries;

    private VersionList(List<(int Channel, string Version)> entries) => _entries = entries;

    public IReadOnlyList<(int Channel, string Version)> Entries => _entries;

    /// <summary>The list in <paramref name="path"/>, or an empty list when there is none yet.</summary>
    public static VersionList Read(string path)
    {
        if (!File.Exists(path))
        {
            return new VersionList([]);
        }

        var entries = new List<(int, string)>();
        try
        {
            var list = JsonNode.Parse(File.ReadAllBytes(path)) as JsonArray ?? throw new FormatException("expected a JSON array");
            foreach (var node in list)
            {
                entries.Add((node?["channel"]?.GetValue<int>() ?? throw new FormatException("an entry without \"channel\""),
                    node["version"]?.GetValue<string>() ?? throw new FormatException("an entry without \"version\"")));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ContentBuildException(path, $"is not a version list: {e.Message}");
        }

        return new VersionList(entries);
    }

    /// <summary>The version of the first entry of <paramref name="channel"/>, or null.</summary>
    public string? VersionOf(int channel) => _entries.FirstOrDefault(e => e.Channel == channel).Version;

    /// <summary>Every entry of the channels is set to <paramref name="version"/>; a channel without an entry gets one at the end.</summary>
    public void Publish(IEnumerable<int> channels, string version)
    {
        foreach (var channel in channels)
        {
            var found = false;
            for (var i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Channel == channel)
                {
                    _entries[i] = (channel, version);
                    found = true;
                }
            }

            if (!found)
            {
                _entries.Add((channel, version));
            }
        }
    }

    public byte[] ToBytes()
    {
        var list = new JsonArray(_entries.Select(e => (JsonNode)new JsonObject { ["channel"] = e.Channel, ["version"] = e.Version }).ToArray());
        return JsonSerializer.SerializeToUtf8Bytes(list, new JsonSerializerOptions { WriteIndented = true });
    }
}
