namespace Corvel;

/// <summary>How a vendor key, app token or push token appears in a log line: never whole.</summary>
public static class SecretText
{
    private const int ShownCharacters = 4;

    /// <summary>
    /// The first few characters of <paramref name="secret"/> and "…", enough to tell two configured
    /// values apart; a value too short to keep most of it hidden shows as <see cref="AppConfigSecrets.Hidden"/>.
    /// </summary>
    public static string Masked(string? secret) =>
        string.IsNullOrEmpty(secret) ? ""
        : secret.Length < ShownCharacters * 3 ? AppConfigSecrets.Hidden
        : secret[..ShownCharacters] + "…";
}
