namespace Corvel;

/// <summary>File names the launch and update steps share.</summary>
public static class BuildConfig
{
    public const string versionFileName = VersionInfo.FileName;
    public const string configFileName = AppConfig.FileName;
    public const string bgName = FirstStartCopyList.StartBackground;
}
