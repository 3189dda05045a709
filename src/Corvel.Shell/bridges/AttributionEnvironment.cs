using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Where attribution events go: the collector addresses of the stored settings, one for the services'
/// sandbox and one for production. No address means events are only kept in the outbox.
/// </summary>
public static class AttributionEnvironment
{
    public const string Sandbox = "sandbox";
    public const string Production = "production";

    /// <summary>Settings key of the production collector's address.</summary>
    public const string CollectorKey = "attribution.collector";

    /// <summary>Settings key of the sandbox collector's address.</summary>
    public const string SandboxCollectorKey = "attribution.collector.sandbox";

    public static string Name(bool sandbox) => sandbox ? Sandbox : Production;

    /// <summary>
    /// The collector of <paramref name="sandbox"/>'s environment, or null when none is set. An address that
    /// is not absolute http(s) is refused with a warning and counts as none.
    /// </summary>
    public static string? Collector(bool sandbox)
    {
        var key = sandbox ? SandboxCollectorKey : CollectorKey;
        var address = PlayerPrefs.GetString(key).Trim();
        if (address.Length == 0)
        {
            return null;
        }

        if (!DesktopOpener.IsWebAddress(address))
        {
            Debug.LogWarning("attribution: the setting " + key + " is not an http(s) address; events are only kept");
            return null;
        }

        return address;
    }
}
