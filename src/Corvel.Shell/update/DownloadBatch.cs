using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// What both download batches share (the launch batch <see cref="InitDownLoadGame"/> and a game's
/// <see cref="DownLoadGame"/>): one file task per row, started a few per frame (the launch setting
/// <see cref="UpdateManager.fileTasksPerFrame"/>, one by default) and all running at once; every task
/// polled each frame and the progress summed over every task started; the rows not yet in; and, when the
/// last file is in, the stored files made durable at once before the batch writes versions.csv, the point
/// that makes them count.
/// </summary>
public abstract class DownloadBatch<TTask> : MonoBehaviour
    where TTask : ContentFileTask
{
    /// <summary>Total bytes to fetch.</summary>
    [NonSerialized] public ulong needDownLoadSize;

    /// <summary>Bytes fetched so far, recomputed each frame.</summary>
    [NonSerialized] public ulong curDownLoadSize;

    /// <summary>Rows not yet finished, by path.</summary>
    [NonSerialized] public Dictionary<string, VersionFileInfo> needDownLoadDict = new(StringComparer.Ordinal);

    /// <summary>Tasks still being polled.</summary>
    [NonSerialized] public List<TTask> downLoadTaskList = [];

    /// <summary>Every task started, kept for the progress sum.</summary>
    [NonSerialized] public List<TTask> downLoadSizeList = [];

    /// <summary>The rows to fetch.</summary>
    [NonSerialized] public Queue<VersionFileInfo>? needDownLoadQueue;

    /// <summary>Per-frame polling is on.</summary>
    [NonSerialized] public bool update;

    /// <summary>
    /// Starts one task per row, <see cref="UpdateManager.fileTasksPerFrame"/> per frame. Polling runs while
    /// the tasks are still being started, so an arrived file is stored and recorded at once; the batch cannot
    /// end early, since every row stays in <see cref="needDownLoadDict"/> until its own file is in.
    /// </summary>
    private protected IEnumerator StartTasks(VersionFileInfo[] rows, Func<TTask> create)
    {
        foreach (var row in rows)
        {
            needDownLoadDict[row.path] = row;
        }

        update = true;
        var perFrame = Math.Max(1, UpdateManager.Instance.fileTasksPerFrame);
        var startedThisFrame = 0;
        foreach (var row in rows)
        {
            var task = create();
            task.StartDownLoad(row);
            downLoadTaskList.Add(task);
            downLoadSizeList.Add(task);
            if (++startedThisFrame == perFrame)
            {
                startedThisFrame = 0;
                yield return null;
            }
        }

        if (startedThisFrame > 0)
        {
            yield return null;
        }
    }

    /// <summary>
    /// A row's task has ended. True when it was the batch's last row: the files the batch stored are then on
    /// the disk for good, and the caller writes versions.csv.
    /// </summary>
    private protected bool LastRowIn(VersionFileInfo row)
    {
        needDownLoadDict.Remove(row.path);
        if (needDownLoadDict.Count > 0)
        {
            return false;
        }

        var stored = downLoadSizeList.Select(task => task.StoredPath).OfType<string>().ToArray();
        try
        {
            AtomicFile.FlushToDisk(stored);
        }
        catch (AggregateException exception)
        {
            // A file gone or unreadable meanwhile is checked again, and fetched again if need be, by the next start.
            Debug.LogWarning(name + ": stored files could not all be flushed to the disk: " + exception.InnerException?.Message);
        }

        return true;
    }

    /// <summary>Progress of this frame: (bytes done, bytes total).</summary>
    private protected abstract void ReportProgress(ulong done);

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
        ReportProgress(sum);
    }
}
