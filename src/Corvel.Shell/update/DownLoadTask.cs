using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A single content file the scripts ask for: fetched once (no retry), checked against its remote
/// manifest row while it streams into the save folder, stored and recorded in versions.csv.
/// </summary>
public sealed class DownLoadTask : TaskBase
{
    public string remoteUrl;
    public VersionFileInfo targetVFInfo;
    public Action<ulong, ulong>? downloadProgress;
    public ulong needDownLoadSize;
    public ulong curDownLoadSize;
    public Action<int>? onDownLoadError;
    public bool isDone;

    private string? _stored;

    /// <summary>A task for the remote manifest's row of <paramref name="fileName"/>; an <see cref="ArgumentException"/> when there is none.</summary>
    public DownLoadTask(string remoteUrl, string fileName, Action<ulong, ulong>? progress, Action<int>? onUpdateError)
        : this(remoteUrl, GloablVersionTool.GetRemoreVersionFileInfo(fileName)
            ?? throw new ArgumentException($"'{fileName}' is not a file of the remote manifest", nameof(fileName)), progress, onUpdateError)
    {
    }

    public DownLoadTask(string remoteUrl, VersionFileInfo targetVFInfo, Action<ulong, ulong>? progress, Action<int>? onUpdateError)
    {
        ArgumentNullException.ThrowIfNull(remoteUrl);
        ArgumentNullException.ThrowIfNull(targetVFInfo);
        this.remoteUrl = remoteUrl;
        this.targetVFInfo = targetVFInfo;
        downloadProgress = progress;
        onDownLoadError = onUpdateError;
        needDownLoadSize = targetVFInfo.size;
    }

    /// <summary>The stored body, read back from its file on demand (it streams to disk, never held in memory); null until stored.</summary>
    public byte[]? fileBytes => _stored is { } path ? File.ReadAllBytes(path) : null;

    public override bool IsDone() => isDone;

    public override bool Update() => isDone;

    /// <summary>Reports <paramref name="error"/> (an <see cref="EUpdateError"/> value) to the script.</summary>
    public void UpdateError(int error) => ScriptCallback.Live(onDownLoadError)?.Invoke(error);

    /// <summary>The download routine.</summary>
    public IEnumerator Start()
    {
        var fetch = new ContentFetch(targetVFInfo, FetchPolicy.SingleFile, () => UrlPath.JoinEscaped(remoteUrl, targetVFInfo.path), nameof(DownLoadTask));
        fetch.Start();
        FetchOutcome outcome;
        while ((outcome = fetch.Poll()) == FetchOutcome.Running)
        {
            curDownLoadSize = fetch.Received;
            ScriptCallback.Live(downloadProgress)?.Invoke(curDownLoadSize, needDownLoadSize);
            yield return null;
        }

        if (outcome != FetchOutcome.Stored || !fetch.ManifestWritten)
        {
            UpdateError((int)EUpdateError.NetError);
            yield break;
        }

        _stored = fetch.StoredPath;
        if (UpdateManager.Instance.openLog)
        {
            Debug.Log(targetVFInfo.path + "下载完毕");
        }

        curDownLoadSize = fetch.Received;
        ScriptCallback.Live(downloadProgress)?.Invoke(curDownLoadSize, needDownLoadSize);
        isDone = true;
    }
}
