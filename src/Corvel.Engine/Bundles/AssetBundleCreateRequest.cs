namespace Corvel.Engine;

/// <summary>
/// An asynchronous bundle load: the file is read and checked on a worker; the bundle is registered on the
/// main thread when the request is polled. <see cref="assetBundle"/> is null when the load failed (the
/// error is logged).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<(BundleData? Data, string? Error, bool Damaged)> _read;
    private readonly string? _file;
    private AssetBundle? _bundle;

    /// <param name="file">The bundle file read, reported when it proves damaged; null for bytes from memory.</param>
    internal AssetBundleCreateRequest(Task<(BundleData? Data, string? Error, bool Damaged)> read, string? file)
    {
        _read = read;
        _file = file;
    }

    /// <summary>The loaded bundle once done; null before that and after a failure.</summary>
    public AssetBundle? assetBundle => isDone ? _bundle : null;

    /// <summary>The reason of a failed load; null while running and after success.</summary>
    public string? error { get; private set; }

    protected override bool CheckDone()
    {
        if (!_read.IsCompleted)
        {
            return false;
        }

        var read = _read.IsCompletedSuccessfully ? _read.Result : (null, "The AssetBundle can't be loaded: " + _read.Exception?.GetBaseException().Message, false);
        if (read.Damaged && _file is not null)
        {
            AssetBundle.ReportDamaged(_file);
        }

        if (AssetBundle.TryRegister(read, out var bundle, out var failure))
        {
            _bundle = bundle;
        }
        else
        {
            error = failure;
            Debug.LogError(failure);
        }

        return true;
    }
}
