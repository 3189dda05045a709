using System.Security.Cryptography;

namespace Corvel.GameServer.Games;

/// <summary>
/// The server's own random generator for outcomes: the operating system's cryptographic source, so no
/// player can predict a round from the ones before it. Tests pass a seeded <see cref="Random"/> instead.
/// </summary>
public sealed class CryptoRandom : Random
{
    public override int Next() => RandomNumberGenerator.GetInt32(int.MaxValue);

    public override int Next(int maxValue) => RandomNumberGenerator.GetInt32(maxValue);

    public override int Next(int minValue, int maxValue) => RandomNumberGenerator.GetInt32(minValue, maxValue);

    public override double NextDouble()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return (BitConverter.ToUInt64(bytes) >> 11) * (1.0 / (1UL << 53));
    }

    protected override double Sample() => NextDouble();
}
