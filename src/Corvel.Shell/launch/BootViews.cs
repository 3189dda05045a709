using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;

namespace Corvel;

/// <summary>Loads the boot views out of their bundles and puts them on the root canvas.</summary>
public static class BootViews
{
    /// <summary>
    /// An instance of <paramref name="template"/> under <paramref name="parent"/>, named like the template
    /// (without the "(Clone)" of instantiation), filling its parent exactly.
    /// </summary>
    public static GameObject PlaceFilling(GameObject template, Transform parent)
    {
        var view = Engine.Object.Instantiate(template);
        view.name = template.name;
        var transform = view.transform;
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.zero;
        transform.localScale = Vector3.one;
        if (transform is RectTransform rect)
        {
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.anchoredPosition = Vector2.zero;
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }

        return view;
    }

    /// <summary>
    /// Requests the bundle <paramref name="bundleName"/> out of the package folder; <paramref name="onLoaded"/>
    /// receives it, or null after the error has been logged with the bundle's path.
    /// </summary>
    public static IEnumerator RequestPackaged(string bundleName, Action<AssetBundle?> onLoaded)
    {
        var path = Application.streamingAssetsPath + "/" + bundleName;
        using var request = AssetBundleRequests.GetAssetBundle(path);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError("load bundle " + path + " error: " + request.error);
            onLoaded(null);
            yield break;
        }

        onLoaded(DownloadHandlerAssetBundle.GetContent(request));
    }

    /// <summary>
    /// The bundle <paramref name="bundleName"/>: read at once from the save folder when a copy is there and
    /// readable (a damaged copy is logged and passed over), otherwise requested out of the package folder.
    /// </summary>
    public static IEnumerator LoadSavedOrPackaged(string bundleName, Action<AssetBundle?> onLoaded)
    {
        if (SafePath.TryCombine(Application.persistentDataPath, bundleName, out var saved) && File.Exists(saved))
        {
            if (AssetBundle.TryLoadFromFile(saved, out var bundle, out var error))
            {
                onLoaded(bundle);
                yield break;
            }

            Debug.LogError(bundleName + ": the save-folder copy cannot be read, the packaged one is used: " + error);
        }

        yield return RequestPackaged(bundleName, onLoaded);
    }

    /// <summary>
    /// Instantiates the template named like the bundle onto <paramref name="parent"/> and unloads the bundle,
    /// keeping the objects loaded from it; null (logged) when the bundle holds no such template.
    /// </summary>
    public static GameObject? TakeView(AssetBundle bundle, string templateName, Transform parent)
    {
        try
        {
            var template = bundle.LoadAsset<GameObject>(templateName);
            if (template == null)
            {
                Debug.LogError("bundle " + bundle.name + " holds no template " + templateName);
                return null;
            }

            return PlaceFilling(template!, parent);
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
