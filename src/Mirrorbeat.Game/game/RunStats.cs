using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// Counters of what a run did, for the headless summary and the benchmarks. Plain class-level
/// fields: incrementing them costs nothing and allocates nothing.
/// </summary>
public static class RunStats
{
    public static int ChartStepsFired;
    public static int Beats;
    public static int Flips;
    public static int RainToggles;
    public static int Swipes;
    public static int Booms;
    public static int PoolMisses;
    public static int Deaths;

    /// <summary>The run time (score) at the first death of the process, or -1 while nobody died.</summary>
    public static float FirstDeathScore = -1;

    /// <summary>Structures laid after the opening one, per lane (index by <see cref="Position"/>).</summary>
    public static readonly int[] StructuresLaid = new int[2];

    /// <summary>Largest number of entries seen in a lane's object list, per lane.</summary>
    public static readonly int[] LiveObjectsMax = new int[2];

    /// <summary>Largest |x| seen of any lane object (runner, structure, decoration).</summary>
    public static float MaxAbsX;

    /// <summary>Each chart step index fired (so a run can prove every step fired once).</summary>
    public static readonly int[] StepFireCount = new int[BeatChart.Length];

    static RunStats() => ClassState.Register(typeof(RunStats), Reset,
        nameof(ChartStepsFired), nameof(Beats), nameof(Flips), nameof(RainToggles), nameof(Swipes), nameof(Booms),
        nameof(PoolMisses), nameof(Deaths), nameof(FirstDeathScore), nameof(StructuresLaid), nameof(LiveObjectsMax),
        nameof(MaxAbsX), nameof(StepFireCount));

    public static void Reset()
    {
        ChartStepsFired = Beats = Flips = RainToggles = Swipes = Booms = PoolMisses = Deaths = 0;
        Array.Clear(StructuresLaid);
        Array.Clear(LiveObjectsMax);
        Array.Clear(StepFireCount);
        MaxAbsX = 0;
        FirstDeathScore = -1;
    }
}
