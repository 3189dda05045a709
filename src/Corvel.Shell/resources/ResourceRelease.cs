namespace Corvel;

/// <summary>How a resource-bound component gives its requester name back when its object goes.</summary>
internal static class ResourceRelease
{
    /// <summary>
    /// Releases <paramref name="requesterName"/> through the facade (or, once the facade is gone at quit,
    /// from the bundles directly). A component that never took a name holds nothing and releases nothing:
    /// the empty name may belong to someone else's loads.
    /// </summary>
    public static void Release(string requesterName)
    {
        if (AssetBundleMgr.SimulateAssetBundleInEditor || string.IsNullOrEmpty(requesterName))
        {
            return;
        }

        if (ResourcesManager.Existing is { } facade)
        {
            facade.ReleaseRequester(requesterName);
        }
        else
        {
            AssetBundleMgr.ReleaseRequester(requesterName);
        }
    }
}
