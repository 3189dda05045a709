using System.Security.Cryptography;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The install's push token on desktop: 32 random bytes in hex, made on first use and kept in the stored
/// settings, so it stays the same for every run of this install. It is never written to a log.
/// </summary>
public static class PushToken
{
    /// <summary>Settings key of the token.</summary>
    public const string SettingsKey = "push.token";

    private const int Bytes = 32;

    /// <summary>The install's token; a new one is made and saved when the settings hold none (or a damaged one).</summary>
    public static string Get()
    {
        var stored = PlayerPrefs.GetString(SettingsKey);
        if (IsWellFormed(stored))
        {
            return stored;
        }

        if (stored.Length > 0)
        {
            Debug.LogWarning("the stored push token is damaged; a new one is made");
        }

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Bytes));
        PlayerPrefs.SetString(SettingsKey, token);
        PlayerPrefs.Save();
        return token;
    }

    private static bool IsWellFormed(string token) =>
        token.Length == Bytes * 2 && token.AsSpan().IndexOfAnyExcept("0123456789abcdef") < 0;
}
