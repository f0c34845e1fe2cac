/*
 * Measures generated audio in two ways and prints the figures to the console. Run times
 * SoundLibrary.CreateAll; its first call is only a cold figure if nothing in the process has
 * generated sounds before it. Print builds the song's and the title's timelines and hands each to
 * Describe, which compares distinct sounds with placed ones.
 */
using System.Diagnostics;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Bench;

/// <summary>
/// "sounds": the start-up cost of the generated audio as the game pays it, in a fresh process:
/// the first generation (compiling included), how much it allocated and what stays on the heap,
/// then a few more generations, and the size of the song's and the title's timelines.
/// </summary>
internal static class SoundStartup
{
    public static void Run(int repeats)
    {
        // Read before the stopwatch starts, so the cost of a precise count stays out of the
        // timing.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var set = SoundLibrary.CreateAll();
        double first = watch.Elapsed.TotalMilliseconds;
        long allocatedMiB = (GC.GetTotalAllocatedBytes(precise: true) - allocated) >> 20;
        // Clears generation garbage so the next reading counts survivors; the KeepAlive at the end
        // holds the set reachable until then.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long kept = GC.GetTotalMemory(forceFullCollection: false) >> 20;
        Console.WriteLine($"sound generation (first, in a fresh process): {first:0} ms, {allocatedMiB} MiB allocated, {kept} MiB on the heap after, {Environment.ProcessorCount} cores");
        var times = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            watch.Restart();
            GC.KeepAlive(SoundLibrary.CreateAll());
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Zero repeats leave no median to index; with four times, index 2 takes the upper middle
        // one.
        if (times.Count > 0)
        {
            Console.WriteLine($"sound generation (again, median of {times.Count}): {times[times.Count / 2]:0} ms");
        }
        GC.KeepAlive(set);
    }
}

internal static class TimelineCensus
{
    public static void Print()
    {
        var chart = new SongChart(Mirrorbeat.Game.Core.BeatChart.Code);
        var grid = new SongGrid(44100);
        var timeline = new SoundTimeline();
        SongDrums.Add(timeline, chart, grid);
        SongHarmony.Add(timeline, chart, grid);
        SongTransitions.Add(timeline, chart, grid);
        Describe("song", timeline);
        Describe("title", TitleLoopComposer.Build(44100));
    }

    private static void Describe(string name, SoundTimeline t)
    {
        var distinct = t.Placements.Select(p => p.Sound).Distinct().ToList();
        // Summed as long, since an int Sum throws on overflow.
        long distinctSamples = distinct.Sum(s => (long)s.Length);
        long placed = t.Placements.Sum(p => (long)p.Sound.Length);
        // The multiplication binds before the shift: 1,000,000 samples at 4 bytes give 4,000,000
        // >> 20 = 3 MiB, rounded down. Max needs at least one placement.
        Console.WriteLine($"{name}: {t.Placements.Count} placements, {distinct.Count} distinct sounds, {distinctSamples / 1e6:0.0} M distinct samples ({distinctSamples * 4 >> 20} MiB), {placed / 1e6:0.0} M placed samples, longest {distinct.Max(s => s.Length)}, end {t.End}");
        foreach (var g in distinct.GroupBy(s => s.GetType().Name))
        {
            Console.WriteLine($"  {g.Key}: {g.Count()} distinct, {g.Sum(s => (long)s.Length) / 1e6:0.00} M samples");
        }
    }
}
