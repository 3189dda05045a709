namespace Corvel.Shell.Tests.Games;

/// <summary>The decisions a plinko run is given: the slot it ends in, and the bonus peg touched exactly when asked.</summary>
public sealed class PlinkoLineDataTests
{
    private const int Seeds = 400;

    public static TheoryData<int, int, bool> Outcomes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var lines in new[] { 8, 10, 12 })
        {
            for (var pos = 0; pos <= lines; pos++)
            {
                data.Add(lines, pos, false);
                if (pos >= 2 && pos <= lines - 2)
                {
                    data.Add(lines, pos, true);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_seed_gives_one_decision_per_row_ends_in_the_slot_and_passes_the_bonus_peg_exactly_when_asked(int lines, int pos, bool hit)
    {
        var distinct = new HashSet<string>();
        for (var seed = 0; seed < Seeds; seed++)
        {
            var decisions = PlinkoLineDataCreator.GetLineData(lines, pos, hit, new Random(seed));

            Assert.Equal(lines, decisions.Count);
            Assert.Equal(pos, decisions.Count(left => !left));
            Assert.Equal(hit, PassesBonusPeg(decisions));
            distinct.Add(string.Concat(decisions.Select(left => left ? 'L' : 'R')));
        }

        // Only the straight runs to the outer slots have a single path.
        Assert.True(pos is 0 || pos == lines || distinct.Count > 1, $"{distinct.Count} distinct paths");
        Assert.Equal(PlinkoLineDataCreator.GetLineData(lines, pos, hit, new Random(7)), PlinkoLineDataCreator.GetLineData(lines, pos, hit, new Random(7)));
    }

    [Fact]
    public void The_bonus_run_starts_with_two_lefts_and_two_rights_and_the_straight_runs_need_no_rebalance()
    {
        for (var seed = 0; seed < Seeds; seed++)
        {
            var bonus = PlinkoLineDataCreator.GetLineData(8, 4, true, new Random(seed));
            Assert.Equal(2, bonus.Take(4).Count(left => left));
            Assert.Equal(4, bonus.Count(left => !left));
        }

        Assert.All(PlinkoLineDataCreator.GetLineData(12, 0, false), Assert.True);
        Assert.All(PlinkoLineDataCreator.GetLineData(12, 12, false), Assert.False);
    }

    [Fact]
    public void The_rebalance_moves_a_run_off_the_bonus_peg_by_swapping_one_of_its_first_four_decisions_with_a_later_one()
    {
        // Without the rebalance 8 rows into slot 4 pass the bonus peg on about 51% of the shuffles
        // (C(4,2)·C(4,2)/C(8,4) = 36/70); the rebalance swaps exactly one early decision with a later one.
        var seen = new Dictionary<int, int>();
        for (var seed = 0; seed < Seeds; seed++)
        {
            var decisions = PlinkoLineDataCreator.GetLineData(8, 4, false, new Random(seed));
            var earlyLefts = decisions.Take(4).Count(left => left);
            seen[earlyLefts] = seen.GetValueOrDefault(earlyLefts) + 1;
        }

        Assert.False(seen.ContainsKey(2));
        Assert.True(seen.GetValueOrDefault(1) + seen.GetValueOrDefault(3) > Seeds * 0.9, "the runs moved off the bonus peg have one or three early lefts");
    }

    [Theory]
    [InlineData(8, 9, false)]
    [InlineData(8, -1, false)]
    [InlineData(8, 1, true)]
    [InlineData(8, 7, true)]
    [InlineData(3, 1, false)]
    public void An_outcome_the_board_cannot_have_is_refused_with_a_clear_error(int lines, int pos, bool hit)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => PlinkoLineDataCreator.GetLineData(lines, pos, hit));
        Assert.Contains(lines < 4 ? "at least 4 rows" : "ends in a slot from", error.Message, StringComparison.Ordinal);
    }

    /// <summary>A run passes the middle peg of row 5 when two of its first four decisions are lefts.</summary>
    private static bool PassesBonusPeg(IReadOnlyList<bool> decisions) => decisions.Take(4).Count(left => left) == 2;
}
