namespace Corvel;

/// <summary>
/// An in-flight bundle load owned by <see cref="AssetBundleMgr"/>, which polls it once per frame. It
/// counts as done only once that poll has seen it finish and the manager has done its finishing work,
/// so a routine waiting on it always resumes to a registered bundle (or a final failure), whatever the
/// worker thread did between the manager's poll and the routine's.
/// </summary>
public abstract class AssetBundleLoadOperation : TaskBase
{
    private readonly string[] _dependencies;
    private bool _finished;

    protected AssetBundleLoadOperation(string bundleName, string requesterName, string[] dependencies)
    {
        AssetBundleName = bundleName;
        RequesterName = requesterName;
        _dependencies = dependencies;
    }

    public string AssetBundleName { get; }

    public string RequesterName { get; }

    public sealed override bool IsDone() => _finished;

    /// <summary>One poll by the manager; false once the operation has finished.</summary>
    public sealed override bool Update()
    {
        if (_finished)
        {
            return false;
        }

        // A dependency still being read would leave this bundle's templates without their art.
        if (!Poll() || AssetBundleMgr.HasEarlierLoadOfAny(_dependencies, this))
        {
            return true;
        }

        _finished = true;
        return false;
    }

    /// <summary>Advances the transfer; true once its outcome is known and taken.</summary>
    protected abstract bool Poll();
}
