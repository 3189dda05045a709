namespace Corvel;

/// <summary>File names the launch and update steps share.</summary>
public static class BuildConfig
{
    public const string versionFileName = "versions.csv";
    public const string configFileName = "config.bytes";
    public const string bgName = "startBg.png";
}
