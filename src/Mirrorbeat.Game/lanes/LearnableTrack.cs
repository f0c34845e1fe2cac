using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Lanes;

/// <summary>
/// The same track every attempt: the song has one fixed seed, and each lane draws its structures
/// from its own sequence of that seed, started afresh with every attempt, instead of from the
/// game's one random sequence (which the stars, the rain and the effects also draw from, so it
/// never lays the same track twice). How far the lane has run decides which structures are open
/// yet: unlike the score, which adds up frame times, it moves only in physics steps, so it is
/// the same at the same place of every attempt whatever the frame rate.
/// </summary>
public sealed class LearnableTrack
{
    private readonly Xoshiro128 sequence;
    private int stepsRun;

    /// <summary>A lane's sequence of the layout <paramref name="seed"/>: a song's own (<see cref="SeedOf"/>), or a track of the day's.</summary>
    public LearnableTrack(Position lane, uint seed) => sequence = new Xoshiro128(((ulong)seed << 1) | (uint)lane);

    /// <summary>The fixed seed of a song: a hash of its name (32-bit FNV-1a), the same on every machine and every start.</summary>
    public static uint SeedOf(string song)
    {
        uint hash = 2166136261;
        foreach (char c in song)
        {
            hash = (hash ^ c) * 16777619;
        }
        return hash;
    }

    /// <summary>The seed of the built-in song.</summary>
    public static uint SongSeed => SeedOf(SoundManager.IN_GAME_BACKGROUND_MUSIC);

    /// <summary>Seconds the lane has run: its physics steps since the attempt began, times the step.</summary>
    public float RunTime(float fixedStep) => stepsRun * fixedStep;

    /// <summary>One physics step of running.</summary>
    public void Step() => stepsRun++;

    /// <summary>The next structure id, from <paramref name="min"/> up to <paramref name="max"/> - 1.</summary>
    public int NextStructure(int min, int max) => GameRandom.Range(sequence, min, max);
}
