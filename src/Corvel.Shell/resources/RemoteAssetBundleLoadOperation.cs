using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// A fetch of a bundle's bytes from the content server. A transport error, an HTTP error status or a
/// body that is not the file its manifest row describes is fetched again after a short random pause,
/// without limit; only verified bytes are handed on.
/// </summary>
public sealed class RemoteAssetBundleLoadOperation : AssetBundleLoadOperation
{
    public const float MinRetryPause = 0.11f;
    public const float MaxRetryPause = 0.22f;

    private readonly VersionFileInfo? _expected;
    private WebRequest? m_Request;

    public RemoteAssetBundleLoadOperation(string bundleName, WebRequest? request, string requesterName, string loadUrl)
        : this(bundleName, request, requesterName, loadUrl, null, [])
    {
    }

    /// <param name="expected">The manifest row the body must match; null fetches unverified (the bytes are checked again when stored).</param>
    internal RemoteAssetBundleLoadOperation(string bundleName, WebRequest? request, string requesterName, string loadUrl,
        VersionFileInfo? expected, string[] dependencies)
        : base(bundleName, requesterName, dependencies)
    {
        m_Request = request;
        this.loadUrl = loadUrl;
        _expected = expected;
    }

    /// <summary>The address fetched.</summary>
    public string loadUrl { get; }

    /// <summary>The verified body once finished.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>The routine that waits a random pause and sends the request again.</summary>
    public IEnumerator Retry()
    {
        yield return new WaitForSeconds(Engine.Random.Range(MinRetryPause, MaxRetryPause));
        var request = WebRequest.Get(loadUrl);
        request.SendWebRequest();
        m_Request = request;
    }

    protected override bool Poll()
    {
        if (m_Request is not { } request)
        {
            return false;
        }

        if (request.isNetworkError || request.isHttpError)
        {
            Debug.LogWarning("RemoteAssetBundleLoadOperation " + loadUrl + " : " + request.error);
            StartRetry(request);
            return false;
        }

        if (!request.isDone)
        {
            return false;
        }

        var body = request.downloadHandler.data;
        if (_expected is { } row && !ContentCheck.Matches(body, row, out var reason))
        {
            Debug.LogError(ContentCheck.Describe(row, reason));
            StartRetry(request);
            return false;
        }

        request.Dispose();
        m_Request = null;
        bytes = body;
        return true;
    }

    private void StartRetry(WebRequest failed)
    {
        failed.Dispose();
        m_Request = null;
        UpdateManager.Instance.StartCoroutine(Retry());
    }
}
