namespace Corvel.Engine;

/// <summary>An asynchronous asset load: the asset is built on the main thread on a frame after the request was made.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Func<Object?[]> _load;
    private readonly int _requestFrame = Time.frameCount;
    private Object?[]? _assets;

    internal AssetBundleRequest(Func<Object?[]> load) => _load = load;

    /// <summary>The loaded asset once done (null when not found).</summary>
    public Object? asset => isDone ? _assets!.FirstOrDefault() : null;

    /// <summary>Every loaded asset once done.</summary>
    public Object[] allAssets => isDone ? _assets!.OfType<Object>().ToArray() : [];

    protected override bool CheckDone()
    {
        if (Time.frameCount == _requestFrame)
        {
            return false;
        }

        _assets = _load();
        return true;
    }
}
