namespace Corvel;

/// <summary>
/// Invents the left/right decisions of a plinko run (true = left, one per row) that end in a given slot
/// (the number of right decisions) and pass the bonus peg, the middle peg of row 5, exactly when asked.
/// </summary>
public static class PlinkoLineDataCreator
{
    /// <summary>Rows above the bonus peg: a run passes it when two of its first four decisions are lefts.</summary>
    private const int BonusDepth = 4;

    // One generator, seeded once: generators made per call from the clock repeat within a clock tick.
    private static readonly Random Shared = new();

    /// <summary>The decisions of a run of <paramref name="lineCount"/> rows ending in slot <paramref name="pos"/> (0 leftmost, <paramref name="lineCount"/> rightmost).</summary>
    public static List<bool> GetLineData(int lineCount, int pos, bool hit)
    {
        lock (Shared)
        {
            return GetLineData(lineCount, pos, hit, Shared);
        }
    }

    /// <summary>As <see cref="GetLineData(int, int, bool)"/>, drawing from <paramref name="random"/>.</summary>
    internal static List<bool> GetLineData(int lineCount, int pos, bool hit, Random random)
    {
        CheckOutcome(lineCount, pos, hit);
        var prefix = new List<bool>();
        var main = new List<bool>(lineCount);
        if (hit)
        {
            prefix.AddRange([true, false, true, false]);
            Shuffle(prefix, random);
            Fill(main, lineCount - pos - 2, pos - 2);
        }
        else
        {
            Fill(main, lineCount - pos, pos);
        }

        Shuffle(main, random);
        if (!hit && PassesBonus(main))
        {
            Rebalance(main, random);
        }

        prefix.AddRange(main);
        return prefix;
    }

    /// <summary>Whether the first four decisions take the ball over the bonus peg (two lefts, two rights).</summary>
    internal static bool PassesBonus(IReadOnlyList<bool> decisions) =>
        decisions.Count >= BonusDepth && decisions.Take(BonusDepth).Count(left => left) == 2;

    private static void CheckOutcome(int lineCount, int pos, bool hit)
    {
        if (hit && (pos < 2 || pos > lineCount - 2))
        {
            throw new ArgumentOutOfRangeException(nameof(pos), pos,
                $"a run that touches the bonus peg ends in a slot from 2 to {lineCount - 2} on a board of {lineCount} rows");
        }

        if (!hit && lineCount < BonusDepth)
        {
            throw new ArgumentOutOfRangeException(nameof(lineCount), lineCount, $"a board has at least {BonusDepth} rows");
        }

        if (pos < 0 || pos > lineCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pos), pos, $"a run on a board of {lineCount} rows ends in a slot from 0 to {lineCount}");
        }
    }

    private static void Fill(List<bool> decisions, int lefts, int rights)
    {
        decisions.AddRange(Enumerable.Repeat(true, lefts));
        decisions.AddRange(Enumerable.Repeat(false, rights));
    }

    /// <summary>Fisher–Yates from the end.</summary>
    private static void Shuffle(List<bool> decisions, Random random)
    {
        for (var n = decisions.Count; n >= 2; n--)
        {
            var k = random.Next(n);
            (decisions[n - 1], decisions[k]) = (decisions[k], decisions[n - 1]);
        }
    }

    /// <summary>Swaps one of the first four decisions with a later, different one, so the run misses the bonus peg.</summary>
    private static void Rebalance(List<bool> decisions, Random random)
    {
        if (TrySwap(decisions, random.Next(BonusDepth)))
        {
            return;
        }

        for (var r = 0; r < BonusDepth; r++)
        {
            if (TrySwap(decisions, r))
            {
                return;
            }
        }
    }

    private static bool TrySwap(List<bool> decisions, int r)
    {
        for (var j = BonusDepth; j < decisions.Count; j++)
        {
            if (decisions[j] != decisions[r])
            {
                (decisions[r], decisions[j]) = (decisions[j], decisions[r]);
                return true;
            }
        }

        return false;
    }
}
