/*
 * Plays keno through the scene's own buttons and labels, and compares what is shown with the
 * server's ledger and the logged round lines. One test picks eight numbers, draws once, lets
 * automatic rounds run, stops them and leaves the game. Rounds() parses the log afresh at each
 * call and Drawing() builds on it, so the waits depend on the exact wording of those lines.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Integration.Tests.Games;

/// <summary>The keno game played headless against the real servers: numbers picked on the board, the server's draw rolled onto the tray, then automatic rounds.</summary>
[Collection("Engine")]
public sealed partial class KenoPlayTests : IDisposable
{
    private const string Game = "Lobby/Safe/Game/Keno";
    /// <summary>
    /// Distinct numbers within the board's 1 to 80. The expected label, the Pay8 row and the
    /// round's pick count rely on there being eight.
    /// </summary>
    private static readonly int[] Picks = [5, 18, 23, 36, 44, 51, 67, 80];
    private readonly DemoGameRun _demo = new(seed: 30);

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void Eight_picks_meet_the_servers_twenty_balls_hits_light_up_and_automatic_rounds_keep_the_ledger()
    {
        _demo.Enter("game_keno", "keno: started");
        foreach (var n in Picks)
        {
            _demo.Run.Click(DemoGameRun.Find<Button>(Game + "/Board/N" + n));
        }

        Assert.Equal("Picks 8/10", DemoGameRun.Text(Game + "/Picks"));
        Assert.True(_demo.Run.RunUntil(() => GameObject.Find(Game + "/PayTable/Pays/Pay8") is not null, 5), "the pay table of eight picks");
        Assert.Equal("10,000x", DemoGameRun.Text(Game + "/PayTable/Pays/Pay8/Pays"));

        _demo.Run.Click(DemoGameRun.Find<Button>(Game + "/Console/Draw"));
        Assert.True(_demo.Run.RunUntil(() => Rounds().Count == 1, 20), "the draw ends");
        var round = Rounds()[0];
        Assert.Equal((8, 20L), (round.Picks, round.Bet));
        Assert.Equal(_demo.Ledger, round.Balance);
        // The stake of 20 leaves and the win comes in: a win of 60 would end 40 above the start.
        Assert.Equal(GameServer.GameSession.StartBalance - 20 + round.Win, round.Balance);
        Assert.Equal(DemoGameRun.Coins(round.Balance), DemoGameRun.Text(Game + "/Purse/Balance"));

        // Twenty balls on the tray, one ball apart, upright; every hit carries its star, and only the hits.
        var balls = GameObject.Find(Game + "/Draw/Balls")!.transform;
        Assert.Equal(20, balls.childCount);
        var drawn = Enumerable.Range(0, 20).Select(i => int.Parse(balls.GetChild(i).GetComponent<BallMovement>()!.numText!.text, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(20, drawn.Distinct().Count());
        // Positions are in world units, so the local width is scaled first; ball i then lies i
        // widths to the left of ball 0.
        var width = ((RectTransform)balls.GetChild(0)).rect.width * balls.GetChild(0).lossyScale.x;
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(balls.GetChild(0).position.x - i * width, balls.GetChild(i).position.x, 2));
        // DeltaAngle wraps around, so a ball at 359.5 degrees counts as half a degree off and not
        // as far from upright.
        Assert.True(_demo.Run.RunUntil(() => Enumerable.Range(0, 20).All(i => Math.Abs(Mathf.DeltaAngle(0, balls.GetChild(i).eulerAngles.z)) < 1), 2), "every ball turns upright on the tray");
        Assert.Equal(Picks.Count(drawn.Contains), round.Hits);
        // Find returns active objects alone, so a star that is present but switched off counts as
        // unlit.
        Assert.All(Enumerable.Range(1, 80), n => Assert.Equal(Picks.Contains(n) && drawn.Contains(n), GameObject.Find(Game + "/Board/N" + n + "/Star") is not null));
        Assert.Equal($"Hits  {round.Hits}", DemoGameRun.Text(Game + "/Hits"));

        _demo.Run.Click(DemoGameRun.Find<Button>(Game + "/Console/Auto"));
        Assert.True(_demo.Run.RunUntil(() => Rounds().Count >= 3, 30), "automatic rounds follow one another");
        _demo.Run.Click(DemoGameRun.Find<Button>(Game + "/Console/Auto"));
        // A round may still be running when the mode is switched off, so one more is allowed to
        // finish.
        var settled = Rounds().Count;
        Assert.True(_demo.Run.RunUntil(() => Rounds().Count == settled + 1 || !Drawing(), 15), "the automatic mode stops after its round");
        Assert.True(_demo.Run.RunUntil(() => !Drawing(), 15));
        Assert.Equal(_demo.Ledger, Rounds()[^1].Balance);
        Assert.Equal(Rounds().Count, _demo.Game.Ledger.Find(DemoGameRun.Player)!.Rounds);

        _demo.Back("game_keno");
        Assert.True(_demo.Run.RunUntil(() => GameObject.Find("UIRoot/KenoScale") is null, 2), "the game's scale layer goes with it");
        Assert.Equal(DemoGameRun.Coins(_demo.Ledger), DemoGameRun.Text("Lobby/Safe/View/TopBar/Purse/Balance"));
        Assert.Empty(_demo.Run.Test.Errors);
    }

    /// <summary>
    /// A draw counts as running while speed lines outnumber round lines, for example three against
    /// two.
    /// </summary>
    private bool Drawing() => _demo.Run.Lines.Count(l => l.StartsWith("speed = ", StringComparison.Ordinal)) > Rounds().Count;

    private List<(int Picks, int Hits, long Bet, long Win, long Balance)> Rounds() =>
        _demo.Run.Lines.Select(l => RoundLine().Match(l)).Where(m => m.Success)
            .Select(m => (Int(m, 1), Int(m, 2), (long)Int(m, 3), (long)Int(m, 4), long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture))).ToList();

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Anchored at both ends: if the logged wording changes, nothing matches and the waits on
    /// Rounds() run out.
    /// </summary>
    [GeneratedRegex(@"^keno: round \d+ picks (\d+) hits (\d+) bet (\d+) win (\d+) balance (\d+)$")]
    private static partial Regex RoundLine();
}
