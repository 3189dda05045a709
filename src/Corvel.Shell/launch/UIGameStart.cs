using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Networking;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The splash shown the moment the app opens: the start logo and background out of the package folder,
/// or their save-folder copies when the content server has updated them.
/// </summary>
public sealed class UIGameStart : MonoBehaviour
{
    public Image? logo;
    public Image? bg;

    /// <summary>File name of the start logo.</summary>
    public string startImage = "startLogo.png";

    /// <summary>File name of the start background.</summary>
    public string bgImage = BuildConfig.bgName;

    protected override void Awake()
    {
        StartCoroutine(LoadStartImage(logo, startImage, nativeSize: true));
        StartCoroutine(LoadStartImage(bg, bgImage, nativeSize: false));
    }

    /// <summary>Shows the image file as the control's sprite; a file that cannot be read or decoded leaves the control as the template made it.</summary>
    private static IEnumerator LoadStartImage(Image? control, string fileName, bool nativeSize)
    {
        var saved = Application.persistentDataPath + "/" + fileName;
        var source = File.Exists(saved) ? new Uri(saved).AbsoluteUri : Application.streamingAssetsPath + "/" + fileName;
        byte[]? bytes = null;
        using (var request = WebRequest.Get(source))
        {
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                bytes = request.downloadHandler.data;
            }
        }

        if (control == null || bytes is not { Length: > 0 })
        {
            yield break;
        }

        // The save folder's copy is content from the server: the remote images' limits apply.
        if (SavedImage.Decode(bytes) is not { } texture)
        {
            yield break;
        }

        control!.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        if (nativeSize)
        {
            control.SetNativeSize();
        }
    }
}
