/*
 * Packages the sample Lua files, starts them through ScriptHost and checks the lobby they build.
 * The splash bundles must be in place first, because the lobby shows a logo. The test then runs
 * frames so that the script timers move the clock, and finally quits the world to see the Lua quit
 * handler called. The evidence is the recorded script lines, the scene objects and an empty error
 * list.
 */
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Script;

/// <summary>The sample content's start package, packaged as the content tool does and run by the host.</summary>
[Collection("Engine")]
public sealed class SampleStartPackageTests : IDisposable
{
    private readonly ScriptHost _host = new(pacing: true);

    public void Dispose()
    {
        // The bundle manager is static, so its state is reset here and does not reach the next
        // test.
        AssetBundleMgr.Reset();
        _host.Dispose();
    }

    /// <summary>The bundle manager's manifest and the splash bundle with its logo, as a boot leaves them.</summary>
    private void WriteSplashBundles()
    {
        // The manifest names one bundle, uigamestart, with no dependencies. Both bundle files are
        // written before Initialize is called.
        var manifest = new BundleWriter(AssetBundleMgr.ManifestBundleName);
        manifest.AddManifest(AssetBundleMgr.ManifestAssetName, new AssetBundleManifest([new("uigamestart", [])]));
        manifest.WriteFile(AssetBundleMgr.BundlePath(AssetBundleMgr.ManifestBundleName));
        var splash = new BundleWriter("uigamestart");
        // 16 bytes are 2 × 2 pixels of four bytes each. The sprite finds its texture by the name
        // "logo.png", so the two names must match.
        splash.AddTexture("logo.png", 2, 2, new byte[16]);
        splash.AddSprite("logo", "logo.png", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        splash.WriteFile(AssetBundleMgr.BundlePath("uigamestart"));
        AssetBundleMgr.Initialize();
        var manifestRows = new VersionInfo();
        manifestRows.AddFileInfo(new VersionFileInfo("uigamestart", "", 0, "1.0.0"));
        UpdateManager.Instance.localVersionInfo = manifestRows;
    }

    [Fact]
    public void The_sample_lobby_starts_shows_itself_and_ticks_its_clock_on_the_script_timers()
    {
        var lua = Path.Combine(SampleContent(), "lua");
        var scripts = Directory.GetFiles(Path.Combine(lua, "Start"), "*.lua", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(lua, f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToArray();
        _host.WritePackage("Start", scripts);
        WriteSplashBundles();

        _host.Manager.StartGame();
        Assert.Empty(_host.Test.Errors);
        var clock = GameObject.Find("Lobby/Safe/Clock")!.GetComponent<Text>()!;
        // Taken before any frames run. The 60 frames of 0.02 s then add 1.2 s, enough for the
        // clock to show 1 s but not 2.
        var first = clock.text;
        _host.Test.Host.RunFrames(60, 0.02);

        Assert.Contains("GameMain.Start param = all", _host.Lines);
        Assert.Contains("lobby placeholder shown", _host.Lines);
        // The lobby sits in a safe panel under the screen mask, in landscape.
        Assert.NotNull(ScreenAdapter.instance);
        Assert.Same(GameObject.Find("Lobby/Safe")!.GetComponent<SafeAreaRect>(), ScreenAdapter.lastTick);
        Assert.True(ScreenAdapter.IsLandscape());
        Assert.NotNull(GameObject.Find("Lobby/Safe/Logo")!.GetComponent<Image>()!.sprite);
        Assert.Contains("0 s in the lobby", first, StringComparison.Ordinal);
        Assert.Contains("1 s in the lobby", clock.text, StringComparison.Ordinal);
        // The status text changes some time after the start, so the test keeps running frames
        // until it no longer begins with "update mode".
        Assert.True(_host.Test.Host.RunUntil(() => !GameObject.Find("Lobby/Safe/Status")!.GetComponent<Text>()!.text.StartsWith("update mode", StringComparison.Ordinal), 5));
        Assert.Empty(_host.Test.Errors);

        _host.Test.Host.World.Quit();
        Assert.Contains("GameMain.OnApplicationQuit", _host.Lines);
    }

    /// <summary>
    /// Climbs from the test binaries towards the root until a folder holds samples/content/lua.
    /// Testing for the lua folder passes over a samples/content without scripts, and reaching the
    /// root throws instead of letting the test run on nothing.
    /// </summary>
    private static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "content");
            if (Directory.Exists(Path.Combine(candidate, "lua")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("samples/content not found above " + AppContext.BaseDirectory);
    }
}
