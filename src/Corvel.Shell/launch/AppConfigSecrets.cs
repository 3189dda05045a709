using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Corvel;

/// <summary>Makes config.bytes text safe to log: the attribution token and key never reach a log.</summary>
public static partial class AppConfigSecrets
{
    /// <summary>Stands in for a removed value.</summary>
    public const string Hidden = "***";

    private static readonly string[] SecretKeys = [nameof(AppConfig.adJustToken), nameof(AppConfig.appsFlyerKey)];

    /// <summary>
    /// The text with the values of "adJustToken" and "appsFlyerKey" left out. Valid JSON is rewritten
    /// with those values replaced; text that does not parse has quoted values replaced and is cut at any
    /// secret key (or escape sequence) left that could still carry a value.
    /// </summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) is JsonObject root)
            {
                foreach (var key in SecretKeys)
                {
                    if (root.ContainsKey(key))
                    {
                        root[key] = Hidden;
                    }
                }

                return root.ToJsonString();
            }
        }
        catch (Exception exception) when (exception is JsonException or ArgumentException)
        {
            // Not JSON, or JSON with a key twice (which the object model refuses): fall back to a textual scrub below.
        }

        var scrubbed = QuotedSecret().Replace(text, match => $"\"{match.Groups[1].Value}\":\"{Hidden}\"");
        var cut = FirstUnscrubbed(scrubbed);
        return cut < 0 ? scrubbed : scrubbed[..cut] + "…";
    }

    private static int FirstUnscrubbed(string text)
    {
        var cut = text.IndexOf("\\u", StringComparison.Ordinal);
        foreach (var key in SecretKeys)
        {
            var placeholder = $"\"{key}\":\"{Hidden}\"";
            for (var at = text.IndexOf(key, StringComparison.Ordinal); at >= 0; at = text.IndexOf(key, at + key.Length, StringComparison.Ordinal))
            {
                if (at == 0 || string.CompareOrdinal(text, at - 1, placeholder, 0, placeholder.Length) != 0)
                {
                    cut = cut < 0 ? at : Math.Min(cut, at);
                    break;
                }
            }
        }

        return cut;
    }

    [GeneratedRegex("\"(adJustToken|appsFlyerKey)\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex QuotedSecret();
}
