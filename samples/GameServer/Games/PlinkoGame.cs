namespace Corvel.GameServer.Games;

/// <summary>
/// The demo plinko board: 8, 10 or 12 rows of pegs; each row bounces the ball left or right with even
/// odds, so it lands in the slot numbered by its right bounces. Each slot pays a multiple of the bet. One
/// drop in <see cref="BonusOdds"/> is steered past a bonus peg on its path, which multiplies its win by
/// <see cref="BonusFactor"/>.
/// </summary>
public static class PlinkoGame
{
    public const int BonusOdds = 20;
    public const int BonusFactor = 2;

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

        var (bonusRow, bonusPeg) = (-1, -1);
        if (random.Next(BonusOdds) == 0)
        {
            // The peg the ball meets in a row is numbered by its right bounces so far.
            bonusRow = random.Next(rows);
            bonusPeg = path.Take(bonusRow).Count(right => right);
        }

        var tenths = Multipliers[rows][slot] * (bonusRow >= 0 ? BonusFactor : 1);
        return new Drop(path, slot, bonusRow, bonusPeg, tenths, bet * tenths / 10);
    }

    /// <summary>Every win of a board as a multiple of the bet with its probability: binomial slot odds, each with and without the bonus.</summary>
    public static IEnumerable<(double Probability, double Multiple)> Outcomes(int rows)
    {
        var multipliers = Multipliers[rows];
        var bonus = 1.0 / BonusOdds;
        double ways = 1;
        for (var slot = 0; slot <= rows; slot++)
        {
            var odds = ways / Math.Pow(2, rows);
            yield return (odds * (1 - bonus), multipliers[slot] / 10.0);
            yield return (odds * bonus, multipliers[slot] * BonusFactor / 10.0);
            ways = ways * (rows - slot) / (slot + 1);
        }
    }

    /// <summary>The exact return to player of a board.</summary>
    public static double ReturnToPlayer(int rows) => Outcomes(rows).Sum(o => o.Probability * o.Multiple);

    public sealed record Drop(bool[] Path, int Slot, int BonusRow, int BonusPeg, int MultiplierTenths, long Win);
}
