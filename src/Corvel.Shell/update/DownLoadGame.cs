using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The on-demand download of one game's content files (its folder and its script files): a check that
/// reports how many bytes the game still needs, and a download that fetches them all side by side (a few
/// new requests per frame), reports progress and the result with the game's name, writes versions.csv
/// once at the end and hands the object back to the update manager.
/// </summary>
public class DownLoadGame : DownloadBatch<DownLoadGameTaskPlus>
{
    /// <summary>The game's name; also the object's name.</summary>
    public string gameName = "";

    /// <summary>Receives (game name, bytes still needed) from every check.</summary>
    public Action<string, ulong>? needDownLoad;

    /// <summary>Receives (game name, bytes done, bytes total) each frame of a download.</summary>
    public Action<string, ulong, ulong>? downloadProgress;

    /// <summary>Receives (game name, success) when a download ends.</summary>
    public Action<string, bool>? onResult;

    // A row could not be fetched at all (a refused path) or the manifest could not be written: the download
    // then ends as failed.
    [NonSerialized] private bool _anyFailed;
    [NonSerialized] private bool _started;

    // The total of the running download. A check while it runs (the scripts re-check every game) reports the
    // bytes still missing, which must not become the total of progress that counts every file of the download.
    [NonSerialized] private ulong _downLoadTotal;

    /// <summary>Activates the object, names it after the game and keeps the check-result receiver.</summary>
    public void Init(string gameName, Action<string, ulong>? needDownLoad)
    {
        gameObject.SetActive(true);
        this.gameName = gameName;
        gameObject.name = gameName;
        this.needDownLoad = needDownLoad;
    }

    /// <summary>
    /// Computes the game's queue against what the save folder really holds and reports the bytes still
    /// needed (0 without a queue or without a remote manifest). Files of the game already on disk and
    /// verified, left by a download that was cut short, are recorded instead of fetched again.
    /// </summary>
    public void Check()
    {
        needDownLoadSize = 0;
        needDownLoadQueue = null;
        var remote = GloablVersionTool.remoteVersionInfo;
        if (remote is not null)
        {
            var local = LocalManifest.Current;
            var saveFolder = Application.persistentDataPath;
            var queue = LocalContent.AsOnDisk(local, saveFolder).DiffGame(remote, gameName, ref needDownLoadSize);
            needDownLoadQueue = LocalContent.TakeVerified(queue, local, saveFolder, ref needDownLoadSize, out var recorded);
            if (recorded)
            {
                LocalManifest.TryWrite(gameName);
            }
        }

        ScriptCallback.Live(needDownLoad)?.Invoke(gameName, needDownLoadQueue is null ? 0 : needDownLoadSize);
    }

    /// <summary>Keeps both receivers and starts the download of the last check's queue.</summary>
    public void StartDown(Action<string, ulong, ulong>? downloadProgress, Action<string, bool>? onResult)
    {
        this.downloadProgress = downloadProgress;
        this.onResult = onResult;
        StartCoroutine(DownLoad());
    }

    /// <summary>The download routine: one task per row, started a few per frame and polled each frame from the first one on.</summary>
    public IEnumerator DownLoad()
    {
        if (needDownLoadQueue is null)
        {
            ScriptCallback.Live(onResult)?.Invoke(gameName, false);
            if (UpdateManager.Instance.openLog)
            {
                Debug.Log(gameName + " needDownLoadQueue == nil");
            }

            yield break;
        }

        if (_started)
        {
            // A second start of a running download would fetch every file twice.
            Debug.LogWarning(gameName + " is already downloading");
            yield break;
        }

        _started = true;
        _downLoadTotal = needDownLoadSize;
        yield return StartTasks(needDownLoadQueue.ToArray(), () => new DownLoadGameTaskPlus(OnDownLoadResult, null));
        yield return null;
    }

    /// <summary>Writes the local manifest (its version unchanged) and hands this object back to the update manager.</summary>
    public void WriteGameVersionInfo()
    {
        LocalManifest.Write();
        UpdateManager.Instance.DownLoadGameSuccess(gameName);
    }

    private protected override void ReportProgress(ulong done) => ScriptCallback.Live(downloadProgress)?.Invoke(gameName, done, _downLoadTotal);

    private void OnDownLoadResult(VersionFileInfo row, bool success)
    {
        _anyFailed |= !success;
        if (!LastRowIn(row))
        {
            return;
        }

        try
        {
            WriteGameVersionInfo();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The files are stored and verified; the next check of the game finds them and records them.
            Debug.LogError(gameName + ": versions.csv could not be written: " + exception.Message);
            _anyFailed = true;
            UpdateManager.Instance.DownLoadGameSuccess(gameName);
        }

        if (_anyFailed)
        {
            Debug.LogError(gameName + ": download ended without every file recorded");
        }
        else if (UpdateManager.Instance.openLog)
        {
            Debug.Log(gameName + "下载全部成功");
        }

        ScriptCallback.Live(onResult)?.Invoke(gameName, !_anyFailed);
        Check();
    }
}
