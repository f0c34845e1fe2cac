using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Engine.Logging;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Measures the window's frames for the log lines written at exit: the time from one presented
/// frame to the next (what the player sees as the frame rate), and inside it the time the game's
/// update took and the time its drawing took up to the buffer swap (together, what is left before
/// a frame is missed). The first frames are skipped: they carry the JIT, the font and the first
/// texture uploads.
/// </summary>
internal sealed class FrameTiming
{
    public const int WarmUpFrames = 60;

    private readonly FrameTimeStats intervals = new();
    private readonly FrameTimeStats update = new();
    private readonly FrameTimeStats draw = new();
    private long frameStart;
    private long updateEnd;
    private long lastPresented;
    private int frames;

    /// <summary>Time from the frame shown before to the one just shown (0 until two were).</summary>
    public double LastIntervalSeconds { get; private set; }

    public void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    /// <summary>The engine's frame (input, fixed steps, per-frame hooks) is done; drawing follows.</summary>
    public void EndUpdate() => updateEnd = Stopwatch.GetTimestamp();

    /// <summary>Drawing is done; what follows is the buffer swap and the wait for the next frame.</summary>
    public void EndWork()
    {
        if (frames >= WarmUpFrames)
        {
            long now = Stopwatch.GetTimestamp();
            update.Add(Stopwatch.GetElapsedTime(frameStart, updateEnd).TotalMilliseconds);
            draw.Add(Stopwatch.GetElapsedTime(updateEnd, now).TotalMilliseconds);
        }
    }

    /// <summary>The frame was presented.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (frames == 0)
        {
            // How long a player looks at nothing: from the process start (the runtime's own start-up
            // included) to the first picture.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame shown {SinceProcessStart().TotalMilliseconds:0} ms after the process started"));
        }
        LastIntervalSeconds = frames > 0 ? Stopwatch.GetElapsedTime(lastPresented, now).TotalSeconds : 0;
        if (frames > WarmUpFrames)
        {
            intervals.Add(LastIntervalSeconds * 1000);
        }
        lastPresented = now;
        frames++;
    }

    /// <summary>Time since the process started; zero when the system does not say when that was.</summary>
    public static TimeSpan SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return DateTime.Now - self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>
    /// The process's peak resident memory. On Linux it is read from /proc straight away: the
    /// Process class would load (and compile) a megabyte of code first, and count it.
    /// </summary>
    internal static long PeakResidentBytes()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (string line in File.ReadLines("/proc/self/status"))
                {
                    // "VmHWM:    193564 kB"
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib))
                    {
                        return kib * 1024;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Fall back to the portable count below.
            }
        }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    public void Report()
    {
        if (intervals.Count == 0)
        {
            return;
        }
        Log.Info(intervals.Describe("Frame time", showRate: true));
        Log.Info(update.Describe("Update time"));
        Log.Info(draw.Describe("Draw time"));
        // The most memory the process has held so far (the operating system's count: the GL
        // driver, the runtime and the game together), for comparing builds under one driver.
        long peak = PeakResidentBytes();
        if (peak > 0)
        {
            var heap = GC.GetGCMemoryInfo();
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Peak memory: {peak / (1024.0 * 1024.0):0.0} MiB resident; managed heap now {heap.HeapSizeBytes / (1024.0 * 1024.0):0.0} MiB, {heap.TotalCommittedBytes / (1024.0 * 1024.0):0.0} MiB committed"));
        }
    }
}
