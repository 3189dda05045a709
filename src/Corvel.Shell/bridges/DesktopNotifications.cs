namespace Corvel;

/// <summary>
/// Notifications on desktop. Desktops keep no per-application permission that an app could read; what
/// they can tell is whether a notification service is there to show them (on Linux, a session bus).
/// </summary>
public static class DesktopNotifications
{
    /// <summary>What shows the notifications; tests replace it with a recorder.</summary>
    public static IDesktopNotifier Notifier { get; set; } = new FreedesktopNotifier();

    /// <summary>Whether notifications of this app can be shown.</summary>
    public static bool IsEnabled()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return true;
        }

        // The session bus is named in the environment, or sits at its standard place in the runtime folder.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            || (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")));
    }

    /// <summary>Opens the desktop's notification settings; false when this desktop has none we know of.</summary>
    public static bool OpenSettings()
    {
        var processes = DesktopOpener.Processes;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return processes.Start("gnome-control-center", ["notifications"]) || processes.Start("systemsettings", ["kcm_notifications"]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return processes.Start("open", ["x-apple.systempreferences:com.apple.preference.notifications"]);
        }

        return OperatingSystem.IsWindows() && processes.Start("explorer.exe", ["ms-settings:notifications"]);
    }
}
