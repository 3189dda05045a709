namespace Corvel;

/// <summary>
/// Build settings behind the launch configuration's defaults. They are settings rather than constants
/// so that a build (or a test) can set them without touching code; the environment can supply them as
/// CORVEL_DEFAULT_ADJUST_TOKEN and CORVEL_DEV_UPDATE_URL.
/// </summary>
public static class AppConfigDefaults
{
    /// <summary>Address of the development content server (the content tool's default port).</summary>
    public static string developmentUpdateUrl =
        Environment.GetEnvironmentVariable("CORVEL_DEV_UPDATE_URL") is { Length: > 0 } url ? url : "http://127.0.0.1:8080";

    /// <summary>
    /// App token the first attribution service starts with when the configuration cannot be read.
    /// Empty (nothing started) unless the build supplies one.
    /// </summary>
    public static string defaultAdJustToken =
        Environment.GetEnvironmentVariable("CORVEL_DEFAULT_ADJUST_TOKEN") ?? "";
}
