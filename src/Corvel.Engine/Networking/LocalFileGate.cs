namespace Corvel.Engine.Networking;

/// <summary>
/// Which local files web requests may read. The host that runs untrusted code installs
/// <see cref="Check"/>: it receives the full path and returns the path to read, or throws, and the
/// request then fails with that message. Without a check every local file can be read.
/// </summary>
public static class LocalFileGate
{
    public static Func<string, string>? Check { get; set; }
}
