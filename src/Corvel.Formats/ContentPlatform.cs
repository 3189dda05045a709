using Corvel.Engine;

namespace Corvel;

/// <summary>The platform folder names of the content server's tree, shared by the shell that reads it and the tool that publishes it.</summary>
public static class ContentPlatform
{
    /// <summary>The folder name of <paramref name="platform"/>, or null on a platform without content.</summary>
    public static string? FolderName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "OSX",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "StandaloneWindows64",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "StandaloneLinux64",
        _ => null,
    };

    /// <summary>The folder name of the platform this process runs on.</summary>
    public static string? Current => FolderName(Application.platform);
}
