namespace Corvel;

/// <summary>The polled-operation shape of a per-game file task (see <see cref="TaskBase"/>).</summary>
public abstract class DownLoadGameTaskPlusOperation : ContentFileTask
{
    private protected DownLoadGameTaskPlusOperation(Action<ulong>? onDownloadSize)
        : base(FetchPolicy.GameBatch, nameof(DownLoadGame), onDownloadSize)
    {
    }
}
