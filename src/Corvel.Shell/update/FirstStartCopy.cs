using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// The first-start copy of the packaged content into the save folder, driven by the packaged
/// "FileInfos.txt". The launcher runs it when a marker file is missing (<see cref="GloablVersionTool.NeedCopy"/>).
/// </summary>
public static class FirstStartCopy
{
    public const string FileListName = FirstStartCopyList.FileName;

    /// <summary>The settings key that receives the packaged content version after a copy.</summary>
    public const string CopyVersionKey = "copyVersion";

    /// <summary>
    /// Copies every listed file, one after another, then stores the update manager's packaged content
    /// version under "copyVersion". When the list cannot be read its error text goes to
    /// <paramref name="setTips"/> and nothing is copied; a list that is not valid JSON is logged and
    /// nothing is copied. <paramref name="beforeEachFile"/>, when given, hears (index, count) before each file.
    /// </summary>
    public static IEnumerator InitFirstStartGameData(Action<string>? setTips, Action<int, int>? beforeEachFile = null)
    {
        List<PathAndName> entries;
        using (var request = WebRequest.Get(UrlPath.Join(Application.streamingAssetsPath, FileListName)))
        {
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                setTips?.Invoke(request.error ?? "");
                yield break;
            }

            try
            {
                entries = FirstStartCopyList.Parse(request.downloadHandler.text);
            }
            catch (FormatException exception)
            {
                Debug.LogError(FileListName + ": " + exception.Message);
                yield break;
            }
        }

        for (var index = 0; index < entries.Count; index++)
        {
            beforeEachFile?.Invoke(index, entries.Count);
            yield return new CopyTask().CopyFile(entries[index], index, entries.Count);
        }

        PlayerPrefs.SetString(CopyVersionKey, UpdateManager.Instance.resVersion);
        yield return null;
    }
}
