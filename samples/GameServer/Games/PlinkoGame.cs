namespace Corvel.GameServer.Games;

/// <summary>
/// The demo plinko board: 8, 10 or 12 rows of pegs; each row bounces the ball left or right with even
/// odds, so it lands in the slot numbered by its right bounces. Each slot pays a multiple of the bet. The
/// bonus peg is the middle peg of the fifth row, where every board shows it; a ball that meets it lights it
/// with a chance of <see cref="BonusChance"/> (one drop in 20 over all), which multiplies its win by
/// <see cref="BonusFactor"/>.
/// </summary>
public static class PlinkoGame
{
    public const int BonusFactor = 2;

    /// <summary>The bonus peg's row and its place in the row, both from 0.</summary>
    public const int BonusRow = 4, BonusPeg = 2;

    /// <summary>A ball meeting the bonus peg lights it in 2 of 15 drops; it meets it on 6 paths in 16, so 1 drop in 20 lights it.</summary>
    private const int BonusLit = 2, BonusDraws = 15;

    public static double BonusChance => BonusLit / (double)BonusDraws;

    /// <summary>Slot multipliers in tenths of the bet, left to right, by row count.</summary>
    public static readonly IReadOnlyDictionary<int, int[]> Multipliers = new Dictionary<int, int[]>
    {
        [8] = [50, 20, 11, 9, 5, 9, 11, 20, 50],
        [10] = [80, 30, 16, 11, 7, 6, 7, 11, 16, 30, 80],
        [12] = [200, 60, 25, 14, 10, 7, 5, 7, 10, 14, 25, 60, 200],
    };

    public static bool IsBoard(int rows) => Multipliers.ContainsKey(rows);

    public static Drop Play(Random random, int rows, long bet)
    {
        var path = new bool[rows];
        var slot = 0;
        for (var row = 0; row < rows; row++)
        {
            path[row] = random.Next(2) == 1;
            slot += path[row] ? 1 : 0;
        }

        // The peg the ball meets in a row is numbered by its right bounces so far.
        var meetsBonus = path.Take(BonusRow).Count(right => right) == BonusPeg;
        var (bonusRow, bonusPeg) = meetsBonus && random.Next(BonusDraws) < BonusLit ? (BonusRow, BonusPeg) : (-1, -1);

        var tenths = Multipliers[rows][slot] * (bonusRow >= 0 ? BonusFactor : 1);
        return new Drop(path, slot, bonusRow, bonusPeg, tenths, bet * tenths / 10);
    }

    /// <summary>
    /// Every win of a board as a multiple of the bet with its probability: binomial slot odds, split by the
    /// paths to the slot that meet the bonus peg (BonusPeg rights in the first BonusRow rows) and light it.
    /// </summary>
    public static IEnumerable<(double Probability, double Multiple)> Outcomes(int rows)
    {
        var multipliers = Multipliers[rows];
        var paths = Math.Pow(2, rows);
        for (var slot = 0; slot <= rows; slot++)
        {
            var ways = Choose(rows, slot);
            var bonusWays = Choose(BonusRow, BonusPeg) * Choose(rows - BonusRow, slot - BonusPeg) * BonusChance;
            yield return ((ways - bonusWays) / paths, multipliers[slot] / 10.0);
            yield return (bonusWays / paths, multipliers[slot] * BonusFactor / 10.0);
        }
    }

    private static double Choose(int n, int k)
    {
        if (k < 0 || k > n)
        {
            return 0;
        }

        double ways = 1;
        for (var i = 0; i < k; i++)
        {
            ways = ways * (n - i) / (i + 1);
        }

        return ways;
    }

    /// <summary>The exact return to player of a board.</summary>
    public static double ReturnToPlayer(int rows) => Outcomes(rows).Sum(o => o.Probability * o.Multiple);

    public sealed record Drop(bool[] Path, int Slot, int BonusRow, int BonusPeg, int MultiplierTenths, long Win);
}
