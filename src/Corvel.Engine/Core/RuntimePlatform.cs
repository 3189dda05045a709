/*
 * Holds the constants for platform, network, device, orientation and sleep state, with no logic of
 * its own.
 */
namespace Corvel.Engine;

public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebGLPlayer = 17,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

public enum ScreenOrientation
{
    /// <summary>
    /// Falls to the null case when Screen follows its orientation, so setting it never swaps width
    /// and height.
    /// </summary>
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    /// <summary>
    /// Screen.sleepTimeout starts at this value, and Screen.Reset restores it.
    /// </summary>
    public const int SystemSetting = -2;
}
