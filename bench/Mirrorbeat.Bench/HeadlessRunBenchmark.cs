using System.Diagnostics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game;
using ZOQ;

namespace Mirrorbeat.Bench;

/// <summary>
/// The headless game run in this process, as the desktop's --headless --start --invincible runs it:
/// splash, title, the start pressed at once, then the run on a 60 fps simulated clock. Every frame is
/// timed (the title included, as the desktop's summary does); bytes are counted over the second half,
/// when the run is in its steady state.
/// </summary>
internal static class HeadlessRunBenchmark
{
    public const float FrameSeconds = 1f / 60f;

    public readonly record struct RunResult(int Seed, bool WetStart, FrameMeasurement.Result Frames, double DryMedian, double WetMedian, List<KeyValuePair<string, string>> Summary);

    public static RunResult Run(int seed, float seconds = 130, Action<int>? beforeFrame = null, bool hashing = false)
    {
        Prepare(seed);
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        var ticks = new long[frames];
        var wet = new bool[frames];
        int half = frames / 2;
        long bytesAtHalf = 0;
        bool? wetStart = null;
        ulong hash = 14695981039346656037;
        Engine.Engine.Boot();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            if (i == half)
            {
                bytesAtHalf = GC.GetAllocatedBytesForCurrentThread();
            }
            beforeFrame?.Invoke(i);
            long t0 = Stopwatch.GetTimestamp();
            Engine.Engine.Frame(FrameSeconds);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            wet[i] = KQUIManager.Instance?.IsRaining == true;
            if (hashing && i % 60 == 59)
            {
                hash = HashScene(hash);
            }
            if (wetStart is null && GameEntry.State == "run")
            {
                wetStart = KQUIManager.Instance!.IsRaining;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtHalf;
        long wall = Stopwatch.GetTimestamp() - start;
        double dryMedian = MedianWhere(ticks, wet, false);
        double wetMedian = MedianWhere(ticks, wet, true);
        Array.Sort(ticks);
        double toMicros = 1_000_000.0 / Stopwatch.Frequency;
        var result = new FrameMeasurement.Result(
            frames,
            ticks[Math.Max(0, (int)Math.Ceiling(0.5 * frames) - 1)] * toMicros,
            ticks[Math.Max(0, (int)Math.Ceiling(0.99 * frames) - 1)] * toMicros,
            bytes / (frames - half),
            wall * 1000.0 / Stopwatch.Frequency);
        var summary = new List<KeyValuePair<string, string>>();
        if (hashing)
        {
            summary.Add(new("scene_hash", hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)));
        }
        GameEntry.AppendSummary(summary);
        return new RunResult(seed, wetStart ?? false, result, dryMedian * toMicros, wetMedian * toMicros, summary);
    }

    /// <summary>A fresh process as the headless host sets it up: silent device, seeded random, preferences in memory.</summary>
    public static void Prepare(int seed)
    {
        Engine.Engine.ResetForTests(seed);
        GameEntry.ResetClassState();
        Log.ClearSinks();
        PlatformServices.InstallScripted(RuntimePlatform.Headless);
        Application.IsFocused = true;
        AudioDevice.Current = new SilentAudioDevice("silent (benchmark)") { RecordRequests = false };
        GameRandom.InitState(seed);
        PlayerPrefs.Use(new MemoryPreferenceStore());
        GameEntry.RegisterScenes(new GameOptions { Headless = true, StartRun = true, Invincible = true });
    }

    private static double MedianWhere(long[] ticks, bool[] wet, bool wanted)
    {
        var picked = new List<long>();
        for (int i = 0; i < ticks.Length; i++)
        {
            if (wet[i] == wanted)
            {
                picked.Add(ticks[i]);
            }
        }
        if (picked.Count == 0)
        {
            return 0;
        }
        picked.Sort();
        return picked[(picked.Count - 1) / 2];
    }

    /// <summary>Folds every live object's place, turn, scale and active flag into a running hash (to prove a change keeps the run bit for bit).</summary>
    private static ulong HashScene(ulong hash)
    {
        var objects = SceneRuntime.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            var s = t.LocalScale;
            ReadOnlySpan<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, s.X, s.Y, s.Z, objects[i].ActiveSelf ? 1 : 0];
            foreach (float v in values)
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211;
            }
        }
        return hash;
    }

    public static void Print(RunResult r, bool withSummary)
    {
        FrameMeasurement.Print($"headless run, seed {r.Seed} ({(r.WetStart ? "wet" : "dry")} start)", r.Frames);
        Console.WriteLine($"    frames without rain: median {r.DryMedian:F1} us; in rain: median {r.WetMedian:F1} us");
        if (!withSummary)
        {
            return;
        }
        foreach (var (key, value) in r.Summary)
        {
            Console.WriteLine($"    {key}: {value}");
        }
    }
}
