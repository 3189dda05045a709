namespace Corvel;

/// <summary>Development-time addresses; the shell itself reads none of them.</summary>
public static class URLConfig
{
    public static string versionUrl = "";
    public static string cdnUrl = "";
    public static string localFolder = "AssetBundles";
    public static string updateUrl => AppConfigDefaults.developmentUpdateUrl;

    public static string channel => "10000";
}
