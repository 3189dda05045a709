using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// One file of the launch batch. The GET is retried after a short random wait, without limit, when it
/// fails, when its byte count stops growing while few tasks remain, or when the body is not the file its
/// manifest row describes. A verified body is stored in the save folder and recorded in the local
/// manifest (in memory; the batch writes versions.csv once at its end).
/// </summary>
public sealed class InitDownLoadGameTaskPlus : InitDownLoadGameTaskPlusOperation
{
    /// <summary>Stall checks run only while the batch has at most this many tasks.</summary>
    public const int StallCheckTaskLimit = 9;

    /// <summary>Seconds without growth that count as one stall check.</summary>
    public const float StallCheckInterval = 1.0f;

    /// <summary>Stall checks in a row after which the request is started again.</summary>
    public const int StallChecksToRetry = 3;

    public WebRequest? m_Request;
    public ulong curDownLoadSize;
    public Action<ulong>? onDownloadSize;
    public VersionFileInfo? fileInfo;
    public Action<VersionFileInfo, EUpdateError>? onDownLoadResult;
    public string DownLoadUrl = "";
    public float lastCheckSizeTime;
    public int sameSizeCount;

    // Bytes of the current request at the last poll: the stall check watches this one request.
    private ulong requestReceived;

    // The worker checking and storing the arrived body; null while none is.
    private Task<string?>? _store;
    private bool _finished;

    public InitDownLoadGameTaskPlus(Action<VersionFileInfo, EUpdateError>? downLoadResult, Action<ulong>? onDownloadSize)
    {
        onDownLoadResult = downLoadResult;
        this.onDownloadSize = onDownloadSize;
    }

    /// <summary>The body from its arrival until it is checked and stored; null before and after.</summary>
    public byte[]? bytes { get; private set; }

    /// <summary>Starts (or restarts) the GET of the row; the address is formed once and reused by every retry.</summary>
    public void StartDownLoad(VersionFileInfo downLoadVersionInfo)
    {
        fileInfo ??= downLoadVersionInfo;
        if (string.IsNullOrEmpty(DownLoadUrl))
        {
            DownLoadUrl = FormUrl(fileInfo);
        }

        sameSizeCount = 0;
        lastCheckSizeTime = Time.realtimeSinceStartup;
        requestReceived = 0;
        m_Request?.Dispose();
        m_Request = WebRequest.Get(DownLoadUrl);
        m_Request.SendWebRequest();
    }

    /// <summary>The file is stored and recorded (or could not be stored and was reported).</summary>
    public override bool IsDone() => _finished;

    public override bool Update()
    {
        if (_finished)
        {
            return false;
        }

        var manager = UpdateManager.Instance;
        if (_store is not null)
        {
            return !_store.IsCompleted || TakeStored(manager);
        }

        if (m_Request is null || fileInfo is null)
        {
            return true;
        }

        if (!m_Request.isDone)
        {
            return Poll(manager);
        }

        if (m_Request.result != WebRequestResult.Success)
        {
            if (manager.openLog)
            {
                Debug.Log(fileInfo.path + "重试下载");
            }

            Retry(manager);
            return true;
        }

        bytes = m_Request.downloadHandler.data;
        _store = VerifiedSave.Start(bytes, fileInfo, PathUtil.SavePath);
        return true;
    }

    private bool Poll(UpdateManager manager)
    {
        var received = (ulong)(m_Request!.downloadProgress * (float)fileInfo!.size);
        var now = Time.realtimeSinceStartup;
        if (received != requestReceived)
        {
            requestReceived = received;
            lastCheckSizeTime = now;
            sameSizeCount = 0;
        }
        else if (received != 0 && manager.GetInitDownloadTaskCount() <= StallCheckTaskLimit && now - lastCheckSizeTime > StallCheckInterval)
        {
            lastCheckSizeTime = now;
            sameSizeCount += 1;
            if (sameSizeCount >= StallChecksToRetry)
            {
                if (manager.openLog)
                {
                    Debug.Log("same check " + fileInfo.path + "重试下载");
                }

                Retry(manager);
                return true;
            }
        }

        curDownLoadSize = Math.Max(curDownLoadSize, received);
        onDownloadSize?.Invoke(curDownLoadSize);
        return true;
    }

    /// <summary>
    /// The worker has checked and stored the body: a stored file is recorded in the local manifest (in
    /// memory), a mismatch is fetched again, and a refused path or a failed write is reported to the batch.
    /// Returns whether the task is to be polled again.
    /// </summary>
    private bool TakeStored(UpdateManager manager)
    {
        var store = _store!;
        _store = null;
        bytes = null;
        var row = fileInfo!;
        if (store.IsFaulted)
        {
            Debug.LogError("InitDownLoadGameTaskPlus " + row.path + ": " + store.Exception!.GetBaseException().Message);
            return Finish(EUpdateError.NetError);
        }

        if (store.Result is { } mismatch)
        {
            Debug.LogWarning(mismatch);
            if (manager.openLog)
            {
                Debug.Log(row.path + "重试下载");
            }

            Retry(manager);
            return true;
        }

        var local = manager.localVersionInfo ??= new VersionInfo();
        GloablVersionTool.localVersionInfo = local;
        local.UpdateVersionFileInfo(row);
        return Finish(EUpdateError.None);
    }

    private bool Finish(EUpdateError result)
    {
        // The body has been handled: let its memory go rather than holding every file until the batch ends.
        m_Request?.Dispose();
        _finished = true;
        onDownLoadResult?.Invoke(fileInfo!, result);
        return false;
    }

    private void Retry(UpdateManager manager)
    {
        m_Request?.Dispose();
        m_Request = null;
        manager.StartCoroutine(RetryAfterPause());
    }

    private IEnumerator RetryAfterPause()
    {
        yield return new WaitForSeconds(Engine.Random.Range(0.15f, 2.0f));
        StartDownLoad(fileInfo!);
    }

    private static string FormUrl(VersionFileInfo row)
    {
        var manager = UpdateManager.Instance;
        return manager.GameParam == UpdateManager.UpdateFromServer
            ? manager.RowUrl(row)
            : UrlPath.Join(Application.streamingAssetsPath, row.path);
    }
}
