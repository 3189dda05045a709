using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The launch download batch: one file task per queued row, all running at once and polled once per
/// frame; a failed, stalled or corrupt file is fetched again until it arrives verified. When the last
/// file is in, versions.csv is rewritten once and completion is reported.
/// </summary>
public sealed class InitDownLoadGame : MonoBehaviour
{
    public Action? onUpdateSuccess;
    public Action<ulong, ulong>? downloadProgress;
    public Action<EUpdateError>? onUpdateError;
    public ulong needDownLoadSize;
    public ulong curDownLoadSize;
    public Dictionary<string, VersionFileInfo> needDownLoadDict = new(StringComparer.Ordinal);
    public List<VersionFileInfo> failList = [];
    public List<InitDownLoadGameTaskPlus> downLoadTaskList = [];
    public List<InitDownLoadGameTaskPlus> downLoadSizeList = [];
    public Queue<VersionFileInfo>? needDownLoadQueue;
    public bool update;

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
    public void WriteGameVersionInfo() => WriteLocalManifest(takeRemoteVersion: true);

    protected override void Update()
    {
        if (!update)
        {
            return;
        }

        TaskBase.PollAll(downLoadTaskList);

        if (downLoadTaskList.Count == 0)
        {
            return;
        }

        ulong sum = 0;
        foreach (var task in downLoadSizeList)
        {
            sum += task.curDownLoadSize;
        }

        curDownLoadSize = sum;
        downloadProgress?.Invoke(curDownLoadSize, needDownLoadSize);
    }

    private IEnumerator StartDownLoadRoutine()
    {
        var queue = needDownLoadQueue ?? new Queue<VersionFileInfo>();
        foreach (var row in queue)
        {
            needDownLoadDict[row.path] = row;
        }

        if (needDownLoadDict.Count == 0)
        {
            // Nothing to fetch: complete at once rather than never.
            Complete();
            yield break;
        }

        // Polling already runs while the tasks are started one per frame, so an arrived body is stored and
        // let go at once instead of every body waiting in memory for the last start. The batch cannot end
        // early: every row stays in needDownLoadDict until its own file is in.
        update = true;
        foreach (var row in queue)
        {
            var task = new InitDownLoadGameTaskPlus(OnDownLoadResult, OnDownloadSize);
            task.StartDownLoad(row);
            downLoadTaskList.Add(task);
            downLoadSizeList.Add(task);
            yield return null;
        }
    }

    private void OnDownLoadResult(VersionFileInfo row, EUpdateError eError)
    {
        needDownLoadDict.Remove(row.path);
        if (eError != EUpdateError.None)
        {
            failList.Add(row);
        }

        if (needDownLoadDict.Count > 0)
        {
            return;
        }

        // With a failed file the files that did arrive are kept, but the new version is not claimed.
        if (!TryWriteLocalManifest(takeRemoteVersion: failList.Count == 0) || failList.Count > 0)
        {
            onUpdateError?.Invoke(EUpdateError.NetError);
            return;
        }

        Complete();
    }

    /// <summary>Writes versions.csv; a failed write is logged, leaves the manifest's version as it was and answers false.</summary>
    private static bool TryWriteLocalManifest(bool takeRemoteVersion)
    {
        var local = UpdateManager.Instance.localVersionInfo;
        var previous = local?.version;
        try
        {
            WriteLocalManifest(takeRemoteVersion);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("InitDownLoadGame: versions.csv cannot be written: " + exception.Message);
            if (local is not null && previous is not null)
            {
                local.version = previous;
            }

            return false;
        }
    }

    private void Complete()
    {
        downloadProgress?.Invoke(needDownLoadSize, needDownLoadSize);
        UpdateManager.Instance.StartCoroutine(ReportSuccess(onUpdateSuccess));
        update = false;
    }

    private static void WriteLocalManifest(bool takeRemoteVersion)
    {
        var manager = UpdateManager.Instance;
        var local = manager.localVersionInfo ??= new VersionInfo();
        GloablVersionTool.localVersionInfo = local;
        if (takeRemoteVersion && manager.remoteVersionInfo is { } remote)
        {
            local.version = remote.version;
        }

        local.WriteFile(PathUtil.SavePath + VersionInfo.FileName);
    }

    private static IEnumerator ReportSuccess(Action? success)
    {
        yield return new WaitForSeconds(0.1f);
        success?.Invoke();
    }

    private void OnDownloadSize(ulong size)
    {
    }
}
