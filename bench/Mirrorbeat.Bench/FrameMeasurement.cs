/*
 * Calls a frame delegate repeatedly on the calling thread and reduces the per-frame times to a
 * median, a 99th percentile and averages, which Print writes as one line.
 */
using System.Diagnostics;

namespace Mirrorbeat.Bench;

/// <summary>Runs frames one by one and keeps the time and the bytes each one took.</summary>
internal static class FrameMeasurement
{
    public readonly record struct Result(int Frames, double MedianMicroseconds, double P99Microseconds, long BytesPerFrame, double WallMilliseconds);

    /// <summary>Runs <paramref name="warmup"/> frames unmeasured, then <paramref name="frames"/> measured ones.</summary>
    public static Result Run(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++)
        {
            frame();
        }
        // Allocated before the byte counter is read, so the array is not charged to the frames.
        var ticks = new long[frames];
        // Counts this thread only; what a frame allocates on other threads does not show.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long wall = Stopwatch.GetTimestamp() - start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(ticks);
        double toMicros = 1_000_000.0 / Stopwatch.Frequency;
        // The sorted array is read by position: with 3,000 frames, index 1500 and index 2970. At
        // least one frame is needed, and whole-number division drops fractions of a byte.
        return new Result(
            frames,
            ticks[frames / 2] * toMicros,
            ticks[Math.Min(frames - 1, (int)(frames * 0.99))] * toMicros,
            bytes / frames,
            wall * 1000.0 / Stopwatch.Frequency);
    }

    public static void Print(string name, Result r)
    {
        Console.WriteLine($"{name}: frames {r.Frames}, median {r.MedianMicroseconds:F1} us, p99 {r.P99Microseconds:F1} us, {r.BytesPerFrame} bytes/frame, wall {r.WallMilliseconds:F0} ms");
    }
}
