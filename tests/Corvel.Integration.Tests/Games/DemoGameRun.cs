using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.UI;
using Corvel.GameServer;
using Corvel.Integration.Tests.Boot;

namespace Corvel.Integration.Tests.Games;

/// <summary>
/// The demo on the headless host against the real content server and the real demo game server, booted to
/// the lobby with the player logged in; a game is entered through its tile as a player does.
/// </summary>
internal sealed class DemoGameRun : IDisposable
{
    public const string Player = "player";

    public DemoGameRun(int seed)
    {
        Game = new GameServer.GameServer(new GameServerOptions { IPv6 = false, WebSocket = false, Random = new System.Random(seed) });
        Game.Start();
        Run = new BootRun(BootContent.Shared.CurrentPackage, gameServer: "127.0.0.1:" + Game.TcpPort);
        Run.Start();
        Assert.True(Run.RunUntil(() => Run.Logged("lobby shown") && Text("Lobby/Safe/View/TopBar/Purse/Balance") == "10,000", 40), "the lobby with the balance");
    }

    public GameServer.GameServer Game { get; }

    public BootRun Run { get; }

    /// <summary>The player's balance in the server's ledger.</summary>
    public long Ledger => Game.Ledger.Find(Player)!.Balance;

    public static string Coins(long coins) => coins.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Enters <paramref name="game"/> ("game_plinko") through its tile, downloading it, and waits for the line its start logs.</summary>
    public void Enter(string game, string started)
    {
        var action = "Lobby/Safe/View/Games/Viewport/Content/Tile_" + game + "/Action";
        Assert.True(Run.RunUntil(() => Text(action + "/Label").StartsWith("Download ", StringComparison.Ordinal), 10), game + "'s tile offers the download");
        Run.Click(Find<Button>(action));
        Assert.True(Run.RunUntil(() => Run.Logged(started), 30), game + " starts once downloaded");
    }

    /// <summary>Presses the back key and waits until the lobby is back.</summary>
    public void Back(string game)
    {
        Run.Input.PressKey(KeyCode.Escape);
        Assert.True(Run.RunUntil(() => Run.Logged("lobby: back from " + game), 5), "the back key returns to the lobby");
    }

    public static T Find<T>(string path) where T : Component =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    public static string Text(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text ?? "";

    public void Dispose()
    {
        Run.Dispose();
        Game.Dispose();
    }
}
