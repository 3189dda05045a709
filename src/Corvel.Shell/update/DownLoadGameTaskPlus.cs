namespace Corvel;

/// <summary>
/// Fetches one file of a game from the content server and retries, without limit, until the file has
/// arrived whole: a transport error, an HTTP error status, a body that is not the row's file (size or
/// MD5) or one the save folder refuses is fetched again after a short random wait. Only a verified file
/// is stored (atomically, inside the save folder) and recorded in the local manifest. A row whose path
/// would leave the save folder is refused at once and reported as failed.
/// </summary>
public sealed class DownLoadGameTaskPlus : DownLoadGameTaskPlusOperation
{
    public Action<VersionFileInfo, bool>? onDownLoadResult;

    public DownLoadGameTaskPlus(Action<VersionFileInfo, bool>? downLoadResult, Action<ulong>? onDownloadSize)
        : base(onDownloadSize)
    {
        onDownLoadResult = downLoadResult;
    }

    // Every start takes the row it is given.
    private protected override VersionFileInfo TakeRow(VersionFileInfo asked) => asked;

    // Formed anew on every start: a lobby re-check that moves the latest version redirects later retries.
    private protected override string FormUrl(VersionFileInfo row) => UpdateManager.Instance.RowUrl(row);

    private protected override void Report(VersionFileInfo row, bool stored) => onDownLoadResult?.Invoke(row, stored);
}
