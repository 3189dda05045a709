namespace Corvel.Engine;

/// <summary>The engine's shared random generator (xorshift128), seeded per run; not for anything secret.</summary>
public static class Random
{
    private static uint _x, _y, _z, _w;

    static Random() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        // Spread the seed over the state with a linear congruential sequence, as the classic engine does.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An int in [min, max): max excluded; min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = Range(0f, 2f * MathF.PI);
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = Range(0f, 2f * MathF.PI);
            var r = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));

    private static uint Next()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }
}
