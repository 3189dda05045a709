/*
 * Checks how UpdateManager and IconChange carry out app-level requests on a desktop: finding and
 * opening applications, handing over packages, changing the window icon, opening the browser and
 * the notification settings. The constructor points the static lookup folders at a temporary
 * directory and replaces the process starter with a recorder, so no program is really launched.
 * Tests then compare the recorded command lines and the log. Because these settings are static,
 * Dispose has to put them back.
 */
using Corvel.Engine;
using Corvel.Shell.Tests.Net;

namespace Corvel.Tests.Update;

/// <summary>The app-level operations of the update manager as the desktop layer answers them.</summary>
[Collection("Engine")]
public sealed class AppPackageDesktopTests : IDisposable
{
    private readonly TestHost _host = new(pacing: true, randomSeed: 7);
    private readonly AppPackageProcessRecorder _processes = new();
    private readonly string _applications;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the id from before the
    /// test changes it.
    /// </summary>
    private readonly string _previousId = AppPackageFile.TargetApplicationId;

    public AppPackageDesktopTests()
    {
        _applications = Path.Combine(_host.Root, "applications");
        Directory.CreateDirectory(_applications);
        File.WriteAllText(Path.Combine(_applications, "com.corvel.other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        // The first folder does not exist, so the lookups in these tests also show that an absent
        // folder is passed over and the next one searched.
        DesktopApplications.Folders = [Path.Combine(_host.Root, "missing"), _applications];
        DesktopOpener.Processes = _processes;
        AppPackageFile.TargetApplicationId = "com.corvel.test";
    }

    public void Dispose()
    {
        // The switches are static and one test turns them off; left that way, later tests would
        // get false from calls that should work.
        IconChange.refreshEnable = IconChange.installApkEnable = IconChange.checkInstallApkEnable = IconChange.doOpenEnable = true;
        DesktopOpener.Processes = new SystemProcessStarter();
        DesktopApplications.Folders = DesktopApplications.FromEnvironment();
        AppPackageFile.TargetApplicationId = _previousId;
        _host.Dispose();
    }

    [Fact]
    public void The_installed_check_and_the_open_call_answer_from_the_desktop_entries()
    {
        var manager = UpdateManager.Instance;
        var entry = Path.Combine(_applications, "com.corvel.other.desktop");

        Assert.True(manager.CheckInstallApk("com.corvel.other"));
        // Without an argument the answer is false too, as com.corvel.other is the only application
        // with an entry here.
        Assert.False(manager.CheckInstallApk());
        Assert.False(manager.CheckInstallApk("com.corvel.absent"));
        Assert.True(IconChange.DoOpenApp("com.corvel.other"));
        Assert.False(IconChange.DoOpenApp("com.corvel.absent"));
        // From here on gio fails to start. The recorder still notes the attempt, which makes the
        // fallback to gtk-launch visible.
        _processes.Missing.Add("gio");
        manager.DoOpenApk("com.corvel.other");

        // The first line comes from DoOpenApp, the other two from DoOpenApk. Here gio receives the
        // path of the entry while gtk-launch receives the application id. The absent application
        // adds no line.
        Assert.Equal(["gio launch " + entry, "gio launch " + entry, "gtk-launch com.corvel.other"], _processes.Lines);
    }

    [Theory]
    [InlineData("../com.corvel.other")]
    [InlineData("com.corvel.other/../../x")]
    [InlineData("-com.corvel.other")]
    [InlineData("nodots")]
    [InlineData("")]
    public void Names_that_are_not_application_ids_are_never_looked_up_or_started(string name)
    {
        // Decoys where a lookup that took the name as a path would land.
        foreach (var decoy in new[] { Path.Combine(_host.Root, "com.corvel.other.desktop"), Path.Combine(_host.Root, "x.desktop"), Path.Combine(_applications, "-com.corvel.other.desktop"), Path.Combine(_applications, "nodots.desktop"), Path.Combine(_applications, ".desktop") })
        {
            // The decoys make a false answer meaningful. For example, "../com.corvel.other" joined
            // to the applications folder would reach the entry in the root, and an empty name
            // would reach ".desktop".
            File.WriteAllText(decoy, "[Desktop Entry]\n");
        }

        Assert.False(IconChange.CheckInstallApk(name));
        Assert.False(IconChange.DoOpenApp(name));
        Assert.Empty(_processes.Calls);
    }

    [Fact]
    public void Every_switch_that_is_off_answers_false_without_reaching_the_desktop()
    {
        var manager = UpdateManager.Instance;
        var package = Path.Combine(_host.SaveFolder, "package.tar.gz");
        File.WriteAllBytes(package, [1]);
        // Variant 2 really exists, so an unchanged icon further down is due to the switch and not
        // to an absent image.
        WriteIconVariant(2);
        // The current index is static and may have been set by another test, so it is read here
        // instead of being assumed to be zero.
        var switched = WindowIcon.CurrentIndex;
        IconChange.refreshEnable = IconChange.installApkEnable = IconChange.checkInstallApkEnable = IconChange.doOpenEnable = false;

        Assert.False(IconChange.InstallApk(package));
        Assert.False(IconChange.CheckInstallApk("com.corvel.other"));
        Assert.False(IconChange.DoOpenApp("com.corvel.other"));
        // These calls give the test no result to check, so their effect is judged by the empty
        // recorder and the unchanged icon index.
        manager.InstallApk(package);
        manager.DoOpenApk("com.corvel.other");
        manager.ChangeAppIcon(2);
        IconChange.Refresh(2);

        Assert.Empty(_processes.Calls);
        Assert.Equal(switched, WindowIcon.CurrentIndex);

        // With just this switch back on, the same call and package succeed. That shows the earlier
        // false came from the switch and not from the package.
        IconChange.installApkEnable = true;
        Assert.True(IconChange.InstallApk(package));
        Assert.Equal([DesktopOpener.SystemHandler + " " + package], _processes.Lines);
    }

    [Fact]
    public void The_icon_change_switches_the_window_icon_among_the_packaged_variants()
    {
        var manager = UpdateManager.Instance;
        WriteIconVariant(0);
        WriteIconVariant(1);
        var changes = new List<string>();
        void OnChanged(string path) => changes.Add(path);
        WindowIcon.Changed += OnChanged;
        try
        {
            manager.ChangeAppIcon(1);
            Assert.Equal((1, WindowIcon.VariantPath(1)), (WindowIcon.CurrentIndex, WindowIcon.CurrentPath));

            // Only variants 0 and 1 were written. An index without an image and a negative one
            // both leave variant 1 in place, and neither raises Changed, as the list of changes
            // confirms below.
            manager.ChangeAppIcon(7);
            manager.ChangeAppIcon(-1);
            Assert.Equal(1, WindowIcon.CurrentIndex);
            Assert.True(_host.Logged(LogType.Error, "changeIcon: the package has no icon variant 7"));

            manager.ChangeAppIcon(0);
            Assert.Equal([WindowIcon.VariantPath(1), WindowIcon.VariantPath(0)], changes);
            Assert.Equal(0, WindowIcon.CurrentIndex);
        }
        finally
        {
            // The event is static, so a handler left attached would go on recording icon changes
            // made by later tests.
            WindowIcon.Changed -= OnChanged;
        }
    }

    [Fact]
    public void OpenChrome_uses_Chrome_falls_back_to_the_default_browser_and_refuses_other_addresses()
    {
        var manager = UpdateManager.Instance;
        const string url = "https://example.org/promo?a=1";

        manager.OpenChrome(url);
        // Both Chrome program names now fail to start, so the next call tries one, then the other,
        // and ends at the system handler. That accounts for the last three expected lines.
        _processes.Missing.UnionWith(["google-chrome", "google-chrome-stable"]);
        manager.OpenChrome(url);
        // This text looks like a command line option and the next one is a file address. Neither
        // adds a line to the recorder, so no program receives them.
        manager.OpenChrome("--renderer-cmd-prefix=/bin/sh");
        manager.OpenChrome("file:///etc/passwd");

        Assert.Equal(["google-chrome " + url, "google-chrome " + url, "google-chrome-stable " + url, DesktopOpener.SystemHandler + " " + url], _processes.Lines);
        Assert.True(_host.Logged(LogType.Error, "Failed to open Chrome: Chrome is not installed"));
        Assert.True(_host.Logged(LogType.Error, "OpenChrome: nothing could open file:///etc/passwd"));
    }

    [Fact]
    public void Notification_calls_answer_and_report_a_desktop_without_settings_page()
    {
        var manager = UpdateManager.Instance;
        // With these programs unable to start, the settings request fails on whichever desktop
        // runs the test.
        _processes.Missing.UnionWith(["gnome-control-center", "systemsettings", "open", "explorer.exe"]);

        var enabled = manager.IsNotificationEnabled();
        manager.GotoNotificationSetting();

        // Whether notifications are on depends on the machine, so the test compares against the
        // desktop layer's own answer and picks the expected log message, push on or push off, from
        // it.
        Assert.Equal(DesktopNotifications.IsEnabled(), enabled);
        Assert.True(_host.Logged(LogType.Log, enabled ? "开启了推送" : "关闭了推送"));
        Assert.True(_host.Logged(LogType.Log, "GotoNotificationSetting  失败"));
    }

    /// <summary>
    /// Writes a five-byte file that begins like a PNG and ends with the index, so the variants
    /// differ in content. The folder is created first because the write would fail without it.
    /// </summary>
    private static void WriteIconVariant(int index)
    {
        var path = WindowIcon.VariantPath(index);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', (byte)index]);
    }
}
