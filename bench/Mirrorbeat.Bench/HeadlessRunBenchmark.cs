using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Bench;

/// <summary>
/// The headless game run in this process on the shared headless host, as the desktop's
/// --headless --start --invincible runs it: splash, title, the start pressed at once, then the run
/// on a 60 fps simulated clock. Every frame is timed (the title included, as the desktop's summary
/// does); bytes are counted over the second half, when the run is in its steady state.
/// </summary>
internal static class HeadlessRunBenchmark
{
    public const float FrameSeconds = 1f / 60f;

    public readonly record struct RunResult(int Seed, bool WetStart, FrameMeasurement.Result Frames, double DryMedian, double WetMedian, List<KeyValuePair<string, string>> Summary);

    public static RunResult Run(int seed, float seconds = 130, Action<int>? beforeFrame = null, bool hashing = false)
    {
        var host = Prepare(seed);
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        bool? wetStart = null;
        ulong hash = 14695981039346656037;
        host.Boot();
        var times = host.Run(frames, beforeFrame: beforeFrame, afterFrame: i =>
        {
            if (hashing && i % 60 == 59)
            {
                hash = HashScene(hash);
            }
            if (wetStart is null && GameEntry.State == "run")
            {
                wetStart = KQUIManager.Instance!.IsRaining;
            }
        });
        // The same split as the headless summary's us_per_frame_median_dry and _rain.
        double dryMedian = times.MedianMicros(raining: false) ?? 0;
        double wetMedian = times.MedianMicros(raining: true) ?? 0;
        var result = new FrameMeasurement.Result(frames, times.MicrosAt(0.5), times.MicrosAt(0.99), times.BytesPerFrame, times.WallMilliseconds);
        var summary = new List<KeyValuePair<string, string>>();
        if (hashing)
        {
            summary.Add(new("scene_hash", hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)));
        }
        GameEntry.AppendSummary(summary);
        return new RunResult(seed, wetStart ?? false, result, dryMedian, wetMedian, summary);
    }

    /// <summary>A fresh process as the desktop's headless mode sets it up: the shared host, the game's scenes, the start pressed at once.</summary>
    public static HeadlessHost Prepare(int seed)
    {
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false, AudioDescription = "silent (benchmark)" });
        Log.ClearSinks();
        GameEntry.RegisterScenes(new GameOptions { Headless = true, StartRun = true, Invincible = true });
        return host;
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
