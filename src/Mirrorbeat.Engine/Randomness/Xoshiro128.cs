namespace Mirrorbeat.Engine.Randomness;

/// <summary>
/// xoshiro128** : small, fast and good enough for games. Seeded through SplitMix so that
/// neighbouring seeds give unrelated sequences.
/// </summary>
public sealed class Xoshiro128 : IRandomSource
{
    private uint s0, s1, s2, s3;

    public Xoshiro128(ulong seed) => Seed(seed);

    public void Seed(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>The generator's whole state: a sequence put back to it goes on exactly as from there.</summary>
    public (uint S0, uint S1, uint S2, uint S3) State
    {
        get => (s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = value;
            if ((s0 | s1 | s2 | s3) == 0)
            {
                s0 = 1;
            }
        }
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
