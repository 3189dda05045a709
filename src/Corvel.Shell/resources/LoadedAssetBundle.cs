using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>A bundle registered with <see cref="AssetBundleMgr"/> and the requester names holding it.</summary>
public sealed class LoadedAssetBundle
{
    /// <summary>The requester names holding the bundle, in order of arrival, each once.</summary>
    public List<string> requesterNameList = [];

    public LoadedAssetBundle(string name, AssetBundle? assetBundle, string requesterName)
    {
        AbName = name;
        this.assetBundle = assetBundle;
        requesterNameList.Add(requesterName ?? "");
    }

    public AssetBundle? assetBundle { get; }

    public string AbName { get; }

    /// <summary>
    /// Reads an asset for <paramref name="requesterName"/>, who becomes a holder of the bundle. A missing
    /// asset is logged with the bundle's asset listing.
    /// </summary>
    public T? GetAsset<T>(string assetName, string requesterName)
        where T : Engine.Object
    {
        requesterName ??= "";
        if (!requesterNameList.Contains(requesterName))
        {
            requesterNameList.Add(requesterName);
        }

        if (assetBundle == null)
        {
            return null;
        }

        var asset = assetBundle.LoadAsset<T>(assetName);
        if (asset == null)
        {
            Debug.LogError(assetBundle.name + "加载资源" + assetName + "失败  里面的资源有" + Listing(assetBundle));
            return null;
        }

        return asset;
    }

    public List<string> GetRequestersName() => requesterNameList;

    /// <summary>
    /// Drops <paramref name="requesterName"/>; true when that left the bundle without any holder. The
    /// manager then decides whether it goes: a bundle another registered bundle depends on stays.
    /// </summary>
    public bool RemoveRequesterName(string requesterName) =>
        requesterNameList.Remove(requesterName) && requesterNameList.Count == 0;

    /// <summary>Unloads the bundle together with every object loaded from it.</summary>
    internal void Unload()
    {
        if (assetBundle != null)
        {
            assetBundle.Unload(true);
        }
    }

    private static string Listing(AssetBundle bundle)
    {
        var listing = new StringBuilder("{\n");
        foreach (var name in bundle.GetAllAssetNames())
        {
            listing.Append(name).Append('\n');
        }

        return listing.Append('}').ToString();
    }
}
