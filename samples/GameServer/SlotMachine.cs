namespace Corvel.GameServer;

/// <summary>The demo slot: 5 reels of 3 rows, 8 symbols, paying on the middle row from the left.</summary>
public static class SlotMachine
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int Symbols = 8;

    /// <summary>Symbols reel by reel, top row first.</summary>
    public static byte[] Spin(Random random)
    {
        var symbols = new byte[Reels * Rows];
        for (var i = 0; i < symbols.Length; i++)
        {
            symbols[i] = (byte)random.Next(Symbols);
        }

        return symbols;
    }

    /// <summary>Three or more equal symbols on the middle row from the first reel pay bet × (symbol + 1) × (run − 2).</summary>
    public static long Win(ReadOnlySpan<byte> symbols, int bet)
    {
        var first = symbols[1];
        var run = 1;
        while (run < Reels && symbols[run * Rows + 1] == first)
        {
            run++;
        }

        return run < 3 ? 0 : (long)bet * (first + 1) * (run - 2);
    }
}
