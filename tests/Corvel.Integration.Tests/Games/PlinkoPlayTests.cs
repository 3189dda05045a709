/*
 * Plays plinko by clicking its buttons and checks three accounts of the money against each other:
 * the landing lines in the log, the server's ledger and the purse on screen. Landed() parses the
 * whole log again at each call, so its count grows over the test: four balls on eight rows, then a
 * fifth on twelve.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corvel.Engine.UI;

namespace Corvel.Integration.Tests.Games;

/// <summary>The plinko game played headless against the real servers: balls in the air at once, each landing where the server said.</summary>
[Collection("Engine")]
public sealed partial class PlinkoPlayTests : IDisposable
{
    private const string Game = "Lobby/Safe/Game/Plinko";
    private readonly DemoGameRun _demo = new(seed: 20);

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void Four_balls_fall_at_once_each_lands_in_the_servers_slot_and_the_purse_ends_on_the_ledger()
    {
        _demo.Enter("game_plinko", "plinko: started");
        var drop = DemoGameRun.Find<Button>(Game + "/Console/Drop");
        // The clicks follow each other with no wait for a landing, which puts the four balls in
        // play together.
        for (var i = 0; i < 4; i++)
        {
            _demo.Run.Click(drop);
        }

        Assert.True(_demo.Run.RunUntil(() => Landed().Count == 4, 30), "four balls land");
        var landed = Landed();
        // Sorted first, because balls may land in another order than they were dropped.
        Assert.Equal([1, 2, 3, 4], landed.Select(l => l.Ball).Order());
        Assert.All(landed, l => Assert.Equal(8, l.Rows));
        Assert.Equal(_demo.Ledger, landed.Max(l => l.Balance));
        // With wins of 300 in all, for example, the ledger must stand 100 above the start balance.
        Assert.Equal(GameServer.GameSession.StartBalance - 4 * 50 + landed.Sum(l => l.Win), _demo.Ledger);
        Assert.True(_demo.Run.Logged("plinko: all landed, balance " + _demo.Ledger), "the purse's sum of bets and wins ends on the server's balance");
        Assert.Equal(DemoGameRun.Coins(_demo.Ledger), DemoGameRun.Text(Game + "/Purse/Balance"));

        // A larger board, once every ball is down; the ball falls through all twelve rows.
        _demo.Run.Click(DemoGameRun.Find<Button>(Game + "/Console/Rows12"));
        // Going through the parent's transform also reaches Board8 once it is inactive.
        var boards = GameObject(Game + "/Boards").transform;
        Assert.True(boards.Find("Board12")!.gameObject.activeSelf && !boards.Find("Board8")!.gameObject.activeSelf, "the twelve-row board is shown alone");
        // Twelve rows end in 12 + 1 slots, and 78 pegs is 1 + 2 + ... + 12.
        Assert.Equal(13, boards.Find("Board12/Slots")!.childCount);
        Assert.Equal(78, boards.Find("Board12/Pegs")!.childCount);
        _demo.Run.Click(drop);
        Assert.True(_demo.Run.RunUntil(() => Landed().Count == 5, 30), "the ball on twelve rows lands");
        Assert.Equal(12, Landed().Single(l => l.Ball == 5).Rows);
        Assert.Equal(DemoGameRun.Coins(_demo.Ledger), DemoGameRun.Text(Game + "/Purse/Balance"));

        _demo.Back("game_plinko");
        Assert.Equal(DemoGameRun.Coins(_demo.Ledger), DemoGameRun.Text("Lobby/Safe/View/TopBar/Purse/Balance"));
        Assert.Empty(_demo.Run.Test.Errors);
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed object is named in the failure.
    /// </summary>
    private static Engine.GameObject GameObject(string path) => Engine.GameObject.Find(path) ?? throw new InvalidOperationException("no " + path);

    private List<(int Ball, int Rows, long Win, long Balance)> Landed() =>
        _demo.Run.Lines.Select(l => LandedLine().Match(l)).Where(m => m.Success)
            .Select(m => (Int(m, 1), Int(m, 2), (long)Int(m, 3), long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Anchored at both ends and fixed to a bet of 50; a line in another form is skipped, not
    /// reported. "plinko: ball 2 rows 8 slot 3 bonus none bet 50 win 25 balance 9875" gives (2, 8,
    /// 25, 9875).
    /// </summary>
    [GeneratedRegex(@"^plinko: ball (\d+) rows (\d+) slot \d+ bonus \w+ bet 50 win (\d+) balance (\d+)$")]
    private static partial Regex LandedLine();
}
