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
