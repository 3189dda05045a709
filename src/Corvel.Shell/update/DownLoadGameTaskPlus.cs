using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// Fetches one file of a game from the content server and retries, without limit, until the file has
/// arrived whole: a transport error, an HTTP error status or a body that is not the row's file (size or
/// MD5) is fetched again after a short random wait. Only a verified body is stored (atomically, inside the
/// save folder) and recorded in the local manifest. A row whose path would leave the save folder is
/// refused at once and reported as failed.
/// </summary>
public sealed class DownLoadGameTaskPlus : DownLoadGameTaskPlusOperation
{
    private const float RetryWaitMin = 0.22f;
    private const float RetryWaitMax = 0.35f;

    /// <summary>The GET in flight; null while a retry waits and after success.</summary>
    public WebRequest? m_Request;

    /// <summary>Bytes received so far; the body length after success.</summary>
    public ulong curDownLoadSize;

    public Action<ulong>? onDownloadSize;

    /// <summary>The row being fetched.</summary>
    public VersionFileInfo? fileInfo;

    public Action<VersionFileInfo, bool>? onDownLoadResult;

    // The verification and the write of an arrived body run off the main thread; the result is taken
    // (recorded, reported) on the main thread by the next poll.
    private Task<string?>? _store;
    private bool _finished;

    public DownLoadGameTaskPlus(Action<VersionFileInfo, bool>? downLoadResult, Action<ulong>? onDownloadSize)
    {
        onDownLoadResult = downLoadResult;
        this.onDownloadSize = onDownloadSize;
    }

    /// <summary>(Re)starts the GET of <paramref name="downLoadVersionInfo"/>; the address is formed anew each time.</summary>
    public void StartDownLoad(VersionFileInfo downLoadVersionInfo)
    {
        ArgumentNullException.ThrowIfNull(downLoadVersionInfo);
        fileInfo = downLoadVersionInfo;
        m_Request?.Dispose();
        m_Request = null;
        if (!SafePath.IsSafeRelative(fileInfo.path, out var reason))
        {
            Debug.LogError($"DownLoadGame: refused \"{fileInfo.path}\": {reason}");
            Finish(false);
            return;
        }

        m_Request = WebRequest.Get(UpdateManager.Instance.RowUrl(fileInfo));
        m_Request.SendWebRequest();
    }

    public override bool Update()
    {
        if (_finished)
        {
            return false;
        }

        if (_store is not null)
        {
            return _store.IsCompleted ? TakeStored() : true;
        }

        if (m_Request is null)
        {
            return true;
        }

        if (m_Request.isDone && (m_Request.isNetworkError || m_Request.isHttpError))
        {
            if (UpdateManager.Instance.openLog)
            {
                Debug.Log(fileInfo!.path + " 重试下载 " + m_Request.error);
            }

            Retry();
            return true;
        }

        if (m_Request.isDone)
        {
            _store = VerifiedSave.Start(m_Request.downloadHandler.data, fileInfo!, PathUtil.SavePath);
            return true;
        }

        curDownLoadSize = (ulong)(m_Request.downloadProgress * fileInfo!.size);
        onDownloadSize?.Invoke(curDownLoadSize);
        return true;
    }

    /// <summary>True once the file is stored and recorded, or its row was refused.</summary>
    public override bool IsDone() => _finished;

    private bool TakeStored()
    {
        var row = fileInfo!;
        var store = _store!;
        _store = null;
        if (store.IsFaulted)
        {
            Debug.LogError("DownLoadGame: cannot store " + row.path + ": " + store.Exception!.GetBaseException().Message);
            Retry();
            return true;
        }

        if (store.Result is { } mismatch)
        {
            Debug.LogWarning(mismatch + ", 重试下载");
            Retry();
            return true;
        }

        DownLoadGame.LocalManifest().UpdateVersionFileInfo(row);
        curDownLoadSize = row.size;
        onDownloadSize?.Invoke(curDownLoadSize);
        m_Request?.Dispose();
        m_Request = null;
        Finish(true);
        return false;
    }

    private void Finish(bool success)
    {
        _finished = true;
        onDownLoadResult?.Invoke(fileInfo!, success);
    }

    private void Retry()
    {
        m_Request?.Dispose();
        m_Request = null;
        UpdateManager.Instance.StartCoroutine(RetryAfterWait());
    }

    private IEnumerator RetryAfterWait()
    {
        yield return new WaitForSeconds(Corvel.Engine.Random.Range(RetryWaitMin, RetryWaitMax));
        StartDownLoad(fileInfo!);
    }
}
