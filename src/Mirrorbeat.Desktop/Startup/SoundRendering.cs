using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Makes the game's sounds for the window on a worker (see <see cref="SoundBank.RenderInBackground"/>):
/// the effects and the music's clips first, handed over at once so the first frame never waits
/// for the songs, then, once that frame is shown, the songs mixed into those clips (the music
/// comes in a moment after the picture), then the heap compacted once: mixing
/// passes through several times the memory the clips finally keep, and without a compacting
/// collection the process would hold on to it all session.
/// </summary>
internal static class SoundRendering
{
    // Longest the songs wait for the first frame: a window that never shows one still gets its music.
    private static readonly TimeSpan LongestWaitForFirstFrame = TimeSpan.FromSeconds(2);

    private static readonly ManualResetEventSlim firstFrameShown = new();

    private static volatile string? report;

    /// <summary>A line for the log once rendering is done: how long it took and what it allocated; null before.</summary>
    public static string? Report => report;

    /// <summary>
    /// Tells the worker the first frame is on the screen. Mixing the songs takes every core for a
    /// few hundred milliseconds, so it waits until then instead of slowing the window's start,
    /// whose compiling and building runs on the main thread meanwhile.
    /// </summary>
    public static void FirstFrameShown() => firstFrameShown.Set();

    public static void RenderAndCompact(Action<SoundSet> handOver)
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long start = Stopwatch.GetTimestamp();
        var music = SoundLibrary.PlanMusic();
        handOver(new SoundSet(SoundLibrary.CreateEffects(), music.Clips));
        double effectsMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        firstFrameShown.Wait(LongestWaitForFirstFrame);
        // What opening the window and building the first scene left behind goes before the mix
        // takes its room, so the mix reuses that memory instead of adding to it.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double mixFromMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        try
        {
            music.Render();
        }
        catch (Exception e)
        {
            // The log is the main loop's, so the line waits for it there.
            report = $"The music could not be made ({e.GetType().Name}: {e.Message}); the songs stay silent";
            return;
        }
        double renderMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocatedMiB = (GC.GetTotalAllocatedBytes() - allocated) >> 20;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the freed memory goes back to the system, not only back to the heap's free lists.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double totalMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long heapMiB = GC.GetGCMemoryInfo().HeapSizeBytes >> 20;
        report = string.Create(CultureInfo.InvariantCulture,
            $"Sounds rendered on a worker: effects in {effectsMs:0} ms, the songs mixed from {mixFromMs:0} ms in {renderMs - mixFromMs:0} ms (about {allocatedMiB} MiB allocated meanwhile), heap compacted to {heapMiB} MiB in {totalMs - renderMs:0} ms");
    }
}
