using System.Net.NetworkInformation;

namespace Corvel.Engine;

/// <summary>The running application: its folders, platform, frame rate, focus and quit.</summary>
public static class Application
{
    private static NetworkReachability? _reachabilityOverride;

    /// <summary>The save folder: the app's writable folder.</summary>
    public static string persistentDataPath { get; private set; } = "";

    /// <summary>The package folder: read-only content shipped with the app.</summary>
    public static string streamingAssetsPath { get; private set; } = "";

    /// <summary>The data folder of the app.</summary>
    public static string dataPath { get; private set; } = "";

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "corvel-cache").Replace('\\', '/');

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    public static bool isEditor => false;

    public static DeviceType deviceType => DeviceType.Desktop;

    public static string productName { get; set; } = "Corvel";

    /// <summary>The app's id; fixed for the run (it names the app package's files, which only the package download may write).</summary>
    public static string identifier { get; internal set; } = "com.corvel.shell";

    public static string version { get; set; } = "1.0.0";

    /// <summary>Frames per second the host aims for; -1 lets the host choose (60).</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool runInBackground { get; set; } = true;

    public static bool isFocused { get; internal set; } = true;

    public static bool isPlaying => World.HasCurrent;

    /// <summary>Reachability from the machine's interfaces; tests may pin it.</summary>
    public static NetworkReachability internetReachability
    {
        get => _reachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable);
        set => _reachabilityOverride = value;
    }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public static void Quit() => World.Current.QuitRequested = true;

    internal static void Configure(EnginePaths paths)
    {
        persistentDataPath = EnginePaths.Normalize(paths.SaveFolder);
        streamingAssetsPath = EnginePaths.Normalize(paths.PackageFolder);
        dataPath = EnginePaths.Normalize(paths.DataFolder);
        Directory.CreateDirectory(persistentDataPath);
        targetFrameRate = -1;
        isFocused = true;
        _reachabilityOverride = null;
    }
}
