using Corvel.Shell.Tests.Net;

namespace Corvel.Tests.Update;

/// <summary>
/// A loopback server that answers the update check's two requests (version list, manifest) with texts
/// the test sets, and can be told to fail the next requests of either kind with a status.
/// </summary>
public sealed class ScriptedContentServer : IDisposable
{
    private readonly HttpToolTestServer _server;
    private int _versionListFailures;
    private int _manifestFailures;

    public ScriptedContentServer(string versionList = "", string manifest = "")
    {
        VersionList = versionList;
        Manifest = manifest;
        _server = HttpToolTestServer.Answering(Answer);
    }

    /// <summary>Body of "version.txt".</summary>
    public string VersionList { get; set; }

    /// <summary>Body of every "versions.csv".</summary>
    public string Manifest { get; set; }

    /// <summary>Status of a request told to fail, and of every request when <see cref="Down"/>.</summary>
    public int FailureStatus { get; set; } = 500;

    /// <summary>Every request fails.</summary>
    public bool Down { get; set; }

    public string BaseUrl => _server.BaseUrl;

    public IReadOnlyList<string> Targets => _server.Requests.Select(request => request.Target).ToArray();

    public int VersionListRequests => Targets.Count(target => target.Contains("/version.txt?time=", StringComparison.Ordinal));

    public int ManifestRequests => Targets.Count(target => target.Contains("/" + VersionInfo.FileName, StringComparison.Ordinal));

    public static string List(params (int Channel, string Version)[] entries) =>
        "[" + string.Join(",", entries.Select(entry => $"{{\"channel\":{entry.Channel},\"version\":\"{entry.Version}\"}}")) + "]";

    /// <summary>Fails the next <paramref name="count"/> version-list requests.</summary>
    public void FailVersionList(int count) => Interlocked.Exchange(ref _versionListFailures, count);

    /// <summary>Fails the next <paramref name="count"/> manifest requests.</summary>
    public void FailManifest(int count) => Interlocked.Exchange(ref _manifestFailures, count);

    public void Dispose() => _server.Dispose();

    private (int Status, string Body) Answer(LoopbackRequest request)
    {
        if (Down)
        {
            return (FailureStatus, "down");
        }

        if (request.Target.Contains("/version.txt", StringComparison.Ordinal))
        {
            return Interlocked.Decrement(ref _versionListFailures) >= 0 ? (FailureStatus, "failed") : (200, VersionList);
        }

        if (request.Target.Contains("/" + VersionInfo.FileName, StringComparison.Ordinal))
        {
            return Interlocked.Decrement(ref _manifestFailures) >= 0 ? (FailureStatus, "failed") : (200, Manifest);
        }

        return (200, "ok");
    }
}
