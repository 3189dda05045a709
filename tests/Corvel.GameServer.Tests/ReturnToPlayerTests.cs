/*
 * Checks the returns of slot, plinko and keno twice: the exact figure against the documented one,
 * then the mean of 200,000 drawn rounds against the exact figure. A key such as "plinko 8" goes to
 * Game, which gives the exact return and a delegate that plays one round, and to ExactDeviation,
 * which gives a spread for the tolerance. Two more tests draw plinko's bonus peg and the lucky
 * wheel directly. The random generators have fixed seeds, so a failure can be repeated.
 */
using Corvel.GameServer.Games;

namespace Corvel.GameServer.Tests;

/// <summary>Each game's documented return to player is what its rules give, and what many drawn rounds pay back.</summary>
public sealed class ReturnToPlayerTests
{
    /// <summary>The figures of docs/demo-server.md.</summary>
    public static TheoryData<string, double> Documented => new()
    {
        { "slot", 0.9657 },
        { "plinko 8", 0.9739 }, { "plinko 10", 0.9460 }, { "plinko 12", 0.9395 },
        { "keno 1", 0.9250 }, { "keno 2", 0.9320 }, { "keno 3", 0.9158 }, { "keno 4", 0.9172 }, { "keno 5", 0.9370 },
        { "keno 6", 0.9291 }, { "keno 7", 0.9504 }, { "keno 8", 0.9039 }, { "keno 9", 0.9544 }, { "keno 10", 0.9135 },
    };

    [Theory]
    [MemberData(nameof(Documented))]
    public void The_documented_return_is_the_rules_exact_one_and_drawn_rounds_land_within_four_standard_errors(string game, double documented)
    {
        const int rounds = 200_000;
        const long bet = 100;
        // The seed is folded from the key's characters because string.GetHashCode differs from
        // process to process.
        var random = new Random(game.Aggregate(17, (hash, c) => hash * 31 + c));
        var (exact, play) = Game(game, random, bet);
        // Both values are rounded to four decimals before they are compared.
        Assert.Equal(documented, exact, 4);

        var multiples = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            multiples[i] = play() / (double)bet;
        }

        var mean = multiples.Average();
        var deviation = Math.Sqrt(multiples.Sum(m => (m - mean) * (m - mean)) / (rounds - 1));
        // The standard error of a mean is the deviation divided by the square root of the round
        // count: a deviation of 2 gives 2 / 447.2 = 0.0045, so a band of about 0.018 either way.
        // Taking the larger deviation keeps the band from shrinking when a rare big win is missing
        // from the sample.
        var error = Math.Max(deviation, ExactDeviation(game)) / Math.Sqrt(rounds);
        Assert.InRange(mean, exact - 4 * error, exact + 4 * error);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    public void A_plinko_bonus_lights_only_the_fifth_rows_middle_peg_on_paths_that_meet_it_one_drop_in_twenty(int rows)
    {
        var random = new Random(rows);
        var drops = Enumerable.Range(0, 40_000).Select(_ => PlinkoGame.Play(random, rows, 100)).ToArray();

        var bonus = drops.Where(d => d.BonusRow >= 0).ToArray();
        Assert.All(bonus, d =>
        {
            // Rows and pegs count from 0, so (4, 2) is the middle of the fifth row's five pegs,
            // reached by two rights in four steps.
            Assert.Equal((4, 2), (d.BonusRow, d.BonusPeg));
            Assert.Equal(2, d.Path.Take(4).Count(right => right));
            // Two rights and two lefts are already spent at that peg, which leaves slots 2 to 6
            // for 8 rows.
            Assert.InRange(d.Slot, 2, rows - 2);
            Assert.Equal(PlinkoGame.Multipliers[rows][d.Slot] * 2, d.MultiplierTenths);
        });
        Assert.All(drops.Where(d => d.BonusRow < 0), d => Assert.Equal((-1, PlinkoGame.Multipliers[rows][d.Slot]), (d.BonusPeg, d.MultiplierTenths)));
        // At a rate of 0.05, 40,000 drops have a standard error of about 0.0011, so the band is
        // over four of them wide on either side.
        Assert.InRange(bonus.Length / (double)drops.Length, 0.045, 0.055);
    }

    [Fact]
    public void The_wheel_pays_its_weighted_mean_prize_and_rests_inside_the_segment_it_names()
    {
        var random = new Random(7);
        var spins = Enumerable.Range(0, 100_000).Select(_ => LuckyWheel.Play(random)).ToArray();

        Assert.All(spins, spin =>
        {
            Assert.Equal(LuckyWheel.Prizes[spin.Segment], spin.Prize);
            // The angle stays a tenth of a segment away from both borders.
            Assert.InRange(spin.Angle, (spin.Segment + 0.1) * LuckyWheel.SegmentDegrees, (spin.Segment + 0.9) * LuckyWheel.SegmentDegrees);
        });
        Assert.Equal(LuckyWheel.ExpectedPrize(), spins.Average(s => s.Prize), LuckyWheel.ExpectedPrize() * 0.03);
        Assert.Equal(LuckyWheel.Prizes.Length, spins.Select(s => s.Segment).Distinct().Count());
    }

    private static (double Exact, Func<long> Play) Game(string game, Random random, long bet)
    {
        // "slot" has no second part, so parts[1] is read in the other arms alone.
        var parts = game.Split(' ');
        return parts[0] switch
        {
            "slot" => (SlotGame.ReturnToPlayer(), () => SlotGame.Evaluate(SlotGame.Spin(random), bet).Sum(w => w.Win)),
            "plinko" => (PlinkoGame.ReturnToPlayer(int.Parse(parts[1])), () => PlinkoGame.Play(random, int.Parse(parts[1]), bet).Win),
            _ => (KenoGame.ReturnToPlayer(int.Parse(parts[1])), () => KenoGame.Play(random, Enumerable.Range(1, int.Parse(parts[1])).ToArray(), bet).Win),
        };
    }

    /// <summary>The spread of one round's multiple from the exact distribution, where the rules give it: rare big pays may not turn up in the sample.</summary>
    private static double ExactDeviation(string game)
    {
        var parts = game.Split(' ');
        // The slot gets an empty list, so this method returns 0 and the caller's Math.Max falls
        // back to the sample's deviation.
        var outcomes = parts[0] switch
        {
            "plinko" => PlinkoGame.Outcomes(int.Parse(parts[1])).ToArray(),
            "keno" => KenoGame.Outcomes(int.Parse(parts[1])).ToArray(),
            _ => [],
        };
        var mean = outcomes.Sum(o => o.Probability * o.Multiple);
        return Math.Sqrt(outcomes.Sum(o => o.Probability * (o.Multiple - mean) * (o.Multiple - mean)));
    }
}
