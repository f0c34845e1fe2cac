using BenchmarkDotNet.Running;

namespace Mirrorbeat.Bench;

/// <summary>
/// Benchmarks. "frame" measures an engine frame with 2,000 objects; "draw" the building of draw
/// lists (2,000 sprites, a gallery-sized 3D scene); "gestures" the three gesture components
/// working at once; "run" measures headless game runs; "restart" the way from a spike hit to
/// running again; "sounds" the generation of the sounds at start-up; "analyse [FILE | --formats]" a song's
/// beat finding (or the made set's accuracy); "open FILE" how long a song takes to become a
/// track, first and again from the kept beats; "profile [seed]" and
/// "alloc" say where a run's time and bytes go (profiling aids);
/// anything else goes to BenchmarkDotNet (for example: --filter *Physics*).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "frame";
        switch (mode)
        {
            case "frame":
                FrameMeasurement.Print("engine frame, 2000 sprites + per-frame components", EngineFrameBenchmark.Run());
                return 0;
            case "draw":
                FrameMeasurement.Print("draw list, 2000 sprites", DrawListBenchmark.Sprites());
                FrameMeasurement.Print("draw list, 3D scene of 80 shapes and a grid", DrawListBenchmark.Scene3D());
                return 0;
            case "gestures":
                FrameMeasurement.Print("gestures: swipe detector, ray caster dragging over 20 boxes, two-finger zoom", GesturesBenchmark.Run());
                return 0;
            case "profile-frame":
                SectionProfile.RunEngineFrame();
                return 0;
            case "profile":
                SectionProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1, warmRuns: 2);
                return 0;
            case "alloc":
                using (var listener = new AllocationTypes())
                {
                    HeadlessRunBenchmark.Run(1);
                    foreach (int seed in new[] { 1, 2, 1, 2 })
                    {
                        HeadlessRunBenchmark.Run(seed, beforeFrame: f => listener.Recording = f >= 1200);
                    }
                    listener.Recording = false;
                    Thread.Sleep(500);
                    listener.Print();
                }
                return 0;
            case "run":
                return RunGame(args);
            case "restart":
                RestartLatency.Run(rounds: 11);
                return 0;
            case "analyse":
                return BeatAnalysisBench.Run(args[1..]);
            case "open" when args.Length > 1:
                return TrackOpenBench.Run(args[1]);
            case "sounds":
                TimelineCensus.Print();
                SoundStartup.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
                return 0;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }

    /// <summary>
    /// "run [--seconds N] [--summary] [--hash] [seed ...]": headless game runs, by default seed 1 (a dry
    /// start) and seed 2 (a wet start), 130 simulated seconds each. --summary adds the game's figures,
    /// --hash a hash of every object's place over the run, so a change can be shown to keep it bit for bit.
    /// </summary>
    private static int RunGame(string[] args)
    {
        float seconds = 130;
        bool summary = false;
        bool hash = false;
        var seeds = new List<int>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0)
            {
                seconds = s;
                i++;
            }
            else if (args[i] == "--summary")
            {
                summary = true;
            }
            else if (args[i] == "--hash")
            {
                hash = true;
            }
            else if (int.TryParse(args[i], out int seed))
            {
                seeds.Add(seed);
            }
            else
            {
                Console.Error.WriteLine($"run: unknown argument '{args[i]}'");
                return 2;
            }
        }
        if (seeds.Count == 0)
        {
            seeds.Add(1);
            seeds.Add(2);
        }
        foreach (int seed in seeds)
        {
            HeadlessRunBenchmark.Print(HeadlessRunBenchmark.Run(seed, seconds, hashing: hash), summary || hash);
        }
        return 0;
    }
}
