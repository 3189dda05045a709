using System.Text;

namespace Corvel.Content.Serve;

/// <summary>The request line and headers of one HTTP/1.x request.</summary>
internal sealed class RequestHead
{
    private RequestHead(string method, string target, string version, Dictionary<string, string> headers)
    {
        Method = method;
        Target = target;
        Version = version;
        Headers = headers;
    }

    /// <summary>"GET", "HEAD" …</summary>
    public string Method { get; }

    /// <summary>The request target as sent, query included.</summary>
    public string Target { get; }

    /// <summary>"HTTP/1.1" or "HTTP/1.0".</summary>
    public string Version { get; }

    /// <summary>Headers by case-insensitive name.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The target without its query string or fragment.</summary>
    public string PathPart => Target.Split('?', '#')[0];

    /// <summary>Whether the client wants the connection kept after this answer.</summary>
    public bool WantsKeepAlive
    {
        get
        {
            var connection = Headers.GetValueOrDefault("Connection", "");
            return Version == "HTTP/1.1"
                ? !connection.Contains("close", StringComparison.OrdinalIgnoreCase)
                : connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>Whether a request body follows the head (the server does not read bodies).</summary>
    public bool HasBody =>
        Headers.ContainsKey("Transfer-Encoding") ||
        (Headers.TryGetValue("Content-Length", out var length) && length.Trim() != "0");

    /// <summary>
    /// Parses the head bytes (up to and excluding the blank line). The target is everything between the
    /// first and the last blank of the request line, so a client that sends a raw blank in its query
    /// (the manifest's "?time = …") is still understood.
    /// </summary>
    public static RequestHead? TryParse(ReadOnlySpan<byte> head)
    {
        var lines = Encoding.Latin1.GetString(head).Split('\n');
        var requestLine = lines[0].TrimEnd('\r');
        var firstBlank = requestLine.IndexOf(' ');
        var lastBlank = requestLine.LastIndexOf(' ');
        if (firstBlank <= 0 || lastBlank <= firstBlank + 1)
        {
            return null;
        }

        var version = requestLine[(lastBlank + 1)..];
        if (version is not ("HTTP/1.1" or "HTTP/1.0"))
        {
            return null;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var raw in lines.Skip(1))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                return null;
            }

            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        return new RequestHead(requestLine[..firstBlank], requestLine[(firstBlank + 1)..lastBlank], version, headers);
    }
}
