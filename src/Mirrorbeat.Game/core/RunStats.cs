using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Core;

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

    /// <summary>Passes of the song completed in runs (the music looped while a run was on).</summary>
    public static int Loops;

    /// <summary>Restarts through the game's own restart path (the button, the control, the pause panel).</summary>
    public static int Restarts;

    /// <summary>Times a run was paused (the control, the pause of a lost focus).</summary>
    public static int Pauses;

    /// <summary>Spikes met in practice runs (they end no run).</summary>
    public static int PracticeHits;

    /// <summary>The run time (score) at the first death of the process, or -1 while nobody died.</summary>
    public static float FirstDeathScore = -1;

    /// <summary>Structures laid after the opening one, per lane (index by <see cref="Position"/>).</summary>
    public static readonly int[] StructuresLaid = new int[2];

    /// <summary>Largest number of entries seen in a lane's object list, per lane.</summary>
    public static readonly int[] LiveObjectsMax = new int[2];

    /// <summary>Largest |x| seen of any lane object (runner, structure, decoration).</summary>
    public static float MaxAbsX;

    /// <summary>Each chart step index fired, in all passes of all runs.</summary>
    public static readonly int[] StepFireCount = new int[BeatChart.Length];

    /// <summary>Each chart step index fired in the pass of the song now playing (a run's start or a loop begins a pass).</summary>
    public static readonly int[] StepFireCountInPass = new int[BeatChart.Length];

    /// <summary>In how many passes each chart step index fired.</summary>
    public static readonly int[] StepPasses = new int[BeatChart.Length];

    /// <summary>Each chart step index that fired twice or more within one pass (a fault: a pass fires a step once).</summary>
    public static readonly bool[] StepRepeatedInAPass = new bool[BeatChart.Length];

    static RunStats() => ClassState.Register(typeof(RunStats), Reset,
        nameof(ChartStepsFired), nameof(Beats), nameof(Flips), nameof(RainToggles), nameof(Swipes), nameof(Booms),
        nameof(PoolMisses), nameof(Deaths), nameof(Loops), nameof(Restarts), nameof(Pauses), nameof(PracticeHits), nameof(FirstDeathScore),
        nameof(StructuresLaid), nameof(LiveObjectsMax), nameof(MaxAbsX), nameof(StepFireCount), nameof(StepFireCountInPass),
        nameof(StepPasses), nameof(StepRepeatedInAPass));

    public static void Reset()
    {
        ChartStepsFired = Beats = Flips = RainToggles = Swipes = Booms = PoolMisses = Deaths = 0;
        Loops = Restarts = Pauses = PracticeHits = 0;
        Array.Clear(StructuresLaid);
        Array.Clear(LiveObjectsMax);
        Array.Clear(StepFireCount);
        Array.Clear(StepFireCountInPass);
        Array.Clear(StepPasses);
        Array.Clear(StepRepeatedInAPass);
        MaxAbsX = 0;
        FirstDeathScore = -1;
    }

    /// <summary>A chart step fired: counted in all, in this pass, and flagged when this pass fired it before.</summary>
    public static void StepFired(int step)
    {
        ChartStepsFired++;
        // The tallies by step are the built-in chart's; a longer chart's later steps are counted in all only.
        if ((uint)step >= (uint)StepFireCount.Length)
        {
            return;
        }
        StepFireCount[step]++;
        int inPass = ++StepFireCountInPass[step];
        if (inPass == 1)
        {
            StepPasses[step]++;
        }
        else
        {
            StepRepeatedInAPass[step] = true;
        }
    }

    /// <summary>A new pass of the song begins (a run's start, or the song looped): no step has fired in it yet.</summary>
    public static void PassBegins() => Array.Clear(StepFireCountInPass);
}
