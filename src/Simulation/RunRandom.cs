namespace SprigoRecycle.Simulation;

/// <summary>
/// The rules' one random source: xoshiro256** seeded through splitmix64 from the run's seed.
/// Written out here rather than taken from the runtime so that a run draws the same numbers on
/// every runtime and platform.
/// </summary>
public sealed class RunRandom
{
    private ulong s0, s1, s2, s3;

    public RunRandom(ulong seed)
    {
        ulong x = seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        ulong result = RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    /// <summary>An integer in [0, <paramref name="count"/>), without modulo bias; 0 when count is 1 or less.</summary>
    public int Below(int count)
    {
        if (count <= 1) return 0;
        ulong bound = (ulong)count;
        ulong limit = ulong.MaxValue - ulong.MaxValue % bound;
        ulong r;
        do r = NextUInt64(); while (r >= limit);
        return (int)(r % bound);
    }

    /// <summary>A fingerprint of the generator's state, for determinism checks.</summary>
    public ulong StateHash => s0 ^ RotateLeft(s1, 16) ^ RotateLeft(s2, 32) ^ RotateLeft(s3, 48);

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));
}
