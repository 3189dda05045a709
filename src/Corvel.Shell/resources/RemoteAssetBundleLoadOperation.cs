using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// A fetch of a bundle from the content server into the save folder. A transport error, an HTTP error
/// status or a body that is not the file its remote manifest row describes is fetched again after a short
/// random pause, without limit; only the verified file is stored (streamed, then moved over its name),
/// recorded in the local manifest and versions.csv, so the caller loads it from its file.
/// </summary>
public sealed class RemoteAssetBundleLoadOperation : AssetBundleLoadOperation
{
    public const float MinRetryPause = 0.11f;
    public const float MaxRetryPause = 0.22f;

    private readonly ContentFetch? _fetch;

    /// <summary>A fetch of the remote manifest's row of <paramref name="bundleName"/>; the fetch sends its own request, so a given one is dropped.</summary>
    public RemoteAssetBundleLoadOperation(string bundleName, WebRequest? request, string requesterName, string loadUrl)
        : this(bundleName, requesterName, loadUrl, UpdateManager.Instance.remoteVersionInfo?.GetVersionFileInfo(bundleName), [])
    {
        request?.Dispose();
    }

    /// <param name="expected">The remote manifest's row the file must match; without one nothing can be verified, and the fetch ends at once without a file.</param>
    internal RemoteAssetBundleLoadOperation(string bundleName, string requesterName, string loadUrl, VersionFileInfo? expected, string[] dependencies)
        : base(bundleName, requesterName, dependencies)
    {
        this.loadUrl = loadUrl;
        if (expected is null)
        {
            Debug.LogError("RemoteAssetBundleLoadOperation " + bundleName + " is not in the remote manifest: nothing to check it against");
            return;
        }

        _fetch = new ContentFetch(expected, FetchPolicy.RemoteBundle, () => loadUrl, nameof(RemoteAssetBundleLoadOperation));
        _fetch.Start();
    }

    /// <summary>The address fetched.</summary>
    public string loadUrl { get; }

    /// <summary>Whether the verified file is stored and recorded.</summary>
    public bool stored { get; private set; }

    /// <summary>The stored file's bytes, read back on demand (the body streams to disk, never held in memory); null until stored.</summary>
    public byte[]? bytes => stored ? File.ReadAllBytes(_fetch!.StoredPath) : null;

    /// <summary>The routine that waits a random pause and sends the request again.</summary>
    public IEnumerator Retry() => _fetch?.RetryAfterWait() ?? Array.Empty<object>().GetEnumerator();

    protected override bool Poll()
    {
        if (_fetch is null)
        {
            return true;
        }

        var outcome = _fetch.Poll();
        stored = outcome == FetchOutcome.Stored;
        if (stored && UpdateManager.Instance.openLog)
        {
            Debug.Log("动态下载保存文件成功" + _fetch.Row.path);
        }

        return outcome != FetchOutcome.Running;
    }
}
