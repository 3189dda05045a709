using System.Text.Json.Nodes;

namespace Corvel.Content.Build;

/// <summary>
/// The settings of a content source (content.json, docs/content-source.md): what goes into config.bytes
/// and which channels of the version list each published version takes. Unknown keys are refused, so a
/// misspelt setting cannot be silently ignored.
/// </summary>
public sealed record ContentSettings(
    int Channel,
    IReadOnlyList<int> Channels,
    string GameParam,
    string? ConnectServer,
    bool OpenLog,
    string AppVersionUrl,
    string ServerUrl,
    int FileTasksPerFrame = 1)
{
    /// <summary>The content server the package points at unless the source or the command line says otherwise (the serve verb's default port).</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:8080";

    private static readonly string[] Keys = ["channel", "channels", "gameParam", "connectServer", "openLog", "appVersionUrl", "serverUrl", "fileTasksPerFrame"];

    public static ContentSettings Read(JsonObject json, string file)
    {
        if (json.Select(p => p.Key).FirstOrDefault(k => !Keys.Contains(k)) is { } unknown)
        {
            throw new ContentBuildException(file, $"unknown setting \"{unknown}\" (known: {string.Join(", ", Keys)})");
        }

        try
        {
            var channels = json["channels"] is null
                ? null
                : (json["channels"] as JsonArray ?? throw new FormatException("\"channels\" must be a list")).Select(n => n?.GetValue<int>() ?? throw new FormatException("\"channels\" holds an empty entry")).ToArray();
            if (channels is { Length: 0 })
            {
                throw new FormatException("\"channels\" must not be empty");
            }

            var channel = json["channel"]?.GetValue<int>() ?? channels?[0] ?? 0;
            var serverUrl = json["serverUrl"]?.GetValue<string>() ?? DefaultServerUrl;
            CheckServerUrl(serverUrl);
            var fileTasksPerFrame = json["fileTasksPerFrame"]?.GetValue<int>() ?? 1;
            if (fileTasksPerFrame < 1)
            {
                throw new FormatException("\"fileTasksPerFrame\" must be at least 1");
            }

            return new ContentSettings(
                channel,
                channels ?? [channel],
                json["gameParam"]?.GetValue<string>() ?? "all",
                json["connectServer"]?.GetValue<string>(),
                json["openLog"]?.GetValue<bool>() ?? false,
                json["appVersionUrl"]?.GetValue<string>() ?? "",
                serverUrl,
                fileTasksPerFrame);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new ContentBuildException(file, e.Message);
        }
    }

    /// <summary>A base address as the shell joins it: http or https, a host, no query, no trailing slash.</summary>
    public static void CheckServerUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || url.EndsWith('/'))
        {
            throw new FormatException($"server address \"{url}\" must be http(s)://host[:port][/path] without a trailing slash, query or fragment");
        }
    }
}
