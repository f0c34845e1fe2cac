/*
 * Steps the game frame by frame without a window and reports how long the frames took and how much
 * they allocated. Run sets up logging and the exit code around RunFrames, which prepares the
 * platform, screen size, audio, seed and preferences, registers the scenes, boots the engine and
 * then drives the loop. The loop ends after the requested number of frames, or sooner on a quit or
 * an interrupt. The figures then go to standard output as "key: value" lines, while the log goes
 * to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Desktop.Diagnostics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game;

namespace Mirrorbeat.Desktop.Hosting;

/// <summary>
/// Runs the scenes without a window on a simulated clock of exactly 1/60 s a frame, as fast as the
/// machine allows, and prints a summary. It draws nothing and never touches a native library, so
/// it runs where no graphics or sound library can load (CI, benchmarks, tests).
/// </summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(CommandLineOptions o, TextWriter stdout)
    {
        var paths = AppPaths.FromEnvironment();
        HostLogging.Start(logFile: null);
        // The save in the catch stands in for the one an exception skips in RunFrames. Logging
        // stops last, so the error line still reaches its sink.
        try
        {
            return RunFrames(o, paths, stdout);
        }
        catch (Exception e)
        {
            Log.Error("The headless run failed: " + e);
            HostSetup.SaveOnExit();
            return 1;
        }
        finally
        {
            HostLogging.Stop();
        }
    }

    private static int RunFrames(CommandLineOptions o, AppPaths paths, TextWriter stdout)
    {
        HostSetup.CatchInterrupt();
        var platform = PlatformSetup.Install(o, paths, RuntimePlatform.Headless);
        Application.IsFocused = true;
        Screen.Width = 1280;
        Screen.Height = 720;
        var audio = new SilentAudioDevice("silent (headless run)") { RecordRequests = false };
        AudioDevice.Current = audio;
        HostSetup.SeedRandom(o.Seed);
        HostSetup.OpenPreferences(o.PrefsPath);
        SecurePrefsSettings.Apply(paths.ConfigDirectory, Environment.GetEnvironmentVariable);

        var game = HostSetup.GameOptionsFrom(o, paths);
        game.TimeServerUrl = platform.TimeServerUrl;
        if (!HostSetup.RegisterScenes(o, game, () => new DiagnosticsInfo(new[]
            {
                "renderer: none (headless run: nothing is drawn)",
                "audio: " + audio.Description,
                HostSetup.RuntimeLine(),
            })))
        {
            return 1;
        }

        Engine.Engine.Boot();
        int frames = o.HeadlessFrames;
        // Allocated up front, so that storing a frame's time allocates nothing inside the loop.
        var frameTicks = new long[frames];
        int half = frames / 2;
        long allocatedAtHalf = 0;
        long allocatedAtEnd = 0;
        int run = 0;
        long loopStart = Stopwatch.GetTimestamp();
        for (; run < frames; run++)
        {
            // Allocation is counted from the halfway frame on, which keeps start-up and first-use
            // allocations out of the figure. With 600 frames the count starts before frame index
            // 300.
            if (run == half)
            {
                allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
            }
            // The simulated clock waits for what a timed sequence waits on (a date check's
            // answer), so the outcome is the same on a fast machine as on a slow one.
            Engine.Engine.WaitForAwaitedRequests();
            // Taken after the wait, so waiting for an answer counts in wall_ms but not in the
            // frame's own time.
            long t0 = Stopwatch.GetTimestamp();
            Engine.Engine.Frame(FrameSeconds);
            frameTicks[run] = Stopwatch.GetTimestamp() - t0;
            if (Application.QuitRequested || HostSetup.Interrupted)
            {
                // The break skips the loop's own increment, and the frame that asked to quit has
                // already run and been timed.
                run++;
                break;
            }
        }
        allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        long loopTicks = Stopwatch.GetTimestamp() - loopStart;
        HostSetup.SaveOnExit();

        var lines = new List<KeyValuePair<string, string>>();
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("frames", run.ToString(c)));
        lines.Add(new("seconds", (run * (double)FrameSeconds).ToString("0.###", c)));
        lines.Add(new("wall_ms", (loopTicks * 1000.0 / Stopwatch.Frequency).ToString("0.0", c)));
        // After an early quit the rest of the array is still zero, and those zeros would pull the
        // percentiles down.
        var sorted = frameTicks.AsSpan(0, run).ToArray();
        Array.Sort(sorted);
        lines.Add(new("us_per_frame_median", Micros(Percentile(sorted, 0.5)).ToString("0.0", c)));
        lines.Add(new("us_per_frame_p99", Micros(Percentile(sorted, 0.99)).ToString("0.0", c)));
        int steadyFrames = run - half;
        // A run that stops at or before halfway never took the halfway reading, so it reports 0:
        // stopping after 100 of 600 frames gives 100 - 300 = -200 steady frames.
        long perFrame = steadyFrames > 0 && run > half ? (allocatedAtEnd - allocatedAtHalf) / steadyFrames : 0;
        lines.Add(new("bytes_per_frame", perFrame.ToString(c)));
        lines.Add(new("live_objects", Engine.Engine.LiveObjectCount.ToString(c)));
        if (o.Diagnostics)
        {
            DiagnosticsScene.AppendSummary(lines);
        }
        else
        {
            GameEntry.AppendSummary(lines);
        }
        foreach (var (key, value) in lines)
        {
            stdout.Write(key);
            stdout.Write(": ");
            stdout.WriteLine(value);
        }
        stdout.Flush();
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array: for 5 values and q = 0.5, ceil(2.5) - 1 gives
    /// index 2, the middle one. The clamp keeps q = 0 from giving index -1.
    /// </summary>
    private static long Percentile(long[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int index = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    private static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
