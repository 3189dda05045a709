using System.Collections;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Shows one remote image configured in the scene in the raw-image control on its own object: from the
/// save folder, else fetched once (no retry) and stored there. It does not fill the facade's image cache.
/// </summary>
public sealed class LoadImageTool : MonoBehaviour
{
    public string imageNameInspector = "";
    public string imageUrlInspector = "";

    /// <summary>Delivers any image the same way.</summary>
    public void LoadImageFromLocalOrURL(string imageName, string imageUrl, Action<Texture2D>? callBack)
    {
        if (SavedImage.TryResolve(imageName, out var path))
        {
            StartCoroutine(LocalOrRemote(path, imageUrl, callBack));
        }
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(imageNameInspector))
        {
            LoadImageFromLocalOrURL(imageNameInspector, imageUrlInspector, ShowOnOwnControl);
        }
    }

    private static IEnumerator LocalOrRemote(string path, string imageUrl, Action<Texture2D>? callBack)
    {
        if (SavedImage.ReadIfPresent(path) is { } saved)
        {
            ScriptCallback.Live(callBack)?.Invoke(saved);
            yield break;
        }

        yield return SavedImage.Fetch(imageUrl, 0, path, error => Debug.LogError(imageUrl + " : " + error), fetched => ScriptCallback.Live(callBack)?.Invoke(fetched));
    }

    private void ShowOnOwnControl(Texture2D texture)
    {
        if (GetComponent<RawImage>() is { } control)
        {
            control.texture = texture;
        }
    }
}
