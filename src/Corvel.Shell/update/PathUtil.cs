using Corvel.Engine;

namespace Corvel;

/// <summary>Folder and platform-name helpers.</summary>
public static class PathUtil
{
    /// <summary>The save folder followed by "/".</summary>
    public static string SavePath => Application.persistentDataPath + "/";

    /// <summary>The load root of bundles: the same as <see cref="SavePath"/>.</summary>
    public static string LoadPath => SavePath;

    /// <summary>The platform's folder name on the content server, or null on a platform without content.</summary>
    public static string? GetPlatformName() => GetPlatformName(Application.platform);

    /// <summary>As <see cref="GetPlatformName()"/> for a given platform.</summary>
    public static string? GetPlatformName(RuntimePlatform platform) => ContentPlatform.FolderName(platform);

    /// <summary>The asset-bundle folder name: as <see cref="GetPlatformName()"/> but "Windows" on Windows.</summary>
    public static string? GetAssetBundlesFolderName() => GetAssetBundlesFolderName(Application.platform);

    /// <summary>As <see cref="GetAssetBundlesFolderName()"/> for a given platform.</summary>
    public static string? GetAssetBundlesFolderName(RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor ? "Windows" : GetPlatformName(platform);
}
