namespace Twinlink.Engine.Randomness;

/// <summary>
/// The game's random draws. The generator is xoshiro128** with its state filled from the seed by SplitMix64,
/// written out here so that one seed gives the same sequence on every platform and runtime version.
/// Not thread-safe: each host owns one and draws from its game thread.
/// </summary>
public sealed class RandomSource
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public RandomSource(int seed)
    {
        Seed = seed;
        var mix = (ulong)(uint)seed;
        var a = SplitMix64(ref mix);
        var b = SplitMix64(ref mix);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
    }

    public int Seed { get; }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public float Value => (NextUInt32() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A seed for a person's game: taken from the wall clock.</summary>
    public static int SeedFromClock()
    {
        var ticks = DateTime.UtcNow.Ticks;
        return unchecked((int)ticks ^ (int)(ticks >> 32));
    }

    /// <summary>
    /// An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), every value equally likely.
    /// Returns <paramref name="min"/> when <paramref name="max"/> is not greater than <paramref name="min"/>.
    /// </summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        // Multiply-shift with rejection: unbiased for any span up to 2^32 - 1.
        var span = (uint)((long)max - min);
        var product = (ulong)NextUInt32() * span;
        if ((uint)product < span)
        {
            var threshold = (0u - span) % span;
            while ((uint)product < threshold)
            {
                product = (ulong)NextUInt32() * span;
            }
        }

        return (int)(min + (long)(product >> 32));
    }

    /// <summary>
    /// A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.
    /// When <paramref name="max"/> is less than <paramref name="min"/> the result still lies between the two.
    /// </summary>
    public float Range(float min, float max)
    {
        var t = Value;
        return t >= 1f ? max : min + ((max - min) * t);
    }

    private uint NextUInt32()
    {
        var result = uint.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = uint.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix64(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
