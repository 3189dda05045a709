using Corvel.Engine;

namespace Corvel;

/// <summary>The game server's push endpoint, a ws:// or wss:// address in the stored settings; none means no push messages.</summary>
public static class PushEndpointSetting
{
    public const string SettingsKey = "push.endpoint";

    /// <summary>The endpoint, or null when none is set; an address that is not ws(s) is refused with a warning.</summary>
    public static string? Read()
    {
        var address = PlayerPrefs.GetString(SettingsKey).Trim();
        if (address.Length == 0)
        {
            return null;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
        {
            Debug.LogWarning("the setting " + SettingsKey + " is not a ws:// or wss:// address; push messages are off");
            return null;
        }

        return address;
    }
}
