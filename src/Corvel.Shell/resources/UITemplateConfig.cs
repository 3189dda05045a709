using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Instantiates a template object from a bundle as a child of its own object at its first frame, under
/// a requester name of its own ("UiObject_" + the object's id), which it releases when destroyed.
/// </summary>
public sealed class UITemplateConfig : MonoBehaviour
{
    public const string RequesterPrefix = "UiObject_";

    public string bundleName = "";
    public string assetName = "";
    public string requesterName = "";

    /// <summary>Puts a copy of <paramref name="obj"/> under this object; nothing when no object came or this one is gone.</summary>
    public void LoadCallBack(GameObject? obj, string name)
    {
        if (obj != null && this != null)
        {
            Instantiate(obj, transform);
        }
    }

    protected override void Start()
    {
        requesterName = RequesterPrefix + gameObject.GetInstanceID();
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName))
        {
            Debug.Log("bundleName或assetName为空字符串");
            return;
        }

        ResourcesManager.Instance.GetUiObjectSync(bundleName, assetName, LoadCallBack, requesterName);
    }

    protected override void OnDestroy() => ResourceRelease.Release(requesterName);
}
