using Corvel.Engine;

namespace Corvel;

/// <summary>
/// One file of the launch batch. The GET is retried after a short random wait, without limit, when it
/// fails, when its byte count stops growing while few tasks remain, or when the body is not the file its
/// manifest row describes. A verified file is stored in the save folder and recorded in the local
/// manifest (in memory; the batch writes versions.csv once at its end); one the save folder refuses is
/// reported to the batch as <see cref="EUpdateError.NetError"/>.
/// </summary>
public sealed class InitDownLoadGameTaskPlus : InitDownLoadGameTaskPlusOperation
{
    /// <summary>Stall checks run only while the batch has at most this many tasks.</summary>
    public const int StallCheckTaskLimit = ContentFetch.StallCheckTaskLimit;

    /// <summary>Seconds without growth that count as one stall check.</summary>
    public const float StallCheckInterval = ContentFetch.StallCheckInterval;

    /// <summary>Stall checks in a row after which the request is started again.</summary>
    public const int StallChecksToRetry = ContentFetch.StallChecksToRetry;

    public Action<VersionFileInfo, EUpdateError>? onDownLoadResult;

    public InitDownLoadGameTaskPlus(Action<VersionFileInfo, EUpdateError>? downLoadResult, Action<ulong>? onDownloadSize)
        : base(onDownloadSize)
    {
        onDownLoadResult = downLoadResult;
    }

    /// <summary>The file's address, formed at the first start and reused by every retry.</summary>
    public string DownLoadUrl => Fetch?.Address ?? "";

    /// <summary>Real time of the last stall check or growth of the byte count.</summary>
    public float lastCheckSizeTime => Fetch?.LastCheckSizeTime ?? 0f;

    /// <summary>Stall checks in a row; 0 whenever the request is (re)started.</summary>
    public int sameSizeCount => Fetch?.SameSizeCount ?? 0;

    /// <summary>The stored body, read back from its file on demand (it streams to disk, never held in memory); null until stored.</summary>
    public byte[]? bytes => StoredPath is { } path ? File.ReadAllBytes(path) : null;

    // A restart keeps the row of the first start.
    private protected override VersionFileInfo TakeRow(VersionFileInfo asked) => fileInfo ?? asked;

    private protected override string FormUrl(VersionFileInfo row)
    {
        var manager = UpdateManager.Instance;
        return manager.GameParam == UpdateManager.UpdateFromServer
            ? manager.RowUrl(row)
            : UrlPath.Join(Application.streamingAssetsPath, row.path);
    }

    private protected override void Report(VersionFileInfo row, bool stored) =>
        onDownLoadResult?.Invoke(row, stored ? EUpdateError.None : EUpdateError.NetError);
}
