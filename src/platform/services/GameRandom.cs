namespace Shopwright.Platform.Services;

/// <summary>
/// Seedable random draws that come out the same for a seed on every run and machine (a PCG32 generator:
/// 64-bit state, 32-bit output). Integer ranges exclude their upper end: <c>Range(1, 11)</c> gives 1..10.
/// </summary>
public sealed class GameRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong DefaultStream = 54;

    private ulong _state;
    private readonly ulong _increment;

    /// <summary>A generator whose draws depend only on <paramref name="seed"/>.</summary>
    public GameRandom(long seed) : this((ulong)seed, DefaultStream) { }

    /// <summary>A generator on one of 2^63 independent streams; the reference generator's seeding.</summary>
    internal GameRandom(ulong seed, ulong stream)
    {
        Seed = (long)seed;
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public long Seed { get; }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="min"/> itself when the two are equal.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive < min)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, $"The upper end must not be below the lower end ({min}).");
        if (maxExclusive == min) return min;
        uint span = (uint)((long)maxExclusive - min);
        return (int)(min + (long)Below(span));
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/> (both ends may come up).</summary>
    public float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
            throw new ArgumentException($"Range ends must be finite numbers, not {min} and {max}.");
        if (max < min)
            throw new ArgumentOutOfRangeException(nameof(max), max, $"The upper end must not be below the lower end ({min}).");
        float u = (NextUInt() >> 8) * (1f / (1 << 24));
        float v = (float)(min + ((double)max - min) * u);
        return Math.Clamp(v, min, max);
    }

    /// <summary>A number from 0 up to but not including 1, with 53 random bits.</summary>
    public double NextDouble()
    {
        ulong bits = ((ulong)NextUInt() << 21) ^ (NextUInt() >> 11);
        return (bits & ((1UL << 53) - 1)) * (1.0 / (1UL << 53));
    }

    /// <summary>An unbiased draw in [0, bound), bound &gt; 0 (multiply-shift with rejection).</summary>
    private uint Below(uint bound)
    {
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
