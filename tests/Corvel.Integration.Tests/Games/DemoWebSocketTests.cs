/*
 * Boots the demo with the game server's WebSocket address in place of a host and port, then logs
 * in and spins once over that connection.
 */
using Corvel.Engine.UI;
using Corvel.GameServer;
using Corvel.Integration.Tests.Boot;

namespace Corvel.Integration.Tests.Games;

/// <summary>The lobby over the game server's WebSocket listener, chosen by a "ws://" address in config.bytes.</summary>
[Collection("Engine")]
public sealed class DemoWebSocketTests
{
    [Fact]
    public void A_ws_address_in_the_config_logs_the_lobby_in_over_WebSocket_and_spins_there()
    {
        // With TCP turned off the lobby can reach this server only through its WebSocket listener,
        // so a login can't succeed over the other transport.
        using var game = new GameServer.GameServer(new GameServerOptions { IPv6 = false, Tcp = false, Random = new System.Random(3) });
        game.Start();
        using var run = new BootRun(BootContent.Shared.CurrentPackage, gameServer: game.WebSocketUri.ToString());
        run.Start();
        Assert.True(run.RunUntil(() => DemoScreen.Text(DemoScreen.Lobby + "/TopBar/Purse/Balance") == "10,000", 40), "the lobby logs in over WebSocket");
        // Single also fails when there is no session or more than one.
        Assert.True(game.Sessions.Single().IsWebSocket);

        run.Click(DemoScreen.Find<Button>(DemoScreen.Lobby + "/Games/Viewport/Content/Tile_game_slots/Action"));
        Assert.True(run.RunUntil(() => run.Logged("slots: started"), 30), "the slot game starts");
        run.Click(DemoScreen.Find<Button>("Lobby/Safe/Game/Slots/Spin"));
        Assert.True(run.RunUntil(() => run.Lines.Any(l => l.StartsWith("slots: spin 1 ", StringComparison.Ordinal)), 20), "a spin over WebSocket");
        // The logged line ends with the balance as plain digits, so it is matched against the
        // ledger's number without the separators that the purse shows.
        Assert.EndsWith(" balance " + game.Ledger.Find("player")!.Balance, run.Lines.First(l => l.StartsWith("slots: spin 1 ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Empty(run.Test.Errors);
    }
}
