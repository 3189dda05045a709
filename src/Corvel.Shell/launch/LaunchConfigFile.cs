using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>
/// Where both readers of config.bytes get its text: the save folder's copy wins over the packaged one,
/// as long as it can be read as a launch configuration. A damaged copy (torn, truncated, not JSON) would
/// otherwise stop every boot for good on the same file; the packaged one is read instead and the damage
/// is logged. The damaged copy stays where it is: it may be all the user has of a configuration.
/// </summary>
public static class LaunchConfigFile
{
    /// <summary>The save folder's copy.</summary>
    public static string SavedPath => Application.persistentDataPath + "/" + BuildConfig.configFileName;

    /// <summary>The packaged file.</summary>
    public static string PackagedPath => Application.streamingAssetsPath + "/" + BuildConfig.configFileName;

    /// <summary>
    /// Reads the text (polling once per frame; a failed read yields empty text) and hands it to
    /// <paramref name="onText"/> with the address it came from and whether that was the save folder's copy.
    /// </summary>
    public static IEnumerator Read(Action<string, string, bool> onText)
    {
        if (File.Exists(SavedPath))
        {
            var address = new Uri(SavedPath).AbsoluteUri;
            var saved = "";
            yield return Get(address, text => saved = text);
            try
            {
                AppConfig.Parse(saved);
                onText(saved, address, true);
                yield break;
            }
            catch (FormatException exception)
            {
                Debug.LogError(BuildConfig.configFileName + " in the save folder cannot be used (" + exception.Message + "); the packaged one is read instead");
            }
        }

        yield return ReadPackaged(packaged => onText(packaged, PackagedPath, false));
    }

    /// <summary>Reads the packaged file's text (empty when it cannot be read).</summary>
    public static IEnumerator ReadPackaged(Action<string> onText) => Get(PackagedPath, onText);

    private static IEnumerator Get(string address, Action<string> onText)
    {
        using var request = WebRequest.Get(address);
        request.SendWebRequest();
        while (!request.isDone)
        {
            yield return null;
        }

        onText(request.result == WebRequestResult.Success ? request.downloadHandler.text : "");
    }
}
