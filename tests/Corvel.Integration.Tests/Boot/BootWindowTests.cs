/*
 * Runs the boot in a real window, holds its download part of the way and compares a screenshot
 * with the operator pictures on the server. The server and its faults are started first, then the
 * host that defines the Application folders, and after that the package is copied and the scene
 * built. Frames are pumped until the counter shows the expected text. Decode loads the pictures,
 * At reads a window pixel and AssertNear compares colours with some tolerance.
 */
using Corvel.App.Demo;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;

namespace Corvel.Integration.Tests.Boot;

[Collection("Engine")]
public sealed class BootWindowTests
{
    [WindowFact]
    public void A_window_shows_the_operator_background_logo_and_byte_counter_while_a_slowed_download_runs()
    {
        var root = Path.Combine(Path.GetTempPath(), "corvel-boot-window-" + Guid.NewGuid().ToString("N"));
        var content = BootContent.Shared;

        // Half of the large file arrives, then the server stalls it; the small one keeps failing.
        var faults = new FaultPlan(request =>
            request.Path.EndsWith(BootContent.LargeFile, StringComparison.Ordinal) ? FaultKind.Stall
            : request.Path.EndsWith(BootContent.SmallFile, StringComparison.Ordinal) ? FaultKind.Status500
            : FaultKind.None);
        using var server = new ContentServer(content.Server, 0, faults).Start();
        using var host = new RaylibHost(
            new HostOptions
            {
                Paths = new EnginePaths(Path.Combine(root, "save"), Path.Combine(root, "package"), Path.Combine(root, "data")),
                ScreenWidth = 540,
                ScreenHeight = 960,
            },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
        try
        {
            BootRun.ForgetEarlierWorlds();
            // The copy has to come before PointAt, which edits the configuration inside the copied
            // package; the other way round the copy would overwrite the server address.
            BootContent.CopyTree(content.ShippedPackage, Application.streamingAssetsPath);
            DemoConfig.PointAt(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName), [server.BaseUrl], "127.0.0.1:1", UpdateManager.UpdateFromServer);
            var launcher = BootScene.Build();
            const string counter = "35%(3.50MB/10.00MB)";
            // The loop also ends quietly at this deadline. The comparison of the counter text
            // after it is what reports a timeout.
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (DateTime.UtcNow < deadline && BootRun.TextOf(launcher.uiLoading?.textSliderValueShow) != counter)
            {
                host.RunFrame();
            }

            var loading = launcher.uiLoading!;
            Assert.Equal(counter, BootRun.TextOf(loading.textSliderValueShow));
            Assert.True(BootRun.Shown(loading.bg) && BootRun.Shown(loading.logo), "both operator images are up");
            // Draws one more frame so that the screenshot holds the state just checked.
            host.RunFrame();
            var shotFile = Path.Combine(root, "boot.png");
            host.SaveScreenshot(shotFile);
            var shot = Decode(File.ReadAllBytes(shotFile));

            var init = Path.Combine(content.Server, "version", PathUtil.GetPlatformName()!, "init");
            var background = Decode(File.ReadAllBytes(Path.Combine(init, "bg.png")));
            var logo = Decode(File.ReadAllBytes(Path.Combine(init, "logo.png")));

            // The 720x1280 layout is shown at 540x960: a quarter smaller.
            foreach (var (x, y) in new[] { (30, 30), (500, 80), (40, 600), (510, 900) })
            {
                // Window to layout is 720/540 = 4/3, multiplied before dividing to keep integer
                // precision: (30, 30) becomes (40, 40). Texture rows count from the bottom, so in
                // a picture 1280 high that is row 1239.
                AssertNear(background.GetPixel32(x * 4 / 3, background.height - 1 - y * 4 / 3), At(shot, x, y), $"background at ({x}, {y})");
            }

            // The logo (384 px, centred 260 px above the middle) and its middle pixel.
            AssertNear(logo.GetPixel32(logo.width / 2, logo.height / 2), At(shot, 270, 480 - 195), "logo centre");

            // The counter sits below the bar near the bottom: light glyph pixels on the background.
            var bright = 0;
            for (var y = 838; y < 872; y++)
            {
                for (var x = 150; x < 390; x++)
                {
                    var c = At(shot, x, y);
                    // A pixel counts when its three colour channels are above 200. The area has
                    // 240 x 34 = 8160 pixels, of which more than 40 must be light.
                    bright += c.r > 200 && c.g > 200 && c.b > 200 ? 1 : 0;
                }
            }

            Assert.True(bright > 40, $"the progress text is drawn ({bright} light pixels)");
        }
        finally
        {
            // The host is closed before its folder is deleted. The using declaration disposes it
            // again on leaving the method, so Dispose has to accept a second call.
            host.Dispose();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The 1 x 1 size is a placeholder; callers read the real width and height after LoadImage.
    /// </summary>
    private static Texture2D Decode(byte[] png)
    {
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(png));
        return image;
    }

    /// <summary>The pixel at window coordinates (x right, y down from the top-left).</summary>
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel32(x, shot.height - 1 - y);

    /// <summary>
    /// Allows 24 steps per channel for scaling and blending, so an expected 100 accepts 76 to 124.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string where)
    {
        var close = Math.Abs(expected.r - actual.r) <= 24 && Math.Abs(expected.g - actual.g) <= 24 && Math.Abs(expected.b - actual.b) <= 24;
        Assert.True(close, $"{where}: expected about {expected}, the window shows {actual}");
    }
}
