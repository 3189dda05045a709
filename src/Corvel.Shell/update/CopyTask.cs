using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>Copies one packaged file into the save folder (first start).</summary>
public sealed class CopyTask
{
    /// <summary>
    /// Reads package folder + <paramref name="config"/>.pathName and writes it whole under the same path in
    /// the save folder. A read error or a path that would leave either folder is logged and the file is
    /// skipped; <paramref name="index"/> and <paramref name="count"/> only place the file in the list.
    /// </summary>
    public IEnumerator CopyFile(PathAndName config, int index, int count)
    {
        if (!SafePath.TryCombine(Application.persistentDataPath, config.pathName, out var target, out var reason)
            || (!string.IsNullOrEmpty(config.path) && !SafePath.IsSafeRelative(config.path, out reason)))
        {
            Debug.LogError($"CopyFile refused '{config.pathName}' ({index + 1}/{count}): {reason}");
            yield break;
        }

        var source = UrlPath.Join(Application.streamingAssetsPath, config.pathName);
        using var request = WebRequest.Get(source);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError(request.error + "uri = " + source);
            yield break;
        }

        try
        {
            if (!string.IsNullOrEmpty(config.path))
            {
                MakeSureFolderExists(Application.persistentDataPath + "/" + config.path);
            }

            // The entry's own folder is what gets created; a file whose folder is still missing cannot be written.
            var folder = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"the folder of '{config.pathName}' does not exist in the save folder");
            }

            AtomicFile.WriteAllBytes(target, request.downloadHandler.data);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CopyFile " + config.pathName + ": " + exception.Message);
        }
    }

    /// <summary>Creates the folder (with missing parents) unless it exists.</summary>
    public void MakeSureFolderExists(string folderPath) => FileTool.MakeSureFolderExists(folderPath);
}
