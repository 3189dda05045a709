/*
 * Feeds configuration texts to AppConfigSecrets.Redact and checks both sides of its contract:
 * marked values disappear, and other settings stay readable. The inputs include text that is not
 * valid JSON, because such text must be redacted as well.
 */
namespace Corvel.Tests.Update;

/// <summary>The configuration text as it may be logged: the attribution token and key never survive.</summary>
public sealed class AppConfigSecretsTests
{
    private const string Secret = "s3cr3tvalue";

    /// <summary>
    /// The cases vary how a value can hide: an escaped key name, escaped quotes inside the value,
    /// text that breaks off, a value without quotes, an array, and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("""{ "channel": 7, "adJustToken": "s3cr3tvalue", "appsFlyerKey": "s3cr3tvalue" }""")]
    [InlineData("""{ "adJust\u0054oken": "s3cr3tvalue" }""")]
    [InlineData("""{ "adJustToken": "s3cr3t\"value\u0021" }""")]
    [InlineData("""{ "adJustToken": "s3cr3tvalue", broken""")]
    [InlineData("""{ "adJustToken": "a\"s3cr3tvalue", "x": 1 ,, }""")]
    [InlineData("""{ "adJust\u0054oken": "s3cr3tvalue", broken""")]
    [InlineData("""{ "adJustToken": s3cr3tvalue }""")]
    [InlineData("""{ "appsFlyerKey" : [ "s3cr3tvalue" ] """)]
    [InlineData("""{ "adJustToken": "first", "channel": 1, "adJustToken": "s3cr3tvalue", "channel": 2 }""")]
    public void No_secret_value_is_left_in_the_text(string config)
    {
        var redacted = AppConfigSecrets.Redact(config);

        Assert.DoesNotContain(Secret, redacted, StringComparison.Ordinal);
        // The shorter prefix is needed for the case with an escaped quote in the middle of the
        // value, where the full constant would not match even if the value had been left in.
        Assert.DoesNotContain("s3cr3t", redacted, StringComparison.Ordinal);
    }

    [Fact]
    public void Everything_else_is_kept()
    {
        var redacted = AppConfigSecrets.Redact("""{ "channel": 7, "updateUrls": ["http://a"], "adJustToken": "s3cr3tvalue" }""");

        // The input has a blank after the colon and the result has none, so valid JSON is written
        // anew; compare values here, not the original layout.
        Assert.Contains("\"channel\":7", redacted, StringComparison.Ordinal);
        Assert.Contains("http://a", redacted, StringComparison.Ordinal);
        Assert.Contains(AppConfigSecrets.Hidden, redacted, StringComparison.Ordinal);
    }
}
