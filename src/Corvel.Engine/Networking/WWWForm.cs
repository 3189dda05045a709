using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Engine.Networking;

/// <summary>
/// Web-form fields for a POST. Text fields alone are sent URL-encoded
/// ("application/x-www-form-urlencoded"); once binary data is added the form is sent as
/// "multipart/form-data".
/// </summary>
public sealed class WWWForm
{
    private readonly List<FormField> _fields = [];
    private readonly string _boundary = "corvel-form-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>Adds a text field (sent as UTF-8).</summary>
    public void AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        _fields.Add(new FormField(fieldName, Encoding.UTF8.GetBytes(value ?? ""), null, null));
    }

    /// <summary>Adds a whole-number field.</summary>
    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; the form is then sent as multipart.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _fields.Add(new FormField(fieldName, contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    private bool IsMultipart => _fields.Exists(entry => entry.FileName is not null);

    /// <summary>The headers the form needs, that is its "Content-Type".</summary>
    public Dictionary<string, string> headers => new() { ["Content-Type"] = ContentType };

    /// <summary>The content type of <see cref="data"/>.</summary>
    public string ContentType =>
        IsMultipart ? $"multipart/form-data; boundary={_boundary}" : "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] data => IsMultipart ? EncodeMultipart() : EncodeUrlEncoded();

    private byte[] EncodeUrlEncoded()
    {
        var body = new StringBuilder();
        foreach (var field in _fields)
        {
            if (body.Length > 0)
            {
                body.Append('&');
            }

            body.Append(WebUtility.UrlEncode(field.Name)).Append('=')
                .Append(WebUtility.UrlEncode(Encoding.UTF8.GetString(field.Value)));
        }

        return Encoding.ASCII.GetBytes(body.ToString());
    }

    private byte[] EncodeMultipart()
    {
        using var body = new MemoryStream();
        foreach (var field in _fields)
        {
            var head = new StringBuilder()
                .Append("--").Append(_boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(QuoteSafe(field.Name)).Append('"');
            if (field.FileName is not null)
            {
                head.Append("; filename=\"").Append(QuoteSafe(field.FileName)).Append('"')
                    .Append("\r\nContent-Type: ").Append(field.MimeType);
            }
            else
            {
                head.Append("\r\nContent-Type: text/plain; charset=utf-8");
            }

            head.Append("\r\n\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(field.Value);
            body.Write("\r\n"u8);
        }

        body.Write(Encoding.ASCII.GetBytes($"--{_boundary}--\r\n"));
        return body.ToArray();
    }

    // Names inside the quoted header parameters may not carry quotes or line breaks.
    private static string QuoteSafe(string text) =>
        text.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    private sealed record FormField(string Name, byte[] Value, string? FileName, string? MimeType);
}
