using Corvel.Engine.Networking;

namespace Corvel.Engine;

/// <summary>Web requests whose body is an asset bundle (http, https, "file://" or a package-folder path).</summary>
public static class AssetBundleRequests
{
    /// <summary>A GET for a bundle; after it is done, <see cref="DownloadHandlerAssetBundle.GetContent"/> gives the bundle.</summary>
    public static WebRequest GetAssetBundle(string url) =>
        new(url, "GET") { downloadHandler = new DownloadHandlerAssetBundle(url) };
}
