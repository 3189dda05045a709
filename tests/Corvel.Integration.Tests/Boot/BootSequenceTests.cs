/*
 * Boots the launcher against a local content server and checks what the screens, log, save folder
 * and served requests show. A test creates a BootRun, which brings the folders, the server and the
 * collected log lines, then calls Start for the launcher and lets RunUntil advance the boot until
 * a condition holds or its limit runs out. Faults, deleted files and shortened waits are put in
 * place before or during Start, because the boot reads them on its way. Log texts such as
 * "StarGame" serve as milestones, so rewording a launcher message breaks the tests that look for
 * it.
 */
using Corvel.Content.Serve;
using Corvel.Engine;
using Object = Corvel.Engine.Object;

namespace Corvel.Integration.Tests.Boot;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. That matters here because the
/// tests go through static state such as UpdateManager.Instance, XLuaManager.Instance and the
/// Application paths.
/// </summary>
[Collection("Engine")]
public sealed class BootSequenceTests
{
    /// <summary>
    /// Follows one boot from splash to lobby. The waits build on one another, as RunUntil goes on
    /// from the moment where the previous one stopped, so they cannot be reordered.
    /// </summary>
    [Fact]
    public void A_fresh_save_folder_boots_through_every_step_to_the_script_start()
    {
        using var run = new BootRun(BootContent.Shared.ShippedPackage);
        var launcher = run.Start();

        Assert.True(run.RunUntil(() => launcher.uiGameStart != null, 5), "the splash appears");
        var splash = launcher.uiGameStart!.GetComponent<UIGameStart>()!;
        Assert.Equal("uigamestart", launcher.uiGameStart.name);
        // The width of 720 tells the start background from a sprite that carries some other
        // texture.
        Assert.True(run.RunUntil(() => splash.bg != null && splash.bg!.sprite != null && splash.bg.sprite!.texture.width == 720, 5), "the start background is shown");

        // Both flags are needed before the file checks below, since the logo and the background
        // arrive independently and either may be the later one.
        Assert.True(run.RunUntil(() => launcher.haveLogo && launcher.haveBg, 10));
        Assert.NotNull(launcher.initInfo);
        Assert.Same(launcher.initInfo, UpdateManager.Instance.initInfo);
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, launcher.initInfo!.logo)));
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, launcher.initInfo.bg)));
        // Holds because the launcher pauses between the arrival of the images and the loading
        // screen. Running further frames before this check could use up that pause and make it
        // fail.
        Assert.Null(launcher.uiLoading);

        Assert.True(run.RunUntil(() => launcher.uiLoading != null, 5), "the loading screen follows the 2.5 s pause");
        var loading = launcher.uiLoading!;
        Assert.Equal("uiinit", loading.gameObject.name);
        Assert.True(run.RunUntil(() => BootRun.Shown(loading.logo) && BootRun.Shown(loading.bg), 5), "the operator images are shown");
        Assert.NotNull(loading.bg!.texture);

        // The copy phase shows text that ends in a percent sign, while the download goes on with a
        // byte count, as in "35%(3.50MB/10.00MB)", and so ends in a bracket. The last character
        // therefore tells the two phases apart.
        Assert.True(run.RunUntil(() => BootRun.TextOf(loading.textSliderValueShow).EndsWith('%'), 5), "the first-start copy counts its files on the bar");
        // Matches the fixed total and leaves the received amount open, because the number of bytes
        // that have arrived at a given frame varies from run to run.
        Assert.True(run.RunUntil(() => BootRun.TextOf(loading.textSliderValueShow).Contains("MB/10.00MB)", StringComparison.Ordinal), 10), "the download counts its bytes");
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30), "the boot reaches the script start");
        Assert.True(run.RunUntil(() => XLuaManager.Instance.luaEnv is not null, 1), "the scripts are started");
        Assert.True(launcher.uiGameStart == null, "the splash is gone");
        Assert.Equal(BootContent.ShippedVersion, PlayerPrefs.GetString(FirstStartCopy.CopyVersionKey));
        // The exact lengths prove that both downloads were written to the end, which the progress
        // text alone would not show.
        Assert.Equal(BootContent.LargeSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.LargeFile)).Length);
        Assert.Equal(BootContent.SmallSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.SmallFile)).Length);
        Assert.Contains(BootContent.ServerVersion, File.ReadAllText(Path.Combine(Application.persistentDataPath, "versions.csv")));
        Assert.Equal(Application.persistentDataPath, AssetBundleMgr.LoadABPath);

        // Takes the index of the first log line with each prefix, in the order the steps should
        // happen, so a step that logs again later still counts from its first line.
        var order = new[] { "ReadConfig config = ", "CheckBgAndLogo http:", "loadImage:", "startBg.png不存在，需要拷贝", "RemoteVersion URL:", "StarGame" }
            .Select(prefix => run.Lines.ToList().FindIndex(line => line.StartsWith(prefix, StringComparison.Ordinal))).ToArray();
        // A missing line gives -1 and has to be ruled out first: indexes such as -1, 4, 9 are
        // already sorted and would pass the order check below.
        Assert.DoesNotContain(-1, order);
        // Sorting must change nothing. Indexes 2, 5, 9 pass, while 2, 9, 5 would sort to 2, 5, 9
        // and fail.
        Assert.Equal(order.Order().ToArray(), order);
        Assert.False(BootRun.Shown(loading.waiting));
        Assert.True(run.RunUntil(() => run.Logged("GameMain.Start param = all"), 2), "the start package runs");
        Assert.True(run.RunUntil(() => !BootRun.Shown(loading), 2), "the lobby takes over from the loading screen");

        // The scripts' app-update prompt goes through the launcher to the panel, which brings the screen back.
        var confirmed = 0;
        // A forced update offers no way out, so the cancel button must be hidden and the test
        // passes null for the cancel callback.
        launcher.UpdateAppVersion(new AppVersionConfig { forceUpdate = true }, () => confirmed++, null);
        Assert.True(BootRun.Shown(loading.tipsPanel));
        Assert.False(BootRun.Shown(loading.cancel));
        Assert.Equal("A new version of the game is available. Update now to keep playing.", BootRun.TextOf(loading.panelTips));
        Assert.Equal("Update", BootRun.TextOf(loading.BtnConfirmText));
        run.Click(loading.confirm!);
        // A count instead of a flag also catches a confirm handler that runs twice for one click.
        Assert.Equal(1, confirmed);
        Assert.False(BootRun.Shown(loading.tipsPanel));
        // Comes last so that it covers the errors of the entire run. The joined messages appear in
        // the failure text.
        Assert.True(!run.Test.Errors.Any(), string.Join("\n", run.Test.Errors));
    }

    [Fact]
    public void The_presentation_request_tries_the_addresses_in_turn_and_wraps_round()
    {
        var dead1 = BootRun.DeadAddress();
        var dead2 = BootRun.DeadAddress();
        // The live address is known once the server is up, so the list is built by a callback that
        // receives it. Putting it third forces two failures before the first success.
        using var run = new BootRun(BootContent.Shared.CurrentPackage, addresses: live => [dead1, dead2, live]);
        var launcher = run.Start();
        Assert.True(run.RunUntil(() => launcher.haveLogo && launcher.haveBg, 10));
        var live = run.Server.BaseUrl;
        Assert.Equal([dead1, dead2, live], PresentationAddresses(run));
        Assert.Equal(live, launcher.updateUrl);
        // Two dead addresses give two retry lines, and the third request succeeds without one.
        Assert.Equal(2, run.Lines.Count(l => l.StartsWith("retry CheckBgAndLogo error = ", StringComparison.Ordinal)));

        // The update check probes its own candidates and still reaches the script start on the third.
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 20));

        // A later failure on the third address goes on with the first.
        run.Server.Dispose();
        // The launcher still holds the third address from the boot, so this call starts there and
        // not at the head of the list.
        launcher.CheckBgAndLogo();
        // Retries may continue past the sixth request while the server is gone, so the wait
        // accepts more and the comparison below cuts the list to six.
        Assert.True(run.RunUntil(() => PresentationAddresses(run).Length >= 6, 5));
        // The first three entries come from the boot. The fourth is the new call on the now dead
        // third address, and the last two show the index wrapping from the end to the start.
        Assert.Equal([dead1, dead2, live, live, dead1, dead2], PresentationAddresses(run)[..6]);
    }

    [Fact]
    public void A_restart_repeats_the_copy_check_update_check_and_script_start_only()
    {
        using var run = new BootRun(BootContent.Shared.ShippedPackage);
        var launcher = run.Start();
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30));
        // Waits for the lobby to hide the loading screen, because the test goes on to prove that
        // the restart brings it back.
        Assert.True(run.RunUntil(() => XLuaManager.Instance.luaEnv is not null && !BootRun.Shown(launcher.uiLoading), 2));
        var scripts = XLuaManager.Instance.luaEnv;
        var loading = launcher.uiLoading;
        // Marks where the first boot's lines end. Skipping this many leaves the lines of the
        // restart, without which the first "StarGame" would satisfy the wait below at once.
        var firstBoot = run.Lines.Count();
        var requestsBefore = run.Served.Length;

        // A marker file gone while the app runs brings the first-start copy back at the restart.
        File.Delete(Path.Combine(Application.persistentDataPath, BuildConfig.bgName));
        Assert.False(BootRun.Shown(loading), "the lobby has hidden the loading screen");
        UpdateManager.Instance.Restar();
        Assert.True(BootRun.Shown(loading), "a restart shows the loading screen again");
        Assert.True(run.RunUntil(() => run.Lines.Skip(firstBoot).Contains("StarGame"), 20));
        Assert.True(run.RunUntil(() => XLuaManager.Instance.luaEnv is not null, 1));
        // A different environment object proves that the scripts were started anew and not carried
        // over.
        Assert.NotSame(scripts, XLuaManager.Instance.luaEnv);

        var again = run.Lines.Skip(firstBoot).ToList();
        Assert.Contains("update manager Restar", again);
        Assert.Contains("startBg.png不存在，需要拷贝", again);
        Assert.Contains(again, l => l.StartsWith("RemoteVersion URL:", StringComparison.Ordinal));
        // Reading the configuration and fetching the operator images belong to the first boot. The
        // absence of their log lines, and of requests under /init/, shows that the restart enters
        // the sequence after them.
        Assert.DoesNotContain(again, l => l.StartsWith("ReadConfig", StringComparison.Ordinal) || l.StartsWith("LoadConfig", StringComparison.Ordinal));
        Assert.DoesNotContain(again, l => l.StartsWith("CheckBgAndLogo", StringComparison.Ordinal) || l.StartsWith("loadImage:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Served.Skip(requestsBefore), l => l.Contains("/init/", StringComparison.Ordinal));
        Assert.Same(loading, launcher.uiLoading);
        Assert.True(launcher.uiGameStart == null, "the splash does not come back");
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, BuildConfig.bgName)));
        // Inactive objects are included because a hidden second loading screen would otherwise go
        // unnoticed.
        Assert.Single(Object.FindObjectsOfType<UIInitLoading>(includeInactive: true));
    }

    [Fact]
    public void A_server_that_is_down_shows_the_error_panel_and_confirming_once_it_is_back_completes_the_boot()
    {
        // The fault callback captures this variable, so setting it to false later brings the
        // server back without replacing it.
        var down = true;
        // Fails just the version list and the manifest. The operator images under /init/ are still
        // served, which lets the boot get as far as the loading screen that hosts the error panel.
        var faults = new FaultPlan(request => down && (request.Path.EndsWith("version.txt", StringComparison.Ordinal) || request.Path.EndsWith("versions.csv", StringComparison.Ordinal))
            ? FaultKind.Status500
            : FaultKind.None);
        using var run = new BootRun(BootContent.Shared.ShippedPackage, faults);
        var launcher = run.Start();
        Assert.True(run.RunUntil(() => launcher.uiLoading != null && BootRun.Shown(launcher.uiLoading.tipsPanel), 30), "the error panel appears");
        var loading = launcher.uiLoading!;
        Assert.Equal("The network connection failed. Please check your connection and try again.", BootRun.TextOf(loading.panelTips));
        Assert.Equal(1f, loading.slider!.value);
        Assert.False(BootRun.Shown(loading.waiting));
        Assert.False(run.Logged("StarGame"));

        down = false;
        run.Click(loading.confirm!);
        Assert.False(BootRun.Shown(loading.tipsPanel), "confirming hides the panel");
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 30), "the retried check completes the boot");
        Assert.Equal(BootContent.LargeSize, new FileInfo(Path.Combine(Application.persistentDataPath, BootContent.LargeFile)).Length);
    }

    [Fact]
    public void Without_config_bytes_the_boot_prompts_after_its_wait_keeps_trying_and_goes_on_once_the_file_is_there()
    {
        using var run = new BootRun(BootContent.Shared.CurrentPackage);
        var config = Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName);
        // The bytes are kept so that the file can be restored later in the same run. The deletion
        // must come before Start, or the boot could read the configuration first.
        var kept = File.ReadAllBytes(config);
        File.Delete(config);
        // The shorter wait is set through the Start callback and brings the prompt within the 5
        // allowed below.
        var launcher = run.Start(l => l.bootWaitTimeOut = 2f);

        Assert.True(run.RunUntil(() => launcher.uiLoading != null && BootRun.Shown(launcher.uiLoading.tipsPanel), 5), "the prompt appears after the wait");
        Assert.True(run.Logged("error json"));
        Assert.Contains(run.Lines, l => l.StartsWith("retry ReadConfig", StringComparison.Ordinal));
        Assert.Equal("The network connection failed. Please check your connection and try again.", BootRun.TextOf(launcher.uiLoading!.panelTips));
        Assert.True(BootRun.Shown(launcher.uiGameStart), "the splash stays behind the prompt");
        // A second retry shows that the open prompt does not stop the attempts, which is what lets
        // the boot pick up the restored file without a click.
        Assert.True(run.RunUntil(() => run.Lines.Count(l => l.StartsWith("retry ReadConfig", StringComparison.Ordinal)) >= 2, 5), "it keeps trying");
        Assert.Null(launcher.appConfig);

        File.WriteAllBytes(config, kept);
        Assert.True(run.RunUntil(() => launcher.appConfig is not null, 5));
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 20));
        Assert.False(BootRun.Shown(launcher.uiLoading!.tipsPanel));
        Assert.Single(Object.FindObjectsOfType<UIInitLoading>(includeInactive: true));
    }

    [Fact]
    public void Without_a_splash_bundle_the_boot_goes_on_and_without_a_loading_screen_it_stops_there()
    {
        // The two cases use separate blocks so that the first run is disposed before the second
        // one sets up the shared engine state.
        using (var run = new BootRun(BootContent.Shared.CurrentPackage))
        {
            File.Delete(Path.Combine(Application.streamingAssetsPath, GameLaunch.SplashBundle));
            var launcher = run.Start();
            Assert.True(run.RunUntil(() => run.Logged("StarGame"), 20));
            Assert.Contains(run.Test.Errors, e => e.Contains(GameLaunch.SplashBundle, StringComparison.Ordinal));
            Assert.True(launcher.uiGameStart == null);
        }

        using (var run = new BootRun(BootContent.Shared.CurrentPackage))
        {
            File.Delete(Path.Combine(Application.streamingAssetsPath, BootLauncher.DefaultLoadingPath));
            var launcher = run.Start();
            Assert.True(run.RunUntil(() => run.Test.Errors.Any(e => e.Contains("the boot stops here", StringComparison.Ordinal)), 10));
            // Goes on after the stop has been reported, so that a boot that merely continued late
            // would be caught by the checks below.
            run.Test.Host.Step(3);
            Assert.Null(launcher.uiLoading);
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("LoadConfig", StringComparison.Ordinal) || l == "StarGame");
            Assert.True(BootRun.Shown(launcher.uiGameStart), "the splash stays");
        }
    }

    [Fact]
    public void An_image_that_hangs_is_fetched_afresh_after_the_wait_and_the_boot_goes_on()
    {
        // The first request for the background alone stalls, and for five minutes, far beyond the
        // waits here. The picture can therefore arrive in time just by a second request.
        var faults = new FaultPlan(request => request.Path.EndsWith("/init/bg.png", StringComparison.Ordinal) && request.Attempt == 1 ? FaultKind.Stall : FaultKind.None)
        {
            StallDuration = TimeSpan.FromMinutes(5),
        };
        using var run = new BootRun(BootContent.Shared.CurrentPackage, faults);
        var launcher = run.Start(l => l.bootWaitTimeOut = 2f);
        Assert.True(run.RunUntil(() => launcher.haveLogo, 5));
        Assert.False(launcher.haveBg);

        Assert.True(run.RunUntil(() => launcher.haveBg, 6), "the background arrives on the second fetch");
        Assert.Contains(run.Lines, l => l.StartsWith("retry CheckBgAndLogo", StringComparison.Ordinal));
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 20));
        Assert.True(BootRun.Shown(launcher.uiLoading!.bg));
        Assert.False(BootRun.Shown(launcher.uiLoading.tipsPanel), "the prompt went with the wait");
    }

    [Fact]
    public void An_image_slower_than_the_wait_keeps_its_transfer_through_the_retries_and_arrives()
    {
        // The throttle is derived from the real file size, so the transfer time stays the same
        // when the sample picture changes.
        var bg = new FileInfo(Path.Combine(BootContent.Shared.Server, "version", PathUtil.GetPlatformName()!, "init", "bg.png")).Length;
        var faults = new FaultPlan(request => request.Path.EndsWith("/init/bg.png", StringComparison.Ordinal) ? FaultKind.Throttle : FaultKind.None)
        {
            // About 5 s for the picture: longer than two of the boot's 2-second waits.
            ThrottleBytesPerSecond = (int)Math.Max(1, bg / 5),
        };
        using var run = new BootRun(BootContent.Shared.CurrentPackage, faults);
        var launcher = run.Start(l => l.bootWaitTimeOut = 2f);

        Assert.True(run.RunUntil(() => launcher.haveBg, 15), "the background arrives");
        Assert.True(run.Lines.Count(l => l.StartsWith("retry CheckBgAndLogo", StringComparison.Ordinal)) >= 2);
        Assert.Contains(run.Lines, l => l == "CheckBgAndLogo: bg.png is still arriving; its transfer is kept");
        // One served request despite two or more retries proves that the running transfer was
        // kept. The space after the name marks the end of the path in the served line.
        Assert.Single(run.Served, l => l.Contains("/init/bg.png ", StringComparison.Ordinal));
        Assert.True(run.RunUntil(() => run.Logged("StarGame"), 20));
        Assert.True(BootRun.Shown(launcher.uiLoading!.bg));
    }

    /// <summary>
    /// Cuts the label off the front and everything from "/version/" on, so "CheckBgAndLogo
    /// http:ADDR/version/x" yields "ADDR". The label's own "http:" is not part of the address. Log
    /// order is kept, which the callers rely on.
    /// </summary>
    private static string[] PresentationAddresses(BootRun run) => run.Lines
        .Where(l => l.StartsWith("CheckBgAndLogo http:", StringComparison.Ordinal))
        .Select(l => l["CheckBgAndLogo http:".Length..].Split("/version/")[0])
        .ToArray();
}
