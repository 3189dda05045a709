using System.Text.Json;
using System.Text.Json.Nodes;
using Corvel.Engine;

namespace Corvel.App.Demo;

/// <summary>
/// Points a config.bytes at the servers of this run: its content-server addresses, the game server and the
/// update mode ("all" from the content server, anything else from the package folder).
/// </summary>
public static class DemoConfig
{
    /// <summary>The update mode of the package-mode launcher: files come out of the package folder.</summary>
    public const string PackageMode = "package";

    /// <summary>Whether the configuration's game server is a WebSocket address (its content chose "ws://…" for connectServer).</summary>
    public static bool WantsWebSocket(string configFile)
    {
        try
        {
            var server = File.Exists(configFile) ? (JsonNode.Parse(File.ReadAllText(configFile)) as JsonObject)?["connectServer"]?.GetValue<string>() : null;
            return server is not null && (server.StartsWith("ws://", StringComparison.OrdinalIgnoreCase) || server.StartsWith("wss://", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Rewrites the file in place (atomically); a file that does not exist is left alone. False when it is not a JSON object.</summary>
    public static bool PointAt(string configFile, IReadOnlyList<string> contentServers, string gameServer, string gameParam)
    {
        if (!File.Exists(configFile))
        {
            return true;
        }

        JsonObject config;
        try
        {
            config = JsonNode.Parse(File.ReadAllText(configFile)) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException exception)
        {
            Debug.LogError("demo: " + configFile + " is not a launch configuration: " + exception.Message);
            return false;
        }

        config["updateUrls"] = new JsonArray(contentServers.Select(url => (JsonNode?)JsonValue.Create(url)).ToArray());
        config["updateUrl"] = "";
        config["connectServer"] = gameServer;
        config["gameParam"] = gameParam;
        AtomicFile.WriteAllText(configFile, config.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return true;
    }
}
