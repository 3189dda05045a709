using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>Runs the single-file downloads the scripts start.</summary>
public sealed class DownLoadTaskManager : MonoSingleton<DownLoadTaskManager>
{
    /// <summary>
    /// Fetches the remote manifest's file <paramref name="fileName"/> from <paramref name="remoteUrl"/>;
    /// <paramref name="onDownSuccess"/> receives the name once it is stored. A name the remote manifest
    /// lacks is an <see cref="ArgumentException"/> to the caller, and nothing starts.
    /// </summary>
    public void AddTask(string remoteUrl, string fileName, Action<ulong, ulong>? progress, Action<int>? onUpdateError, Action<string>? onDownSuccess)
    {
        var task = new DownLoadTask(remoteUrl, fileName, progress, onUpdateError);
        StartCoroutine(StartDownLoad(task, fileName, onDownSuccess));
    }

    private IEnumerator StartDownLoad(DownLoadTask task, string fileName, Action<string>? onDownSuccess)
    {
        yield return StartCoroutine(task.Start());
        yield return new WaitUntil(task.IsDone);
        ScriptCallback.Live(onDownSuccess)?.Invoke(fileName);
    }
}
