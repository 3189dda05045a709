/*
 * Runs a real server for each test and plays against it through DemoClient, comparing the replies
 * with the server's own ledger. The tests cover accepted rounds in each game, refused bets and
 * malformed requests, the daily wheel, and the published rules. A hand-moved clock decides the
 * wheel's day and a seeded random source feeds the games. Accounts are told apart by login name,
 * which is also the key used to look them up in the ledger.
 */
using Corvel.GameServer.Protocol;
using Google.Protobuf;

namespace Corvel.GameServer.Tests;

/// <summary>The player's requests over a real loopback connection: what the server refuses, and that what it accepts is what its ledger holds.</summary>
public sealed class PlayerRequestTests : IDisposable
{
    /// <summary>
    /// Starts one hour before midnight UTC, so the wheel test can cross into the next day with a
    /// small move.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 25, 23, 0, 0, TimeSpan.Zero));
    private readonly GameServer server;

    public PlayerRequestTests()
    {
        // The fixed seed keeps the draws repeatable, which the bounds on the number of wins rely
        // on.
        server = new GameServer(new GameServerOptions { IPv6 = false, WebSocket = false, Random = new Random(5), Time = clock });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    [Fact]
    public void Every_round_moves_the_balance_by_win_minus_bet_and_the_ledger_agrees_after_each()
    {
        using var client = new DemoClient(server);
        var login = client.Login("ada");
        Assert.Equal((Result.Ok, "ada", GameSession.StartBalance), (login.Result, login.Name, login.Balance));
        var balance = login.Balance;
        var wins = 0;
        for (var i = 0; i < 60; i++)
        {
            var spin = client.Spin(100);
            Assert.Equal(Result.Ok, spin.Result);
            Assert.Equal(15, spin.Symbols.Count);
            Assert.Equal(spin.Lines.Sum(l => l.Win), spin.Win);
            // The expected balance is carried from reply to reply, so an error in any single round
            // shows at that round and not just in the final sum.
            Assert.Equal(balance - 100 + spin.Win, spin.Balance);
            Assert.Equal(spin.Balance, server.Ledger.Find("ada")!.Balance);
            wins += spin.Win > 0 ? 1 : 0;
            balance = spin.Balance;
        }

        var drop = client.Ask(Code.PlinkoDrop, new PlinkoDropRequest { Bet = 50, Rows = 12, Ball = 7 }, PlinkoDropReply.Parser);
        Assert.Equal((Result.Ok, 7, 12), (drop.Result, drop.Ball, drop.Path.Count));
        // The ball's slot is the number of steps to the right: a path of 12 steps with 5 to the
        // right ends in slot 5.
        Assert.Equal(drop.Path.Count(right => right), drop.Slot);
        // The multiplier is sent in tenths to stay in whole numbers: 13 tenths on a bet of 50 pays
        // 50 * 13 / 10 = 65.
        Assert.Equal(50L * drop.MultiplierTenths / 10, drop.Win);
        Assert.Equal(balance - 50 + drop.Win, drop.Balance);

        var keno = client.Ask(Code.KenoPlay, new KenoPlayRequest { Bet = 20, Picks = { 3, 17, 80 } }, KenoPlayReply.Parser);
        // Duplicates and numbers outside 1 to 80 are not counted, so reaching 20 needs that many
        // different valid numbers.
        Assert.Equal(20, keno.Drawn.Distinct().Count(n => n is >= 1 and <= 80));
        Assert.Equal(new[] { 3, 17, 80 }.Where(keno.Drawn.Contains), keno.Hits);
        Assert.Equal(drop.Balance - 20 + keno.Win, keno.Balance);
        Assert.Equal(keno.Balance, server.Ledger.Find("ada")!.Balance);
        // At least one winning and one losing round must have occurred, otherwise the loop would
        // have checked only one side of the balance rule.
        Assert.InRange(wins, 1, 59);
    }

    /// <summary>
    /// Bets run from 10 to 1000 in steps of 10. The refused ones are negative, zero, too small, off
    /// the step, just above the limit, and the largest long, where careless arithmetic would
    /// overflow. 1000 is a valid bet and fails only for lack of coins.
    /// </summary>
    public static TheoryData<long, Result> Bets => new()
    {
        { -100, Result.BadBet }, { 0, Result.BadBet }, { 5, Result.BadBet }, { 15, Result.BadBet }, { 1010, Result.BadBet },
        { long.MaxValue, Result.BadBet }, { 1000, Result.InsufficientBalance },
    };

    [Theory]
    [MemberData(nameof(Bets))]
    public void A_bet_outside_the_rules_or_beyond_the_balance_is_refused_in_every_game_and_moves_nothing(long bet, Result expected)
    {
        using var client = new DemoClient(server);
        client.Login("bo");
        if (expected == Result.InsufficientBalance)
        {
            // Down to 500 coins: a fresh account holds 10 000, well above the table's limit.
            Drain(client, 500);
        }

        var before = server.Ledger.Find("bo")!;
        Assert.Equal(expected, client.Spin(bet).Result);
        Assert.Equal(expected, client.Ask(Code.PlinkoDrop, new PlinkoDropRequest { Bet = bet, Rows = 8 }, PlinkoDropReply.Parser).Result);
        Assert.Equal(expected, client.Ask(Code.KenoPlay, new KenoPlayRequest { Bet = bet, Picks = { 1 } }, KenoPlayReply.Parser).Result);
        var after = server.Ledger.Find("bo")!;
        Assert.Equal((before.Balance, before.Rounds), (after.Balance, after.Rounds));
    }

    [Fact]
    public void Requests_without_a_login_with_broken_bodies_or_outside_a_games_rules_are_refused()
    {
        using var client = new DemoClient(server);
        Assert.Equal(Result.NotLoggedIn, client.Spin(100).Result);
        Assert.Equal(Result.NotLoggedIn, client.Ask(Code.WheelSpin, new WheelSpinRequest(), WheelSpinReply.Parser).Result);
        Assert.Equal(Result.BadName, client.Login("").Result);
        Assert.Equal(Result.BadName, client.Login(new string('x', 33)).Result);
        Assert.Equal(Result.BadName, client.Login("a\nb").Result);

        client.Login("cy");
        // Each byte has its continuation bit set, so the body ends in the middle of a protobuf
        // number and cannot be parsed.
        Assert.Equal(Result.BadRequest, SlotSpinReply.Parser.ParseFrom(client.AskRaw(Code.SlotSpin, [0xFF, 0xFF, 0xFF])).Result);
        // Nine rows lies between the allowed 8, 10 and 12, so a plain range check would not be
        // enough.
        Assert.Equal(Result.BadRequest, client.Ask(Code.PlinkoDrop, new PlinkoDropRequest { Bet = 100, Rows = 9 }, PlinkoDropReply.Parser).Result);
        // The picks are, in order: none, below the range, above the range, a repeated number, and
        // eleven numbers where ten is the most.
        foreach (var picks in new[] { Array.Empty<int>(), [0], [81], [4, 4], Enumerable.Range(1, 11).ToArray() })
        {
            Assert.Equal(Result.BadRequest, client.Ask(Code.KenoPlay, new KenoPlayRequest { Bet = 100, Picks = { picks } }, KenoPlayReply.Parser).Result);
        }

        Assert.Equal((GameSession.StartBalance, 0L), (server.Ledger.Find("cy")!.Balance, server.Ledger.Find("cy")!.Rounds));
    }

    [Fact]
    public void The_wheel_turns_once_a_utc_day_and_its_prize_is_credited()
    {
        using var client = new DemoClient(server);
        // Zero tells a new account that the wheel can be turned now.
        Assert.Equal(0, client.Login("di").NextWheelUnix);

        var spin = client.Ask(Code.WheelSpin, new WheelSpinRequest(), WheelSpinReply.Parser);
        Assert.Equal(Result.Ok, spin.Result);
        Assert.Equal(GameSession.StartBalance + spin.Prize, spin.Balance);
        var midnight = new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(midnight.ToUnixTimeSeconds(), spin.NextWheelUnix);

        // One second before midnight is still the same day, so the spin is refused and the balance
        // keeps the first prize.
        clock.Now = midnight.AddSeconds(-1);
        var again = client.Ask(Code.WheelSpin, new WheelSpinRequest(), WheelSpinReply.Parser);
        Assert.Equal((Result.AlreadySpun, spin.Balance), (again.Result, again.Balance));

        // The new day starts exactly at midnight, so the time announced in NextWheelUnix is itself
        // already allowed.
        clock.Now = midnight;
        Assert.Equal(Result.Ok, client.Ask(Code.WheelSpin, new WheelSpinRequest(), WheelSpinReply.Parser).Result);
    }

    [Fact]
    public void The_rules_carry_the_tables_and_the_plain_login_reaches_the_same_account()
    {
        using var client = new DemoClient(server);
        var rules = client.Ask(Code.Rules, new RulesRequest(), RulesReply.Parser);
        Assert.Equal((10L, 1000L, 10L), (rules.MinBet, rules.MaxBet, rules.BetStep));
        Assert.Equal(10 * 5, rules.SlotLines.Count);
        Assert.Equal([8, 10, 12], rules.Plinko.Select(t => t.Rows));
        Assert.Equal(Enumerable.Range(1, 10), rules.Keno.Select(t => t.Spots));
        Assert.Equal(12, rules.WheelPrizes.Count);

        client.Login("ed");
        client.Spin(10);
        using var plain = new DemoClient(server);
        // The plain login sends the bare UTF-8 name instead of a protobuf message, and its reply
        // holds the balance as a big-endian 64-bit number at byte 8.
        var reply = plain.AskRaw((Code)FrameCodes.Login, "ed"u8.ToArray());
        Assert.Equal(server.Ledger.Find("ed")!.Balance, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(reply.AsSpan(8)));
    }

    /// <summary>
    /// Plays keno until the balance of "bo" is at most the given amount; the name is fixed, so the
    /// client must be logged in as "bo". Wins can push the balance up again, so the number of
    /// rounds is not known and the guard stops an endless run.
    /// </summary>
    private void Drain(DemoClient client, long to)
    {
        for (var guard = 0; server.Ledger.Find("bo")!.Balance > to && guard < 10_000; guard++)
        {
            var balance = server.Ledger.Find("bo")!.Balance;
            // Bets the distance to the target, rounded down to the step and kept within the
            // limits: with a target of 500, a balance of 10 000 bets 1000, 537 bets 30, and 505
            // bets the minimum of 10 and may end at 495.
            client.Ask(Code.KenoPlay, new KenoPlayRequest { Bet = Math.Clamp((balance - to) / 10 * 10, 10, 1000), Picks = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 } }, KenoPlayReply.Parser);
        }

        Assert.InRange(server.Ledger.Find("bo")!.Balance, 0, to);
    }
}
