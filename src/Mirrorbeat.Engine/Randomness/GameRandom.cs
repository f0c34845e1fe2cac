using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Randomness;

/// <summary>
/// The one process-wide random generator. Every draw in the game advances this same sequence,
/// so a seed reproduces a whole run.
/// </summary>
public static class GameRandom
{
    static GameRandom() => ClassState.Register(typeof(GameRandom), () => source = new Xoshiro128(FirstSeed), nameof(source));

    /// <summary>The seed a process starts with, before any run seeds the source.</summary>
    private const int FirstSeed = 12345;

    private static IRandomSource source = new Xoshiro128(FirstSeed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed) => source = new Xoshiro128((ulong)(uint)seed);

    /// <summary>
    /// Where the sequence stands, for a replay to start it from there again; false when the
    /// generator is one a test put in (it has no state to give).
    /// </summary>
    public static bool TryGetState(out (uint S0, uint S1, uint S2, uint S3) state)
    {
        if (source is Xoshiro128 x)
        {
            state = x.State;
            return true;
        }
        state = default;
        return false;
    }

    /// <summary>Puts the sequence back where <see cref="TryGetState"/> found it.</summary>
    public static void SetState((uint S0, uint S1, uint S2, uint S3) state) => source = new Xoshiro128(0) { State = state };

    /// <summary>Replaces the generator (tests use this to feed chosen values).</summary>
    public static void UseSource(IRandomSource newSource) => source = newSource ?? throw new ArgumentNullException(nameof(newSource));

    /// <summary>A value in 0..1, both ends included.</summary>
    public static float Value => source.NextUInt() / (float)uint.MaxValue;

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        float t = source.NextUInt() / (float)uint.MaxValue;
        float v = min + (max - min) * t;
        // Rounding may push the product a hair past the bounds; the range promises both ends.
        if (min <= max)
        {
            return v < min ? min : v > max ? max : v;
        }
        return v > min ? min : v < max ? max : v;
    }

    /// <summary>An integer from <paramref name="min"/> up to <paramref name="max"/> - 1; min when the range is empty.</summary>
    public static int Range(int min, int max) => Range(source, min, max);

    /// <summary>
    /// <see cref="Range(int, int)"/> drawn from a sequence of its own, for a part of the game that
    /// must repeat whatever the rest draws (a track laid the same every attempt).
    /// </summary>
    public static int Range(IRandomSource source, int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)max - min);
        ulong scaled = (source.NextUInt() * span) >> 32;
        return (int)(min + (long)scaled);
    }
}
