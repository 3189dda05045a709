using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// A single content file the scripts ask for: fetched once (no retry), checked against its remote
/// manifest row, stored in the save folder and recorded in versions.csv.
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
    public byte[]? fileBytes;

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

    public override bool IsDone() => isDone;

    public override bool Update() => isDone;

    /// <summary>Reports <paramref name="error"/> (an <see cref="EUpdateError"/> value) to the script.</summary>
    public void UpdateError(int error) => onDownLoadError?.Invoke(error);

    /// <summary>The download routine.</summary>
    public IEnumerator Start()
    {
        using var request = WebRequest.Get(UrlPath.Join(remoteUrl, targetVFInfo.path));
        request.SendWebRequest();
        while (!request.isDone)
        {
            curDownLoadSize = (ulong)(request.downloadProgress * (float)targetVFInfo.size);
            downloadProgress?.Invoke(curDownLoadSize, needDownLoadSize);
            yield return null;
        }

        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning(targetVFInfo.path + " " + request.error);
            UpdateError((int)EUpdateError.NetError);
            yield break;
        }

        var body = request.downloadHandler.data;
        if (!ContentCheck.Matches(body, targetVFInfo, out var reason))
        {
            Debug.LogWarning(ContentCheck.Describe(targetVFInfo, reason));
            UpdateError((int)EUpdateError.NetError);
            yield break;
        }

        fileBytes = body;
        if (UpdateManager.Instance.openLog)
        {
            Debug.Log(targetVFInfo.path + "下载完毕");
        }

        try
        {
            FileTool.SaveFile(body, PathUtil.SavePath, targetVFInfo.path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("DownLoadTask " + targetVFInfo.path + ": " + exception.Message);
            UpdateError((int)EUpdateError.NetError);
            yield break;
        }

        if (!UpdateManager.Instance.RecordFetched(targetVFInfo, "DownLoadTask"))
        {
            UpdateError((int)EUpdateError.NetError);
            yield break;
        }

        curDownLoadSize = (ulong)body.LongLength;
        downloadProgress?.Invoke(curDownLoadSize, needDownLoadSize);
        isDone = true;
    }
}
