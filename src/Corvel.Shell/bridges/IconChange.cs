namespace Corvel;

/// <summary>
/// The app-package bridge: icon change, handing a downloaded package to the installer, the installed
/// check and opening an application. On desktop each call goes to the desktop layer (the window icon,
/// the system's file handler, the desktop's application entries and launcher). A switch that is off
/// makes its call answer false, or do nothing, without reaching the desktop.
/// </summary>
public static class IconChange
{
    /// <summary>Icon changes are allowed.</summary>
    public static bool refreshEnable = true;

    public static bool installApkEnable = true;

    public static bool checkInstallApkEnable = true;

    public static bool doOpenEnable = true;

    /// <summary>Switches the icon to the variant of <paramref name="index"/> (the window icon on desktop).</summary>
    public static void Refresh(int index)
    {
        if (refreshEnable)
        {
            WindowIcon.Switch(index);
        }
    }

    /// <summary>Opens the package file with the system's handler (its installer or archive tool); whether that was started.</summary>
    public static bool InstallApk(string apkPath) => installApkEnable && DesktopOpener.OpenFile(apkPath);

    /// <summary>Whether an application with that id is installed.</summary>
    public static bool CheckInstallApk(string packageName) =>
        checkInstallApkEnable && DesktopApplications.Find(packageName) is not null;

    /// <summary>Opens the application with that id; whether it could.</summary>
    public static bool DoOpenApp(string packageName) =>
        doOpenEnable && DesktopApplications.Find(packageName) is { } entry && DesktopOpener.OpenApplication(entry);
}
