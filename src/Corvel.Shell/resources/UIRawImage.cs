using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// Fills a raw-image control with a texture from a bundle at its first frame, under a requester name of
/// its own ("RawImage_" + the object's id), which it releases when destroyed. The control stays hidden
/// until the texture arrives.
/// </summary>
public sealed class UIRawImage : MonoBehaviour
{
    public const string RequesterPrefix = "RawImage_";

    public RawImage? rawImage;
    public string bundleName = "";
    public string assetName = "";

    /// <summary>The requester name once the first frame has run.</summary>
    public string PinUI = "PinUI";

    private bool _started;

    /// <summary>Shows <paramref name="texture2D"/> in the control; a load that brought nothing leaves it hidden.</summary>
    public void LoadCallBack(Texture2D? texture2D, string name)
    {
        if (texture2D == null || rawImage == null)
        {
            return;
        }

        rawImage.gameObject.SetActive(true);
        rawImage.texture = texture2D;
    }

    protected override void Start()
    {
        PinUI = RequesterPrefix + gameObject.GetInstanceID();
        _started = true;
        if (string.IsNullOrEmpty(bundleName))
        {
            return;
        }

        if (rawImage == null)
        {
            Debug.LogError(gameObject.name + ": UIRawImage has no raw-image control to fill");
            return;
        }

        rawImage.gameObject.SetActive(false);
        if (rawImage.texture is { } shown && shown != null && !NamesTexture(assetName, shown.name))
        {
            var parent = transform.parent != null ? transform.parent.gameObject.name : "";
            Debug.LogError(parent + "下的" + gameObject.name + "已挂载的Rawimage = " + shown.name + ",assetName = " + assetName);
            return;
        }

        ResourcesManager.Instance.GetRawImageSync(bundleName, assetName, LoadCallBack, PinUI);
    }

    protected override void OnDestroy()
    {
        if (_started)
        {
            ResourceRelease.Release(PinUI);
        }
    }

    /// <summary>
    /// Bundle textures are named by their file name without extension, and asset names are found without
    /// regard to case, so "Images/Icon.png" names the texture "icon".
    /// </summary>
    private static bool NamesTexture(string assetName, string textureName) =>
        string.Equals(assetName, textureName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(Path.GetFileNameWithoutExtension(assetName), textureName, StringComparison.OrdinalIgnoreCase);
}
