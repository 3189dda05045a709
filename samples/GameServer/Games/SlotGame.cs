namespace Corvel.GameServer.Games;

/// <summary>
/// The demo slot: 5 reels of 3 rows, 9 symbols drawn cell by cell with fixed weights, 10 pay lines. A line
/// pays when its first cells from the left show the same symbol, the wild standing for any; five wilds pay
/// their own prize. The total bet is shared equally by the lines.
/// </summary>
public static class SlotGame
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int Wild = 0;

    /// <summary>Symbols: 0 wild, 1 cherry, 2 lemon, 3 orange, 4 plum, 5 bell, 6 bar, 7 seven, 8 diamond.</summary>
    public static readonly int[] Weights = [2, 7, 7, 6, 6, 5, 4, 3, 2];

    /// <summary>Line-bet multiples for 3, 4 and 5 of a kind, by symbol (the wild's row is unused: it pays <see cref="WildFive"/>).</summary>
    public static readonly long[][] Pays =
    [
        [0, 0, 0],
        [8, 25, 60], [8, 25, 60], [12, 40, 100], [12, 40, 100],
        [20, 60, 150], [25, 100, 250], [50, 200, 500], [75, 300, 1000],
    ];

    public const long WildFive = 2000;

    /// <summary>Rows of each line, reel by reel (0 = top).</summary>
    public static readonly int[][] Lines =
    [
        [1, 1, 1, 1, 1], [0, 0, 0, 0, 0], [2, 2, 2, 2, 2], [0, 1, 2, 1, 0], [2, 1, 0, 1, 2],
        [0, 0, 1, 2, 2], [2, 2, 1, 0, 0], [1, 0, 0, 0, 1], [1, 2, 2, 2, 1], [1, 2, 1, 0, 1],
    ];

    public static int Symbols => Weights.Length;

    /// <summary>Symbols reel by reel, top row first.</summary>
    public static int[] Spin(Random random)
    {
        var total = Weights.Sum();
        var symbols = new int[Reels * Rows];
        for (var i = 0; i < symbols.Length; i++)
        {
            var roll = random.Next(total);
            var symbol = 0;
            while (roll >= Weights[symbol])
            {
                roll -= Weights[symbol++];
            }

            symbols[i] = symbol;
        }

        return symbols;
    }

    /// <summary>The paying lines of a grid for a total bet (a multiple of the line count).</summary>
    public static IReadOnlyList<LineWin> Evaluate(IReadOnlyList<int> symbols, long bet)
    {
        var lineBet = bet / Lines.Length;
        var wins = new List<LineWin>();
        for (var line = 0; line < Lines.Length; line++)
        {
            var cells = new int[Reels];
            for (var reel = 0; reel < Reels; reel++)
            {
                cells[reel] = symbols[reel * Rows + Lines[line][reel]];
            }

            var (symbol, count, multiple) = LinePay(cells);
            if (multiple > 0)
            {
                wins.Add(new LineWin(line, symbol, count, lineBet * multiple));
            }
        }

        return wins;
    }

    /// <summary>The symbol a line pays for, how many cells from the left, and the line-bet multiple (0: no pay).</summary>
    public static (int Symbol, int Count, long Multiple) LinePay(ReadOnlySpan<int> cells)
    {
        var symbol = Wild;
        foreach (var cell in cells)
        {
            if (cell != Wild)
            {
                symbol = cell;
                break;
            }
        }

        if (symbol == Wild)
        {
            return (Wild, Reels, WildFive);
        }

        var count = 0;
        while (count < cells.Length && (cells[count] == symbol || cells[count] == Wild))
        {
            count++;
        }

        return count < 3 ? (symbol, count, 0) : (symbol, count, Pays[symbol][count - 3]);
    }

    /// <summary>
    /// The exact return to player: every line is five independent cells, so the expected total win per unit
    /// of total bet is the expected line multiple of one line, summed over all 9^5 lines by their weight.
    /// </summary>
    public static double ReturnToPlayer()
    {
        double total = Weights.Sum();
        var cells = new int[Reels];
        double expected = 0;
        var combinations = (int)Math.Pow(Symbols, Reels);
        for (var n = 0; n < combinations; n++)
        {
            var rest = n;
            var probability = 1.0;
            for (var reel = 0; reel < Reels; reel++)
            {
                cells[reel] = rest % Symbols;
                rest /= Symbols;
                probability *= Weights[cells[reel]] / total;
            }

            expected += probability * LinePay(cells).Multiple;
        }

        return expected;
    }

    public readonly record struct LineWin(int Line, int Symbol, int Count, long Win);
}
