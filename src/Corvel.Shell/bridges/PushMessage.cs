using System.Text.Json;

namespace Corvel;

/// <summary>
/// One message of the push endpoint: its text as received and, when the text is a JSON object, its
/// entries as data (strings as they are, other values as JSON text), with "title" and "body" (or
/// "content") for the notification. Any other text is the body alone.
/// </summary>
public sealed class PushMessage
{
    private PushMessage(string from, string text, IReadOnlyDictionary<string, string> data, string title, string body)
    {
        From = from;
        Text = text;
        Data = data;
        Title = title;
        Body = body;
    }

    /// <summary>The endpoint the message came from.</summary>
    public string From { get; }

    /// <summary>The message text, unchanged.</summary>
    public string Text { get; }

    public IReadOnlyDictionary<string, string> Data { get; }

    public string Title { get; }

    public string Body { get; }

    public static PushMessage Parse(string from, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    data[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                }
            }
        }
        catch (JsonException)
        {
            // Plain text: the whole of it is the body.
        }

        if (data.Count == 0)
        {
            return new PushMessage(from, text, data, "", text);
        }

        var body = data.GetValueOrDefault("body") ?? data.GetValueOrDefault("content") ?? "";
        return new PushMessage(from, text, data, data.GetValueOrDefault("title") ?? "", body);
    }

    public override string ToString() => "PushMessage from " + From;
}
