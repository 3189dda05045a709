/*
 * Plays the demo in one long test whose steps depend on each other: login, first download, twenty
 * spins, a second entry, the wheel and a restart. The game server and the content server run
 * beside the app, and the constructor starts the game server first because its port goes into the
 * app's configuration. Each step clicks a button or presses a key, then runs frames until a log
 * line or a label shows the result. Amounts are compared three ways: the line the script logs, the
 * label on the screen and the server's ledger. Lines stay in the log for the whole test, so a
 * repeated event is awaited by its count.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.Engine.UI;
using Corvel.GameServer;
using Corvel.Integration.Tests.Boot;

namespace Corvel.Integration.Tests.Games;

/// <summary>
/// The demo as a player goes through it, on the headless host against the real content server and the
/// real demo game server: boot, login, the slot game downloaded with progress on its first entry, twenty
/// spins whose balance is the server's ledger each time, back to the lobby, a second entry without a
/// download, and a restart from the settings.
/// </summary>
[Collection("Engine")]
public sealed partial class DemoPlaythroughTests : IDisposable
{
    private const string Lobby = "Lobby/Safe/View";
    /// <summary>
    /// The fixed seed gives the server the same sequence of draws on each run, which the check for
    /// at least one win among the spins relies on.
    /// </summary>
    private readonly GameServer.GameServer _game = new(new GameServerOptions { IPv6 = false, WebSocket = false, Random = new System.Random(2026) });
    private readonly BootRun _run;

    /// <summary>
    /// Only requests whose path contains game_slots are slowed, to 1,048,576 bytes a second; the
    /// boot and the wheel download at full speed.
    /// </summary>
    public DemoPlaythroughTests()
    {
        _game.Start();
        // The game's files come slowly enough for the progress to show over several frames.
        var faults = new FaultPlan(request => request.Path.Contains("game_slots", StringComparison.Ordinal) ? FaultKind.Throttle : FaultKind.None)
        {
            ThrottleBytesPerSecond = 1024 * 1024,
        };
        _run = new BootRun(BootContent.Shared.CurrentPackage, faults, gameServer: "127.0.0.1:" + _game.TcpPort);
    }

    /// <summary>
    /// The app is closed before the server it is connected to.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void A_player_logs_in_downloads_the_slot_game_spins_twenty_times_on_the_servers_ledger_and_restarts()
    {
        _run.Start();
        Assert.True(_run.RunUntil(() => _run.Logged("lobby shown"), 40), "the lobby is shown");
        Assert.True(_run.RunUntil(() => Text(Lobby + "/TopBar/Purse/Balance") == "10,000", 10), "the balance arrives from the server");
        Assert.Equal("player", Text(Lobby + "/TopBar/Name"));
        Assert.Equal(GameSession.StartBalance, _game.Ledger.Find("player")!.Balance);

        var tile = Lobby + "/Games/Viewport/Content/Tile_game_slots";
        Assert.True(_run.RunUntil(() => Text(tile + "/Action/Label").StartsWith("Download ", StringComparison.Ordinal), 10), "the tile offers the download with its size");
        Assert.Matches(@"^Download \d+ KB$", Text(tile + "/Action/Label"));
        _run.Click(Find<Button>(tile + "/Action"));
        // The condition below also takes the samples, as it is evaluated again while frames run.
        // The set keeps distinct values in order: readings of 12, 12 and 57 give a Count of 2 and
        // a Min of 12.
        var percents = new SortedSet<int>();
        Assert.True(_run.RunUntil(() =>
        {
            // A hidden or missing progress bar, or a label without a percentage, adds no sample.
            if (GameObject.Find(tile + "/Progress") is { activeInHierarchy: true } && Percent(Text(tile + "/Progress/Percent")) is { } percent)
            {
                percents.Add(percent);
            }

            return _run.Logged("slots: started");
        }, 30), "the game starts once downloaded");
        Assert.True(percents.Count >= 2 && percents.Min < 100, "the download shows its progress: " + string.Join(", ", percents));
        // While the game is open the lobby's view can't be found by its path; after the back key
        // it must be there and active again.
        Assert.Null(GameObject.Find(Lobby));

        const string slots = "Lobby/Safe/Game/Slots";
        var spin = Find<Button>(slots + "/Spin");
        for (var n = 1; n <= 20; n++)
        {
            _run.Click(spin);
            // The line is looked up by the spin's number, so the line of an earlier spin can't end
            // this wait.
            Assert.True(_run.RunUntil(() => SpinLine(n) is not null, 20), $"spin {n} ends");
            var (bet, win, balance) = SpinLine(n)!.Value;
            // The next spin is not clicked until the checks below are done, so the ledger still
            // stands at this spin's balance and its round count equals n.
            Assert.Equal(_game.Ledger.Find("player")!.Balance, balance);
            Assert.Equal(n, _game.Ledger.Find("player")!.Rounds);
            Assert.Equal(100, bet);
            // The label gets its own short wait, since the purse may follow the logged line by
            // some frames.
            Assert.True(_run.RunUntil(() => Text(slots + "/Purse/Balance") == balance.ToString("N0", CultureInfo.InvariantCulture), 2), $"the purse shows {balance} after spin {n}");
        }

        // Without at least one win the balances above would have been checked on losses alone.
        Assert.Contains(_run.Lines, line => SpinPattern().Match(line) is { Success: true } m && long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 0);

        _run.Input.PressKey(KeyCode.Escape);
        Assert.True(_run.RunUntil(() => _run.Logged("lobby: back from game_slots"), 5), "the back key returns to the lobby");
        Assert.True(GameObject.Find(Lobby)!.activeInHierarchy);
        Assert.Equal(_game.Ledger.Find("player")!.Balance.ToString("N0", CultureInfo.InvariantCulture), Text(Lobby + "/TopBar/Purse/Balance"));
        Assert.True(_run.RunUntil(() => Text(tile + "/Action/Label") == "Play", 5), "a downloaded game is ready to play");

        // Requests served so far, so that Skip leaves only those made from the second entry on.
        var served = _run.Served.Length;
        _run.Click(Find<Button>(tile + "/Action"));
        // The first entry logged the same line, so a plain search would succeed at once; the count
        // has to reach 2.
        Assert.True(_run.RunUntil(() => _run.Lines.Count(l => l == "slots: started") == 2, 10), "the second entry starts the game at once");
        Assert.DoesNotContain(_run.Served.Skip(served), line => line.Contains("game_slots", StringComparison.Ordinal));
        _run.Input.PressKey(KeyCode.Escape);
        Assert.True(_run.RunUntil(() => _run.Lines.Count(l => l == "lobby: back from game_slots") == 2, 5));

        PlayTheWheel();

        _run.Click(Find<Button>(Lobby + "/TopBar/Settings"));
        _run.Click(Find<Button>("Lobby/Safe/SettingsPanel/Box/Restart"));
        Assert.True(_run.RunUntil(() => _run.Lines.Count(l => l == "lobby shown") == 2, 30), "the restart brings the lobby back");
        Assert.True(_run.RunUntil(() => _run.Lines.Count(l => l.StartsWith("session: logged in as player", StringComparison.Ordinal)) == 2, 10), "and logs in again");
        // A lobby left over from before the restart would show up here as a second canvas.
        Assert.Single(Engine.Object.FindObjectsOfType<Canvas>(), c => c.name == "Lobby");
        Assert.Empty(_run.Test.Errors);
    }

    /// <summary>The day's free spin: downloaded on entry, the prize the server drew credited, the balance its ledger's.</summary>
    private void PlayTheWheel()
    {
        var tile = Lobby + "/Games/Viewport/Content/Tile_game_wheel";
        Assert.True(_run.RunUntil(() => Text(tile + "/Action/Label").StartsWith("Download ", StringComparison.Ordinal), 10), "the wheel's tile offers its download");
        // Read before the spin. The spin is free, so the ledger must grow by exactly the prize.
        var before = _game.Ledger.Find("player")!.Balance;
        _run.Click(Find<Button>(tile + "/Action"));
        Assert.True(_run.RunUntil(() => _run.Logged("wheel: started"), 30), "the wheel starts once downloaded");
        _run.Click(Find<Button>("Lobby/Safe/Game/Wheel/Spin"));
        Assert.True(_run.RunUntil(() => _run.Lines.Any(l => l.StartsWith("wheel: spin 1 ", StringComparison.Ordinal)), 30), "the wheel spins and stops");
        // The words are taken by position, counted from 0: "wheel:", "spin" and "1" are 0 to 2,
        // the prize is 6 and the balance 8. A change to the wording of the log line breaks the
        // parsing.
        var line = _run.Lines.First(l => l.StartsWith("wheel: spin 1 ", StringComparison.Ordinal)).Split(' ');
        var (prize, balance) = (long.Parse(line[6], CultureInfo.InvariantCulture), long.Parse(line[8], CultureInfo.InvariantCulture));
        Assert.Contains(prize, Corvel.GameServer.Games.LuckyWheel.Prizes);
        // Comparing the pairs checks two things at once: the old balance plus the prize, and the
        // balance that was logged, both equal the ledger.
        Assert.Equal((before + prize, balance), (_game.Ledger.Find("player")!.Balance, _game.Ledger.Find("player")!.Balance));
        Assert.False(Find<Button>("Lobby/Safe/Game/Wheel/Spin").interactable, "the day's spin is used");
        _run.Input.PressKey(KeyCode.Escape);
        Assert.True(_run.RunUntil(() => _run.Logged("lobby: back from game_wheel"), 5));
    }

    /// <summary>
    /// Throws with the type and the path, so a renamed object fails with its name and not with a
    /// null reference.
    /// </summary>
    private static T Find<T>(string path) where T : Component =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    /// <summary>
    /// Gives "" while the object or its label does not exist, so a wait can poll a screen that is
    /// not built yet.
    /// </summary>
    private static string Text(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text ?? "";

    /// <summary>
    /// "Loading 57%" gives 57; text without digits before a percent sign gives null.
    /// </summary>
    private static int? Percent(string text) => Regex.Match(text, @"(\d+)%") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Null until spin n is logged. "slots: spin 3 bet 100 win 250 balance 10150" gives (100, 250,
    /// 10150) for n = 3; the whole number is compared, so 1 does not match spin 12.
    /// </summary>
    private (long Bet, long Win, long Balance)? SpinLine(int n)
    {
        foreach (var line in _run.Lines)
        {
            if (SpinPattern().Match(line) is { Success: true } m && m.Groups[1].Value == n.ToString(CultureInfo.InvariantCulture))
            {
                return (long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
        }

        return null;
    }

    /// <summary>
    /// Groups 1 to 4 are the spin, bet, win and balance. The anchors reject a line with anything
    /// before or after them, and the amounts must be plain digits without separators.
    /// </summary>
    [GeneratedRegex(@"^slots: spin (\d+) bet (\d+) win (\d+) balance (\d+)$")]
    private static partial Regex SpinPattern();
}
