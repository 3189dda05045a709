namespace Corvel.Engine;

/// <summary>The seeded generator of a particle system (xorshift): the same seed gives the same particles.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A value in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A value in [-1, 1).</summary>
    public float NextSigned() => Next() * 2f - 1f;

    /// <summary>A fixed value in [0, 1) for a particle's seed and a purpose, so over-lifetime randoms hold over its life.</summary>
    public static float Hash01(uint seed, uint salt)
    {
        var h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
