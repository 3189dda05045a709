using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel;

/// <summary>
/// Keeps credentials that scripts post (attribution tokens and keys, passwords, secrets) out of the
/// log: in JSON text the values of such keys are replaced by "***" at any depth.
/// </summary>
internal static class HttpToolRedaction
{
    private const string MaskText = "***";
    private static readonly string[] SecretKeyParts = ["token", "key", "password", "secret"];

    /// <summary>The text as it may be logged: JSON with secret values masked; other text unchanged.</summary>
    public static string ForLog(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData))
        {
            return jsonData ?? "";
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(jsonData);
        }
        catch (JsonException)
        {
            return jsonData;
        }

        return MaskSecrets(root) ? root!.ToJsonString() : jsonData;
    }

    private static bool MaskSecrets(JsonNode? node)
    {
        var masked = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (IsSecretKey(name))
                    {
                        obj[name] = MaskText;
                        masked = true;
                    }
                    else
                    {
                        masked |= MaskSecrets(obj[name]);
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    masked |= MaskSecrets(item);
                }

                break;
        }

        return masked;
    }

    private static bool IsSecretKey(string name) =>
        SecretKeyParts.Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase));
}
