using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// What both download batches share (the launch batch <see cref="InitDownLoadGame"/> and a game's
/// <see cref="DownLoadGame"/>): one file task per row, their transfers within a window that opens a few
/// slots a frame (the launch setting <see cref="UpdateManager.fileTasksPerFrame"/>, one by default) and is
/// topped up as transfers end; every task polled each frame and the progress summed over every task
/// started; the rows not yet in; and the stored files made durable (in the background as they arrive, the
/// rest when the last file is in) before the batch writes versions.csv, the point that makes them count.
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

    // Flushes of stored files to the disk, running while later files arrive; versions.csv waits for them all.
    [NonSerialized] private readonly List<Task> _flushes = [];

    /// <summary>
    /// Starts one task per row, all in the first frame and in queue order; their transfers run within the
    /// batch's window, which opens <see cref="UpdateManager.fileTasksPerFrame"/> slots a frame up to the HTTP
    /// client's connections per server. A transfer that ends hands its slot to the next waiting row at once,
    /// off the frame loop, so the batch runs at network speed at any frame rate; storing, recording, progress
    /// and callbacks stay with the per-frame poll. The batch cannot end early, since every row stays in
    /// <see cref="needDownLoadDict"/> until its own file is in.
    /// </summary>
    private protected IEnumerator StartTasks(VersionFileInfo[] rows, Func<TTask> create)
    {
        foreach (var row in rows)
        {
            needDownLoadDict[row.path] = row;
        }

        update = true;
        var perFrame = Math.Max(1, UpdateManager.Instance.fileTasksPerFrame);
        var window = new RequestWindow();
        window.Widen(Math.Min(perFrame, WebRequest.ConnectionsPerServer));
        foreach (var row in rows)
        {
            var task = create();
            task.Window = window;
            task.StartDownLoad(row);
            downLoadTaskList.Add(task);
            downLoadSizeList.Add(task);
        }

        yield return null;
        while (window.Size < WebRequest.ConnectionsPerServer && needDownLoadDict.Count > 0)
        {
            window.Widen(Math.Min(perFrame, WebRequest.ConnectionsPerServer - window.Size));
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

        var rest = downLoadSizeList.Where(task => !task.FlushStarted).Select(task => task.StoredPath).OfType<string>().ToArray();
        _flushes.Add(Task.Run(() => AtomicFile.FlushToDisk(rest)));
        try
        {
            Task.WaitAll(_flushes);
        }
        catch (AggregateException exception)
        {
            // A file gone or unreadable meanwhile is checked again, and fetched again if need be, by the next start.
            Debug.LogWarning(name + ": stored files could not all be flushed to the disk: " + exception.Flatten().InnerExceptions[0].Message);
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
        List<string>? stored = null;
        foreach (var task in downLoadSizeList)
        {
            sum += task.curDownLoadSize;
            if (!task.FlushStarted && task.StoredPath is { } path)
            {
                task.FlushStarted = true;
                (stored ??= []).Add(path);
            }
        }

        // Files stored this frame go to the disk while the rest arrive, so the last one waits only for the tail.
        if (stored is not null)
        {
            _flushes.Add(Task.Run(() => AtomicFile.FlushToDisk(stored)));
        }

        curDownLoadSize = sum;
        ReportProgress(sum);
    }
}
