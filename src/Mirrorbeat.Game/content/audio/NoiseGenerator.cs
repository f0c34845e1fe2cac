namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A tiny xorshift32 white-noise source. Each noisy voice owns one with its own seed, so the
/// rendered audio is the same on every start no matter how the work is spread over threads.
/// </summary>
internal struct NoiseGenerator
{
    private uint state;

    public NoiseGenerator(uint seed)
    {
        // Scramble the seed so neighbouring seeds don't start with similar runs of values.
        uint x = seed + 0x9E3779B9u;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        x ^= x >> 16;
        state = x == 0 ? 0x6D2B79F5u : x;
    }

    /// <summary>Next value, uniform in -1..1.</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / 2147483648f);
    }
}
