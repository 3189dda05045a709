/*
 * Boots the demo in a window against a game server and a content server, then moves it on with Lua
 * calls and checks what was drawn by counting pixels. RunUntil and Frames run the frames, the
 * captured log tells when a game has started or a spin has ended, and Shot saves the window as a
 * picture and loads it back. Count and Differing then look at rectangles given in window
 * coordinates, with y down from the top. The steps share one session: the idle picture of the slot
 * game is the baseline for the later win.
 */
using System.Text.RegularExpressions;
using Corvel.App.Demo;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Raylib;
using Corvel.GameServer;
using Corvel.Integration.Tests.Boot;

namespace Corvel.Integration.Tests.Games;

/// <summary>
/// The demo in a real window: the lobby, a slot spin mid-animation and a win, the wheel and its prize, each screenshot checked for
/// what it must show and kept in the test output ("screenshots/") for people to look at.
/// </summary>
[Collection("Engine")]
public sealed partial class DemoWindowTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>The reel window on the 960 × 540 landscape screen.</summary>
    private static readonly (int Left, int Top, int Right, int Bottom) Reels = (240, 130, 720, 420);

    [WindowFact]
    public void The_lobby_the_slot_game_and_the_wheel_show_their_tiles_reels_spins_wins_and_prizes()
    {
        // A new folder for each run keeps saves and downloads of earlier runs out, so the games
        // really have to be downloaded.
        var root = Path.Combine(Path.GetTempPath(), "corvel-demo-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Shots);
        using var game = new GameServer.GameServer(new GameServerOptions { IPv6 = false, WebSocket = false, Random = new System.Random(11) });
        game.Start();
        using var server = new Content.Serve.ContentServer(BootContent.Shared.Server, 0).Start();
        using var log = new LogCapture();
        using var host = new RaylibHost(
            new HostOptions { Paths = new EnginePaths(Path.Combine(root, "save"), Path.Combine(root, "package"), Path.Combine(root, "data")), ScreenWidth = 540, ScreenHeight = 960 },
            new WindowOptions { Audio = false, VSync = false, Resizable = false });
        try
        {
            // The order matters: the package is copied first, because the configuration that
            // PointAt changes lies inside the copy, and the boot scene is built last, when the
            // addresses are in place.
            BootRun.ForgetEarlierWorlds();
            BootContent.CopyTree(BootContent.Shared.CurrentPackage, Application.streamingAssetsPath);
            DemoConfig.PointAt(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName), [server.BaseUrl], "127.0.0.1:" + game.TcpPort, UpdateManager.UpdateFromServer);
            BootScene.Build();
            bool Logged(string line) => log.Lines.Any(l => l.Text == line);
            RunUntil(host, () => Logged("lobby shown") && Text("Lobby/Safe/View/TopBar/Purse/Balance") == "10,000", 40, "the lobby with the balance");
            RunUntil(host, () => Text("Lobby/Safe/View/Games/Viewport/Content/Tile_game_slots/Action/Label").StartsWith("Download", StringComparison.Ordinal), 10, "the slot tile");
            Frames(host, 20);

            var lobby = Shot(host, "lobby.png");
            // The mask turns the window to landscape: the 1280 × 720 layout at three quarters.
            Assert.Equal((960, 540), (lobby.width, lobby.height));
            // Four gold tile frames side by side, the balance in light gold, the lobby's logo ribbon.
            foreach (var x in new[] { 52, 277, 502, 727 })
            {
                // Each box is 16 by 40, or 640 pixels, and more than 60 of them must be gold; the
                // four frames stand 225 apart.
                Assert.True(Count(lobby, x - 8, 300, x + 8, 340, IsGold) > 60, $"a tile frame at x {x}");
            }

            Assert.True(Count(lobby, 440, 15, 570, 55, IsLightGold) > 60, "the balance is written in the purse");
            Assert.True(Count(lobby, 70, 415, 200, 455, c => c.g > 150 && c.r < 120) > 500, "the slot tile's green download button");
            Assert.True(Count(lobby, 340, 110, 620, 160, c => c.r > 180 && c.g < 80) > 1000, "the logo's red ribbon");

            // The game is entered through the script's own function, not by a click, so no pointer
            // position is needed.
            Call("GameMain.Enter('game_slots')");
            RunUntil(host, () => Logged("slots: started"), 30, "the slot game after its download");
            Frames(host, 20);
            // Kept for later: the win picture is measured against this one.
            var idle = Shot(host, "slots.png");
            Assert.True(Count(idle, Reels.Left, Reels.Top, Reels.Right, Reels.Bottom, c => c.r > 230 && c.g > 220 && c.b > 200) > 5000, "the reels' light strips");
            Assert.True(Count(idle, 810, 190, 920, 300, c => c.r > 200 && c.g < 90 && c.b < 120) > 3000, "the red spin button");

            // This is spin 1 of the count below. The two pictures are taken while it still runs,
            // two frames apart, so moving reels must differ.
            Call("GameMain.Game().Spin()");
            Frames(host, 8);
            var first = Shot(host, "slots-spinning.png");
            host.RunFrame();
            host.RunFrame();
            var second = Shot(host, "slots-spinning-2.png");
            Assert.True(Differing(first, second, Reels.Left, Reels.Top, Reels.Right, Reels.Bottom) > 2000, "the reels move between frames");

            // Spins until one wins, then looks while the winning cells glow.
            var spins = 1;
            // Each pass waits for the running spin to be logged and starts another only if it
            // lost. Reaching 40 ends the loop and fails the assertion after it.
            while (!WonLast(log) && spins < 40)
            {
                // Equality is enough, because the next spin is not started before this one has
                // been logged.
                RunUntil(host, () => Spins(log) == spins, 20, "spin " + spins);
                // Leaving here starts no further spin, which would take the glow off the winning
                // cells before the picture.
                if (WonLast(log))
                {
                    break;
                }

                Frames(host, 4);
                Call("GameMain.Game().Spin()");
                spins++;
            }

            Assert.True(spins < 40, "a win within forty spins");
            var win = Shot(host, "slots-win.png");
            // The reel symbols may have gold of their own, so the win must show over 400 more such
            // pixels than the idle reels in the same rectangle.
            Assert.True(Count(win, Reels.Left, Reels.Top, Reels.Right, Reels.Bottom, c => c.r > 240 && c.g > 180 && c.b < 110) > Count(idle, Reels.Left, Reels.Top, Reels.Right, Reels.Bottom, c => c.r > 240 && c.g > 180 && c.b < 110) + 400,
                "the winning cells glow gold");

            Call("GameMain.Back()");
            Call("GameMain.Enter('game_wheel')");
            RunUntil(host, () => Logged("wheel: started"), 30, "the wheel after its download");
            Frames(host, 20);
            var wheel = Shot(host, "wheel.png");
            // The disc's twelve coloured segments around (390, 285) and the red pointer above it.
            Assert.True(Count(wheel, 200, 100, 580, 470, c => c.b > 200 && c.r < 120) > 2000, "the wheel's blue segments");
            Assert.True(Count(wheel, 200, 100, 580, 470, c => c.g > 180 && c.r < 120 && c.b < 150) > 2000, "the wheel's green segments");
            Assert.True(Count(wheel, 370, 35, 410, 95, c => c.r > 170 && c.g < 60) > 200, "the pointer");
            Call("GameMain.Game().Spin()");
            // The pattern is false both while the panel does not exist and while it is hidden.
            RunUntil(host, () => GameObject.Find("Lobby/Safe/Game/Wheel/PrizePanel") is { activeInHierarchy: true }, 30, "the prize panel");
            Frames(host, 12);
            var prize = Shot(host, "wheel-prize.png");
            // The box around the coin is 80 by 75, or 6,000 pixels, so over a quarter of it must
            // be gold.
            Assert.True(Count(prize, 440, 185, 520, 260, IsGold) > 1500, "the prize panel's coin");
            Assert.True(Count(prize, 320, 300, 640, 340, IsLightGold) > 300, "the prize written on the panel");
            Assert.Empty(log.Errors);
        }
        finally
        {
            // The host is closed here because its folders lie under root and are deleted next. A
            // folder that can't be deleted is left behind, as that says nothing about the demo.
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
    /// The line is logged once for a finished spin, so the number of matches is the number of spins
    /// done.
    /// </summary>
    private static int Spins(LogCapture log) => log.Lines.Count(l => SpinLine().IsMatch(l.Text ?? ""));

    /// <summary>
    /// Looks at the latest spin line only: "win 250" gives true, "win 0" false, and a log without a
    /// spin yet gives false as well.
    /// </summary>
    private static bool WonLast(LogCapture log) =>
        log.Lines.Select(l => SpinLine().Match(l.Text ?? "")).LastOrDefault(m => m.Success) is { } last && last.Groups[1].Value != "0";

    private static void Call(string lua) => XLuaManager.Instance.SafeDoString(lua);

    private static string Text(string path) => GameObject.Find(path)?.GetComponent<Engine.UI.Text>()?.text ?? "";

    private static void Frames(RaylibHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Measures real time, since the servers answer in real time and not by frames. The condition
    /// is tested before the deadline, so one that already holds passes without a frame.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> condition, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + what);
            host.RunFrame();
        }
    }

    /// <summary>
    /// The picture goes through a file so that it stays for people to look at; a later run
    /// overwrites it. The 1 by 1 texture takes the size of the loaded image, which the lobby check
    /// reads.
    /// </summary>
    private static Texture2D Shot(RaylibHost host, string name)
    {
        var file = Path.Combine(Shots, name);
        host.SaveScreenshot(file);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(file)));
        return image;
    }

    /// <summary>The pixel at window coordinates (x right, y down from the top-left).</summary>
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel32(x, shot.height - 1 - y);

    /// <summary>
    /// Right and bottom are not included: the Reels rectangle covers 480 by 290, or 139,200 pixels.
    /// The rectangle must lie inside the picture, as nothing is clipped here.
    /// </summary>
    private static int Count(Texture2D shot, int left, int top, int right, int bottom, Func<Color32, bool> test)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += test(At(shot, x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Adds up the differences of the three channels: a change of 20 in each makes 60 and is not
    /// counted, 61 is. Faint changes in shading are left out that way.
    /// </summary>
    private static int Differing(Texture2D a, Texture2D b, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var (p, q) = (At(a, x, y), At(b, x, y));
                count += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60 ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// The last condition asks for a clear gap between red and blue: (175, 115, 100) meets the
    /// first three but fails it, as 175 is not above 180.
    /// </summary>
    private static bool IsGold(Color32 c) => c.r > 170 && c.g > 110 && c.b < 120 && c.r > c.b + 80;

    /// <summary>
    /// Brighter than IsGold asks for, but with more blue allowed: (230, 190, 130) passes here and
    /// fails there. A strong gold such as (230, 190, 100) passes both.
    /// </summary>
    private static bool IsLightGold(Color32 c) => c.r > 220 && c.g > 180 && c.b < 160;

    /// <summary>
    /// Only the win is captured, so group 1 is the amount won.
    /// </summary>
    [GeneratedRegex(@"^slots: spin \d+ bet \d+ win (\d+) balance \d+$")]
    private static partial Regex SpinLine();
}
