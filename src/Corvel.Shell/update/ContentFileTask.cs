using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// One file task of a download batch: a polled operation over a <see cref="ContentFetch"/> that keeps the
/// fields the batches and the scripts read (the request, the byte count, the row) and reports the file's
/// end once to its batch.
/// </summary>
public abstract class ContentFileTask : TaskBase
{
    /// <summary>Bytes received so far, as the task's policy counts them.</summary>
    public ulong curDownLoadSize;

    /// <summary>Per-file progress receiver.</summary>
    public Action<ulong>? onDownloadSize;

    /// <summary>The row being fetched.</summary>
    public VersionFileInfo? fileInfo;

    private readonly FetchPolicy _policy;
    private readonly string _label;
    private ContentFetch? _fetch;
    private bool _finished;
    private bool _stored;

    private protected ContentFileTask(FetchPolicy policy, string label, Action<ulong>? onDownloadSize)
    {
        _policy = policy;
        _label = label;
        this.onDownloadSize = onDownloadSize;
    }

    /// <summary>The batch's window the task's transfers wait for a slot in; set before the first start.</summary>
    internal RequestWindow? Window { get; set; }

    /// <summary>The batch has begun flushing the stored file to the disk.</summary>
    internal bool FlushStarted { get; set; }

    /// <summary>The GET in flight; null while a retry waits and after the file's end.</summary>
    public WebRequest? m_Request => _fetch?.Request;

    /// <summary>The file is stored and recorded (or its task gave up and reported so).</summary>
    public override bool IsDone() => _finished;

    /// <summary>Where the file was stored once it was; null before.</summary>
    public string? StoredPath => _stored ? _fetch!.StoredPath : null;

    private protected ContentFetch? Fetch => _fetch;

    /// <summary>(Re)starts the GET of the row (which row a restart keeps is the task's choice).</summary>
    public void StartDownLoad(VersionFileInfo downLoadVersionInfo)
    {
        ArgumentNullException.ThrowIfNull(downLoadVersionInfo);
        var row = fileInfo = TakeRow(downLoadVersionInfo);
        if (_fetch is null || !ReferenceEquals(_fetch.Row, row))
        {
            _fetch?.Cancel();
            _fetch = new ContentFetch(row, _policy, () => FormUrl(row), _label, Window);
        }

        _fetch.Start();
    }

    public override bool Update()
    {
        if (_finished)
        {
            return false;
        }

        if (_fetch is not { } fetch)
        {
            return true;
        }

        switch (fetch.Poll())
        {
            case FetchOutcome.Running:
                if (fetch.Request is not null)
                {
                    curDownLoadSize = fetch.Received;
                    onDownloadSize?.Invoke(curDownLoadSize);
                }

                return true;
            case FetchOutcome.Stored:
                if (_policy.ProgressFullWhenStored)
                {
                    curDownLoadSize = fetch.Received;
                    onDownloadSize?.Invoke(curDownLoadSize);
                }

                return Finish(stored: true);
            default:
                return Finish(stored: false);
        }
    }

    /// <summary>The row a start fetches, given the row it was asked for.</summary>
    private protected abstract VersionFileInfo TakeRow(VersionFileInfo asked);

    /// <summary>The row's address.</summary>
    private protected abstract string FormUrl(VersionFileInfo row);

    /// <summary>Tells the batch how the file ended.</summary>
    private protected abstract void Report(VersionFileInfo row, bool stored);

    private bool Finish(bool stored)
    {
        _finished = true;
        _stored = stored;
        Report(fileInfo!, stored);
        return false;
    }
}
