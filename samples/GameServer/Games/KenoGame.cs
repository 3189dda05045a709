namespace Corvel.GameServer.Games;

/// <summary>
/// The demo keno: the player picks 1 to 10 different numbers of 80, the server draws 20; the pay depends on
/// how many picks were drawn, by the number of picks.
/// </summary>
public static class KenoGame
{
    public const int Numbers = 80;
    public const int Drawn = 20;
    public const int MaxPicks = 10;

    /// <summary>Pays in tenths of the bet, by picks (index 1..10) then hits (0..picks).</summary>
    public static readonly int[][] PaysTenths =
    [
        [],
        [0, 37],
        [0, 0, 155],
        [0, 0, 20, 460],
        [0, 0, 20, 50, 900],
        [0, 0, 0, 30, 140, 8000],
        [0, 0, 0, 20, 80, 800, 15000],
        [0, 0, 0, 10, 50, 200, 3000, 50000],
        [0, 0, 0, 0, 30, 150, 900, 8000, 100000],
        [0, 0, 0, 0, 20, 80, 400, 2500, 25000, 100000],
        [30, 0, 0, 0, 0, 40, 200, 1200, 9000, 40000, 100000],
    ];

    /// <summary>Picks are 1 to 10 different numbers from 1 to 80.</summary>
    public static bool ArePicks(IReadOnlyCollection<int> picks) =>
        picks.Count is >= 1 and <= MaxPicks && picks.All(n => n is >= 1 and <= Numbers) && picks.Distinct().Count() == picks.Count;

    public static Round Play(Random random, IReadOnlyList<int> picks, long bet)
    {
        var board = Enumerable.Range(1, Numbers).ToArray();
        var drawn = new int[Drawn];
        for (var i = 0; i < Drawn; i++)
        {
            // A partial Fisher-Yates shuffle: the first 20 places are the draw, in order.
            var j = i + random.Next(Numbers - i);
            (board[i], board[j]) = (board[j], board[i]);
            drawn[i] = board[i];
        }

        var hits = picks.Where(drawn.Contains).ToArray();
        var tenths = PaysTenths[picks.Count][hits.Length];
        return new Round(drawn, hits, tenths, bet * tenths / 10);
    }

    /// <summary>Every pay for a number of picks as a multiple of the bet, with its hypergeometric probability.</summary>
    public static IEnumerable<(double Probability, double Multiple)> Outcomes(int picks)
    {
        for (var hits = 0; hits <= picks; hits++)
        {
            var odds = Choose(picks, hits) * Choose(Numbers - picks, Drawn - hits) / Choose(Numbers, Drawn);
            yield return (odds, PaysTenths[picks][hits] / 10.0);
        }
    }

    /// <summary>The exact return to player for a number of picks.</summary>
    public static double ReturnToPlayer(int picks) => Outcomes(picks).Sum(o => o.Probability * o.Multiple);

    private static double Choose(int n, int k)
    {
        double result = 1;
        for (var i = 1; i <= k; i++)
        {
            result = result * (n - k + i) / i;
        }

        return result;
    }

    public sealed record Round(int[] Drawn, int[] Hits, int PayTenths, long Win);
}
