using System.Text.Json;

namespace Corvel.Engine;

/// <summary>
/// A sprite atlas entry's payload, UTF-8 JSON: <c>{"sprites": [sprite asset names], "pages": [texture asset names]}</c>,
/// both naming assets of the same bundle.
/// </summary>
internal readonly record struct SpriteAtlasPayload(string[] Sprites, string[] Pages)
{
    public byte[] Write() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string[]> { ["sprites"] = Sprites, ["pages"] = Pages });

    public static SpriteAtlasPayload Read(ReadOnlySpan<byte> payload, string assetName, string source)
    {
        try
        {
            using var json = JsonDocument.Parse(payload.ToArray());
            return new SpriteAtlasPayload(Names(json.RootElement, "sprites"), Names(json.RootElement, "pages"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new BundleFormatException(source, $"sprite atlas '{assetName}' cannot be read: {e.Message}");
        }
    }

    private static string[] Names(JsonElement root, string key) =>
        root.GetProperty(key).EnumerateArray().Select(n => AssetNames.Normalize(n.GetString() ?? throw new InvalidOperationException($"a null in \"{key}\""))).ToArray();
}
