using Corvel.Engine.Networking;

namespace Corvel.Engine;

/// <summary>
/// Receives a bundle over a <see cref="WebRequest"/>: the body is kept in memory and checked on the worker
/// when it has arrived; <see cref="GetContent"/> (main thread) turns it into a loaded bundle once.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private readonly DownloadHandlerBuffer _body = new();
    private readonly string _source;
    private volatile Tuple<BundleData?, string?>? _parsed;
    private AssetBundle? _bundle;
    private bool _taken;

    /// <param name="source">Names the bundle in messages (normally the address).</param>
    public DownloadHandlerAssetBundle(string source) => _source = source;

    /// <summary>The received bytes.</summary>
    public override byte[] data => _body.data;

    /// <summary>The loaded bundle (taken on first access); null when the body is not a valid bundle.</summary>
    public AssetBundle? assetBundle => Take();

    /// <summary>The bundle that <paramref name="request"/> downloaded, or null (with the reason logged) when it failed.</summary>
    public static AssetBundle? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.downloadHandler is not DownloadHandlerAssetBundle handler)
        {
            Debug.LogError($"GetContent: the request for '{request.url}' was not made by AssetBundleRequests.GetAssetBundle.");
            return null;
        }

        if (!request.isDone)
        {
            Debug.LogError($"GetContent: the request for '{request.url}' has not finished.");
            return null;
        }

        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError($"GetContent: the AssetBundle '{request.url}' could not be downloaded: {request.error}");
            return null;
        }

        return handler.Take();
    }

    public override void Dispose()
    {
        _body.Dispose();
        base.Dispose();
    }

    internal override bool KeepsErrorBodies => false;

    internal override void Begin(long? contentLength) => _body.Begin(contentLength);

    internal override Memory<byte> GetReceiveBuffer() => _body.GetReceiveBuffer();

    internal override ValueTask CommitAsync(int count, CancellationToken cancellationToken) => _body.CommitAsync(count, cancellationToken);

    internal override void Discard() => _body.Discard();

    private protected override void OnComplete()
    {
        _body.Complete();
        var (bundle, error, _) = AssetBundle.Parse(_body.data, _source);
        _parsed = Tuple.Create(bundle, error);
    }

    private AssetBundle? Take()
    {
        if (_taken)
        {
            return _bundle;
        }

        if (_parsed is not { } parsed)
        {
            return null;
        }

        _taken = true;
        if (!AssetBundle.TryRegister((parsed.Item1, parsed.Item2, false), out _bundle, out var error))
        {
            Debug.LogError(error);
        }

        return _bundle;
    }
}
