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

    public InitDownLoadGameTaskPlus(Action<VersionFileInfo, EUpdateError>? downLoadResult, Action<ulong>? onDownloadSize)
    {
        onDownLoadResult = downLoadResult;
        this.onDownloadSize = onDownloadSize;
    }

    /// <summary>The verified body from its arrival until it is stored; null before and after.</summary>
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

    public override bool IsDone() => m_Request is { isDone: true };

    public override bool Update()
    {
        if (m_Request is null || fileInfo is null)
        {
            return true;
        }

        var manager = UpdateManager.Instance;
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

        var body = m_Request.downloadHandler.data;
        if (!ContentCheck.Matches(body, fileInfo, out var reason))
        {
            Debug.LogWarning(ContentCheck.Describe(fileInfo, reason));
            if (manager.openLog)
            {
                Debug.Log(fileInfo.path + "重试下载");
            }

            Retry(manager);
            return true;
        }

        bytes = body;
        var result = Store(manager);
        bytes = null;

        // The body has been stored: let its memory go rather than holding every file until the batch ends.
        m_Request.Dispose();
        onDownLoadResult?.Invoke(fileInfo, result);
        return false;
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

    /// <summary>Stores the verified body and records its row; a refused path or a failed write is reported to the batch.</summary>
    private EUpdateError Store(UpdateManager manager)
    {
        try
        {
            FileTool.SaveFile(bytes!, PathUtil.SavePath, fileInfo!.path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("InitDownLoadGameTaskPlus " + fileInfo!.path + ": " + exception.Message);
            return EUpdateError.NetError;
        }

        var local = manager.localVersionInfo ??= new VersionInfo();
        GloablVersionTool.localVersionInfo = local;
        local.UpdateVersionFileInfo(fileInfo);
        return EUpdateError.None;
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
