using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Makes the game's sounds for the window on a worker (see <see cref="SoundBank.RenderInBackground"/>):
/// the effects and the music's clips first, handed over at once so the first frame never waits
/// for the songs, then the songs mixed into those clips, then the heap compacted once: mixing
/// passes through several times the memory the clips finally keep, and without a compacting
/// collection the process would hold on to it all session.
/// </summary>
internal static class SoundRendering
{
    private static volatile string? report;

    /// <summary>A line for the log once rendering is done: how long it took and what it allocated; null before.</summary>
    public static string? Report => report;

    public static void RenderAndCompact(Action<SoundSet> handOver)
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long start = Stopwatch.GetTimestamp();
        var music = SoundLibrary.PlanMusic();
        handOver(new SoundSet(SoundLibrary.CreateEffects(), music.Clips));
        double effectsMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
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
            $"Sounds rendered on a worker: effects in {effectsMs:0} ms, the songs {renderMs - effectsMs:0} ms later (about {allocatedMiB} MiB allocated meanwhile), heap compacted to {heapMiB} MiB in {totalMs - renderMs:0} ms");
    }
}
