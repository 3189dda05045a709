namespace Corvel.GameServer.Games;

/// <summary>
/// The demo lucky wheel: one free spin a day (UTC) per account. The server picks the segment by weight and
/// a resting point inside it, away from its edges so the pointer never sits on a border.
/// </summary>
public static class LuckyWheel
{
    /// <summary>Coins by segment, clockwise from the start of segment 0.</summary>
    public static readonly long[] Prizes = [100, 500, 200, 1000, 150, 2500, 250, 750, 120, 5000, 300, 400];

    public static readonly int[] Weights = [20, 8, 16, 4, 18, 2, 12, 5, 18, 1, 10, 8];

    public static double SegmentDegrees => 360.0 / Prizes.Length;

    public static Spin Play(Random random)
    {
        var roll = random.Next(Weights.Sum());
        var segment = 0;
        while (roll >= Weights[segment])
        {
            roll -= Weights[segment++];
        }

        var inside = 0.1 + random.NextDouble() * 0.8;
        return new Spin(segment, (segment + inside) * SegmentDegrees, Prizes[segment]);
    }

    /// <summary>The mean prize of a spin.</summary>
    public static double ExpectedPrize() =>
        Prizes.Zip(Weights, (prize, weight) => (double)prize * weight).Sum() / Weights.Sum();

    /// <summary>The start of the next UTC day after <paramref name="spunAt"/>: when the wheel may turn again.</summary>
    public static DateTimeOffset NextSpin(DateTimeOffset spunAt) => new DateTimeOffset(spunAt.UtcDateTime.Date, TimeSpan.Zero).AddDays(1);

    public sealed record Spin(int Segment, double Angle, long Prize);
}
