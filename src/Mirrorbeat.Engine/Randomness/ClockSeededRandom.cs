namespace Mirrorbeat.Engine.Randomness;

/// <summary>
/// A separate generator seeded from the system's millisecond tick count, for code that wants a
/// fresh sequence per call instead of the shared one (list shuffles).
/// </summary>
public sealed class ClockSeededRandom
{
    private readonly Xoshiro128 generator;

    public ClockSeededRandom()
        : this(Environment.TickCount)
    {
    }

    public ClockSeededRandom(int seed) => generator = new Xoshiro128((ulong)(uint)seed);

    /// <summary>An integer from 0 up to <paramref name="maxExclusive"/> - 1.</summary>
    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 0)
        {
            return 0;
        }
        return (int)(((ulong)generator.NextUInt() * (uint)maxExclusive) >> 32);
    }
}
