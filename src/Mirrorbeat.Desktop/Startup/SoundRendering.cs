using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Content.Audio;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Renders the game's sounds for the window (on a worker, see <see cref="SoundBank.RenderInBackground"/>)
/// and then compacts the heap once: rendering passes through several times the memory the clips
/// finally keep, and without a compacting collection the process would hold on to it all session.
/// </summary>
internal static class SoundRendering
{
    private static volatile string? report;

    /// <summary>A line for the log once rendering is done: how long it took and what it allocated; null before.</summary>
    public static string? Report => report;

    public static SoundSet RenderAndCompact()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        long start = Stopwatch.GetTimestamp();
        var sounds = SoundLibrary.CreateAll();
        double renderMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocatedMiB = (GC.GetTotalAllocatedBytes() - allocated) >> 20;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: the freed memory goes back to the system, not only back to the heap's free lists.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double totalMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long heapMiB = GC.GetGCMemoryInfo().HeapSizeBytes >> 20;
        // The log is the main loop's, so the line waits for it there.
        report = string.Create(CultureInfo.InvariantCulture,
            $"Sounds rendered in {renderMs:0} ms on a worker (about {allocatedMiB} MiB allocated meanwhile), heap compacted to {heapMiB} MiB in {totalMs - renderMs:0} ms");
        return sounds;
    }
}
