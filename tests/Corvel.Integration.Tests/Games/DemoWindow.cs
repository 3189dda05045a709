using Corvel.App.Demo;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.GameServer;
using Corvel.Integration.Tests.Boot;

namespace Corvel.Integration.Tests.Games;

/// <summary>
/// The demo in a real 540×960 window, paced by the wall clock because its peers are real: the built sample
/// content on the content server, the demo game server, the boot up to the lobby with the player's balance.
/// A game is entered as the lobby's tile would, and screenshots are read with window coordinates.
/// </summary>
internal sealed class DemoWindow : IDisposable
{
    private readonly WindowTestHost _window = new(540, 960);
    private readonly ContentServer _content;

    public DemoWindow(int seed)
    {
        Game = new GameServer.GameServer(new GameServerOptions { IPv6 = false, WebSocket = false, Random = new System.Random(seed) });
        Game.Start();
        _content = new ContentServer(BootContent.Shared.Server, 0).Start();
        BootRun.ForgetEarlierWorlds();
        BootContent.CopyTree(BootContent.Shared.CurrentPackage, Application.streamingAssetsPath);
        DemoConfig.PointAt(Path.Combine(Application.streamingAssetsPath, BuildConfig.configFileName), [_content.BaseUrl], "127.0.0.1:" + Game.TcpPort, UpdateManager.UpdateFromServer);
        BootScene.Build();
        RunUntil(() => Logged("lobby shown") && Logged("session: logged in as player, balance 10000"), 40, "the lobby with the balance");
    }

    public GameServer.GameServer Game { get; }

    public IEnumerable<string> Lines => _window.Log.Select(l => l.Text);

    public IEnumerable<string> Errors => _window.Errors;

    public bool Logged(string line) => Lines.Contains(line);

    /// <summary>Enters <paramref name="game"/> ("game_plinko") through its tile, downloading it, and waits for the line its start logs.</summary>
    public void Enter(string game, string started)
    {
        var tile = "Lobby/Safe/View/Games/Viewport/Content/Tile_" + game + "/Action";
        RunUntil(() => Text(tile + "/Label").StartsWith("Download ", StringComparison.Ordinal), 10, game + "'s tile");
        GameObject.Find(tile)!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        RunUntil(() => Logged(started), 30, game + " after its download");
    }

    public void Lua(string chunk) => XLuaManager.Instance.SafeDoString(chunk);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _window.Host.RunFrame();
        }
    }

    public void RunUntil(Func<bool> condition, double seconds, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain for " + what + "; the log ends:\n" + string.Join("\n", Lines.TakeLast(12)));
            _window.Host.RunFrame();
        }
    }

    /// <summary>The window now, kept as pictures/NAME.png beside the test assembly.</summary>
    public Texture2D Shot(string name) => _window.Screenshot(frames: 1, keepAs: name);

    public static string Text(string path) => GameObject.Find(path)?.GetComponent<Engine.UI.Text>()?.text ?? "";

    /// <summary>Pixels inside the window rectangle [left, right) × [top, bottom) that <paramref name="match"/> accepts.</summary>
    public static int Count(Texture2D shot, int left, int top, int right, int bottom, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += match(shot.At(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>Pixels of the rectangle that differ by more than a faint change between two pictures.</summary>
    public static int Differing(Texture2D a, Texture2D b, int left, int top, int right, int bottom) =>
        Enumerable.Range(top, bottom - top).Sum(y => Enumerable.Range(left, right - left).Count(x => !ScreenshotPixels.Near(a.At(x, y), b.At(x, y), 60)));

    public void Dispose()
    {
        _content.Dispose();
        _window.Dispose();
        Game.Dispose();
    }
}
