using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The launch download batch: one file task per queued row, all running at once and polled once per
/// frame; a failed, stalled or corrupt file is fetched again until it arrives verified. When the last
/// file is in, versions.csv is rewritten once and completion is reported.
/// </summary>
public sealed class InitDownLoadGame : DownloadBatch<InitDownLoadGameTaskPlus>
{
    public Action? onUpdateSuccess;
    public Action<ulong, ulong>? downloadProgress;
    public Action<EUpdateError>? onUpdateError;
    [NonSerialized] public List<VersionFileInfo> failList = [];

    /// <summary>Stores the three receivers.</summary>
    public void SetEvent(Action? onUpdateSuccess, Action<ulong, ulong>? progress, Action<EUpdateError>? onUpdateError)
    {
        this.onUpdateSuccess = onUpdateSuccess;
        downloadProgress = progress;
        this.onUpdateError = onUpdateError;
    }

    /// <summary>Starts fetching <paramref name="needDownLoadQueue"/> (<paramref name="needDownLoadSize"/> bytes in all).</summary>
    public void StartDownLoad(Queue<VersionFileInfo>? needDownLoadQueue, ulong needDownLoadSize)
    {
        if (needDownLoadDict.Count > 0)
        {
            // Files of the running round are still on their way; a second round would take their results for its own.
            Debug.LogWarning("InitDownLoadGame: the launch download is already running");
            return;
        }

        this.needDownLoadQueue = needDownLoadQueue;
        this.needDownLoadSize = needDownLoadSize;

        // A batch object may run again after a failed round: start from a clean slate.
        curDownLoadSize = 0;
        failList.Clear();
        downLoadTaskList.Clear();
        downLoadSizeList.Clear();
        update = false;
        StartCoroutine(StartDownLoadRoutine());
    }

    /// <summary>Number of tasks still being polled.</summary>
    public int GetTaskCount() => downLoadTaskList.Count;

    /// <summary>Rewrites versions.csv from the local manifest, which now carries the remote version.</summary>
    public void WriteGameVersionInfo()
    {
        TakeRemoteVersion();
        LocalManifest.Write();
    }

    private protected override void ReportProgress(ulong done) => ScriptCallback.Live(downloadProgress)?.Invoke(done, needDownLoadSize);

    private IEnumerator StartDownLoadRoutine()
    {
        var rows = (needDownLoadQueue ?? new Queue<VersionFileInfo>()).ToArray();
        if (rows.Length == 0)
        {
            // Nothing to fetch: complete at once rather than never.
            Complete();
            yield break;
        }

        yield return StartTasks(rows, () => new InitDownLoadGameTaskPlus(OnDownLoadResult, OnDownloadSize));
    }

    private void OnDownLoadResult(VersionFileInfo row, EUpdateError eError)
    {
        if (eError != EUpdateError.None)
        {
            failList.Add(row);
        }

        if (!LastRowIn(row))
        {
            return;
        }

        // With a failed file the files that did arrive are kept, but the new version is not claimed.
        if (!TryWriteLocalManifest(takeRemoteVersion: failList.Count == 0) || failList.Count > 0)
        {
            ScriptCallback.Live(onUpdateError)?.Invoke(EUpdateError.NetError);
            return;
        }

        Complete();
    }

    /// <summary>Writes versions.csv; a failed write is logged, leaves the manifest's version as it was and answers false.</summary>
    private static bool TryWriteLocalManifest(bool takeRemoteVersion)
    {
        var local = LocalManifest.Current;
        var previous = local.version;
        if (takeRemoteVersion)
        {
            TakeRemoteVersion();
        }

        if (LocalManifest.TryWrite(nameof(InitDownLoadGame)))
        {
            return true;
        }

        local.version = previous;
        return false;
    }

    private static void TakeRemoteVersion()
    {
        if (UpdateManager.Instance.remoteVersionInfo is { } remote)
        {
            LocalManifest.Current.version = remote.version;
        }
    }

    private void Complete()
    {
        ScriptCallback.Live(downloadProgress)?.Invoke(needDownLoadSize, needDownLoadSize);
        UpdateManager.Instance.StartCoroutine(ReportSuccess(onUpdateSuccess));
        update = false;
    }

    private static IEnumerator ReportSuccess(Action? success)
    {
        yield return new WaitForSeconds(0.1f);
        ScriptCallback.Live(success)?.Invoke();
    }

    private void OnDownloadSize(ulong size)
    {
    }
}
