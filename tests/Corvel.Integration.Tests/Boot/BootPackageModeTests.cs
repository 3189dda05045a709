/*
 * Boots the app with the package launcher, which fills the save folder from the package folder
 * instead of a content server. The test first checks the launcher, the page parameters and the
 * first copy, then deletes one copied file and restarts the update to see it restored. Progress is
 * followed through log lines, so their exact text is part of the check.
 */
using Corvel.App;
using Corvel.App.Demo;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Boot;

[Collection("Engine")]
public sealed class BootPackageModeTests
{
    [Fact]
    public void The_package_launcher_copies_its_content_out_of_the_package_folder_and_keeps_the_page_parameters()
    {
        using var test = new TestHost(pacing: true);
        // Bundles and script packages sit in static fields and would otherwise carry over from an
        // earlier test's boot.
        BootRun.ForgetEarlierWorlds();
        BootContent.CopyTree(BootContent.Shared.ShippedPackage, Application.streamingAssetsPath);
        // The content address is one where nothing listens, so the files cannot have come from a
        // server.
        DemoConfig.PointAt(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName), [BootRun.DeadAddress()], "127.0.0.1:1", DemoConfig.PackageMode);
        // Each call takes a fresh snapshot of the log, so the waits below see new lines.
        var lines = () => test.Log.ToArray().Select(l => l.Text).ToList();

        using var boot = AppBoot.Prepare(new AppOptions { NoDemo = true, Launcher = "package", Url = "https://games.example/play/?lang=pt&uid=7" });
        boot.Start();

        var launcher = Assert.IsType<GameLaunchWebgl>(boot.Launcher);
        Assert.NotNull(launcher.uiLoading);
        Assert.True(launcher.uiLoading!.gameObject.activeInHierarchy, "the loading screen is part of the scene from the start");
        Assert.Same(launcher, UpdateManager.Instance.gameLaunch);
        Assert.Equal("7", WebGLManager.Instance.GetKey("uid"));
        Assert.Equal("pt", WebGLManager.Instance.GetKey("lang"));
        // The page's "pt" is stored as language number 2.
        Assert.Equal(2, PlayerPrefs.GetInt(WebGLManager.LanguageKey));

        Assert.True(test.Host.RunUntil(() => lines().Contains("GameMain.Start param = " + DemoConfig.PackageMode), 20), "the boot reaches the script start");
        var log = lines();
        Assert.Contains("-------------  Path = " + Application.persistentDataPath, log);
        Assert.Contains("-------------  Path2 = " + Application.streamingAssetsPath, log);
        Assert.Contains("---------  需要拷贝", log);
        Assert.Contains("写入copy verison" + BootContent.ShippedVersion, log);
        // Neither the background check nor a request for the remote version may appear in this
        // mode.
        Assert.DoesNotContain(log, l => l.StartsWith("CheckBgAndLogo", StringComparison.Ordinal) || l.StartsWith("RemoteVersion URL:", StringComparison.Ordinal));
        Assert.Equal(PackageBytes("uiinit"), File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "uiinit")));

        // A content file gone from the save folder is "downloaded" again, out of the package folder.
        File.Delete(Path.Combine(Application.persistentDataPath, "uiinit"));
        // The first boot logged the same start line, so what follows skips the lines counted here;
        // otherwise the wait would succeed at once.
        var before = lines().Count;
        UpdateManager.Instance.Restar();
        Assert.True(test.Host.RunUntil(() => lines().Skip(before).Contains("GameMain.Start param = " + DemoConfig.PackageMode), 20));
        // The log now says that no copying is needed, so the deleted file comes back through the
        // download step rather than a second full copy.
        Assert.Contains("---------  不需要拷贝", lines().Skip(before));
        Assert.Equal(PackageBytes("uiinit"), File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "uiinit")));
        Assert.True(!test.Errors.Any(), string.Join("\n", test.Errors));
    }

    private static byte[] PackageBytes(string path) => File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, path));
}
