using Corvel.Content.Serve;
using Corvel.Engine;

namespace Corvel.Integration.Tests.Boot;

[Collection("Engine")]
public sealed class BootSequenceTests
{
    [Fact]
    public void A_fresh_save_folder_boots_through_every_step_to_the_script_start()
    {
        using var run = new BootRun(BootContent.Shared.ShippedPackage);
        var launcher = run.Start();

        Assert.True(run.RunUntil(() => launcher.uiGameStart != null, 5), "the splash appears");
        var splash = launcher.uiGameStart!.GetComponent<UIGameStart>()!;
        Assert.Equal("uigamestart", launcher.uiGameStart.name);
        Assert.True(run.RunUntil(() => splash.bg != null && splash.bg!.sprite != null && splash.bg.sprite!.texture.width == 720, 5), "the start background is shown");

        Assert.True(run.RunUntil(() => launcher.haveLogo && launcher.haveBg, 10));
        Assert.NotNull(launcher.initInfo);
        Assert.Same(launcher.initInfo, UpdateManager.Instance.initInfo);
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, launcher.initInfo!.logo)));
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, launcher.initInfo.bg)));
        Assert.Null(launcher.uiLoading);

        Assert.True(run.RunUntil(() => launcher.uiLoading != null, 5), "the loading screen follows the 2.5 s pause");
        var loading = launcher.uiLoading!;
        Assert.Equal("uiinit", loading.gameObject.name);
        Assert.True(run.RunUntil(() => BootRun.Shown(loading.logo) && BootRun.Shown(loading.bg), 5), "the operator images are shown");
        Assert.NotNull(loading.bg!.texture);

        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30), "the boot reaches the script start");
        Assert.True(launcher.uiGameStart == null, "the splash is gone");
        Assert.Equal(BootContent.ShippedVersion, PlayerPrefs.GetString(FirstStartCopy.CopyVersionKey));
        Assert.Equal(BootContent.LargeSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.LargeFile)).Length);
        Assert.Equal(BootContent.SmallSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.SmallFile)).Length);
        Assert.Contains(BootContent.ServerVersion, File.ReadAllText(Path.Combine(Application.persistentDataPath, "versions.csv")));
        Assert.Equal(Application.persistentDataPath, AssetBundleMgr.LoadABPath);

        var order = new[] { "ReadConfig config = ", "CheckBgAndLogo http:", "loadImage:", "startBg.png不存在，需要拷贝", "RemoteVersion URL:", "StarGame" }
            .Select(prefix => run.Lines.ToList().FindIndex(line => line.StartsWith(prefix, StringComparison.Ordinal))).ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order().ToArray(), order);
        Assert.True(BootRun.Shown(loading), "the loading screen stays up for the scripts");
        Assert.False(BootRun.Shown(loading.waiting));
        Assert.Empty(run.Test.Errors);
    }
}
