namespace Corvel;

/// <summary>The polled-operation shape of a launch-batch file task (see <see cref="TaskBase"/>).</summary>
public abstract class InitDownLoadGameTaskPlusOperation : ContentFileTask
{
    private protected InitDownLoadGameTaskPlusOperation(Action<ulong>? onDownloadSize)
        : base(FetchPolicy.LaunchBatch, nameof(InitDownLoadGameTaskPlus), onDownloadSize)
    {
    }
}
