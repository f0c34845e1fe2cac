using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Game.Tests.Tracks;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Bench;

/// <summary>
/// "analyse FILE": decodes a song file and finds its beat, five times, and prints the medians of
/// the time taken and the memory it needed beside what was found. "analyse --formats [FOLDER]"
/// makes a four-minute song in every format there is an encoder for and prints, per format, the
/// cold (a fresh process each time) and warm medians, decoding and analysis apart, and the peak
/// memory above the process's own while it analyses. "analyse" alone runs the made set of songs
/// with known beats and prints each one's F-measure and tempo, as the tests hold them, the game's own
/// song against its chart, and the beatless sounds that must be refused, with the two measures of
/// steadiness the finder judges by and how far the weakest song and the strongest beatless sound lie from its thresholds.
/// Run it on two cores to match the target machine: taskset -c 0,1 dotnet run -c Release -- analyse ...
/// </summary>
internal static class BeatAnalysisBench
{
    private const int Runs = 5;

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        // FLAC as the game reads it, through the system's sound-file library where it is installed.
        TrackDecoder.Extra ??= Desktop.Audio.FlacSongs.Open;
        if (args.Length == 0)
        {
            return RunSet();
        }
        if (args[0] == "--formats")
        {
            return RunFormats(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "mirrorbeat-bench-songs"));
        }
        if (args.Length > 1 && args[1] == "--once")
        {
            return RunOnce(args[0]);
        }
        return RunFile(args[0]);
    }

    private static int RunFile(string path)
    {
        var times = new List<double>();
        var allocated = new List<double>();
        FoundBeats? grid = null;
        string? failure = null;
        for (int i = 0; i < Runs; i++)
        {
            long bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            try
            {
                grid = TrackAnalyser.Analyse(TrackDecoder.Open(File.OpenRead(path)), out failure);
            }
            catch (InvalidDataException e)
            {
                Console.WriteLine($"analyse: {path}: {e.Message}");
                return 2;
            }
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            allocated.Add((GC.GetTotalAllocatedBytes(precise: true) - bytesBefore) / (1024.0 * 1024.0));
        }
        if (grid is null)
        {
            Console.WriteLine($"analyse: {path}: {failure}");
            return 2;
        }
        Console.WriteLine(string.Create(C, $"file: {path}"));
        Console.WriteLine(string.Create(C, $"bpm: {grid.Bpm:0.00}"));
        Console.WriteLine(string.Create(C, $"beats_found: {grid.Beats.Count}"));
        Console.WriteLine(string.Create(C, $"bars_found: {grid.BarStarts.Count}"));
        Console.WriteLine(string.Create(C, $"analysis_ms_first: {times[0]:0.0}"));
        Console.WriteLine(string.Create(C, $"analysis_ms_median_warm: {Median(times.Skip(1)):0.0}"));
        Console.WriteLine(string.Create(C, $"allocated_mib_median: {Median(allocated):0.0}"));
        // From bytes that cannot be read twice at once, one reader decodes it all: the beats must be the same.
        var bytes = File.ReadAllBytes(path);
        var alone = TrackAnalyser.Analyse(TrackDecoder.Open(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: false)), out _);
        double apart = alone is null || alone.Beats.Count != grid.Beats.Count ? double.PositiveInfinity : grid.Beats.Zip(alone.Beats, (a, b) => Math.Abs(a - b)).Max();
        Console.WriteLine(string.Create(C, $"one_reader_beats_apart_ms: {apart * 1000:0.000}"));
        var split = Split(path);
        Console.WriteLine(string.Create(C, $"decode_only_ms: {split.Decode:0.0}"));
        Console.WriteLine(string.Create(C, $"analysis_only_ms: {split.Analysis:0.0}"));
        Console.WriteLine(string.Create(C, $"peak_working_set_mib: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0.0}"));
        return 0;
    }

    /// <summary>
    /// One analysis in a fresh process, for the cold figures: the time, and the working set and
    /// managed heap at their peaks above what the process held before it began.
    /// </summary>
    private static int RunOnce(string path)
    {
        GC.Collect();
        long workingBefore = Environment.WorkingSet;
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var sampler = new MemorySampler();
        long start = Stopwatch.GetTimestamp();
        FoundBeats? grid;
        string? failure;
        try
        {
            grid = TrackAnalyser.Analyse(TrackDecoder.Open(File.OpenRead(path)), out failure);
        }
        catch (InvalidDataException e)
        {
            Console.WriteLine("not read: " + e.Message);
            return 2;
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        sampler.Stop();
        long workingPeak = Math.Max(sampler.WorkingPeak, Process.GetCurrentProcess().PeakWorkingSet64);
        Console.WriteLine(string.Create(C, $"{ms:0.0} {(workingPeak - workingBefore) / (1024.0 * 1024.0):0.0} {(sampler.ManagedPeak - managedBefore) / (1024.0 * 1024.0):0.0} {grid?.Bpm ?? 0:0.00} {failure}"));
        return grid is null ? 2 : 0;
    }

    private static int RunFormats(string folder)
    {
        Console.WriteLine(string.Create(C, $"{BenchSongs.Seconds / 60:0}-minute {BenchSongs.Rate} Hz stereo song, medians of {Runs}, {Environment.ProcessorCount} cores"));
        Console.WriteLine("format  cold ms  warm ms  decode ms  analysis ms  peak MiB (working set / managed)  bpm");
        foreach (var (format, path) in BenchSongs.Make(folder))
        {
            var cold = new List<double>();
            var working = new List<double>();
            var managed = new List<double>();
            string bpm = "";
            string first = Child(path);
            if (first.StartsWith("not read", StringComparison.Ordinal))
            {
                Console.WriteLine($"{format,-6} {first}");
                continue;
            }
            for (int i = 0; i < Runs; i++)
            {
                var fields = (i == 0 ? first : Child(path)).Split(' ', 5);
                cold.Add(double.Parse(fields[0], C));
                working.Add(double.Parse(fields[1], C));
                managed.Add(double.Parse(fields[2], C));
                bpm = fields[3];
            }
            TrackAnalyser.Analyse(TrackDecoder.Open(File.OpenRead(path)), out _);
            var warm = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                long start = Stopwatch.GetTimestamp();
                TrackAnalyser.Analyse(TrackDecoder.Open(File.OpenRead(path)), out _);
                warm.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            var split = Split(path);
            Console.WriteLine(string.Create(C, $"{format,-6} {Median(cold),8:0} {Median(warm),8:0} {split.Decode,10:0} {split.Analysis,12:0}  {Median(working),14:0.0} / {Median(managed),-16:0.0} {bpm}"));
        }
        return 0;
    }

    private static string Child(string path)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BeatAnalysisBench).Assembly.Location);
        }
        start.ArgumentList.Add("analyse");
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("--once");
        using var process = Process.Start(start)!;
        string line = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return line;
    }

    /// <summary>Warm medians of decoding alone (into one block, thrown away) and of the analysis alone (of the song decoded beforehand); the whole takes about the longer of the two, as they run side by side.</summary>
    private static (double Decode, double Analysis) Split(string path)
    {
        var decodes = new List<double>();
        List<float[]> blocks = [];
        int rate = 0;
        int channels = 0;
        for (int i = 0; i <= Runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            using var decoder = TrackDecoder.Open(File.OpenRead(path));
            // As the analysis reads it (an MP3 mixed to mono as it decodes).
            decoder.ForAnalysis();
            rate = decoder.SampleRate;
            channels = decoder.Channels;
            var block = new float[4096 * channels];
            int n;
            while ((n = decoder.Read(block)) > 0)
            {
                if (i == 0)
                {
                    blocks.Add(block[..n]);
                }
            }
            if (i > 0)
            {
                decodes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        var analyses = new List<double>();
        for (int i = 0; i <= Runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var analysis = new BeatAnalysis(rate, channels);
            foreach (var block in blocks)
            {
                analysis.Add(block);
            }
            analysis.Finish(out _);
            if (i > 0)
            {
                analyses.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        return (Median(decodes), Median(analyses));
    }

    private static int RunSet()
    {
        Console.WriteLine($"made songs, {BeatTestSet.Rate} Hz mono, 30 s each; F-measure within 70 ms");
        Console.WriteLine("kind                bpm true  bpm found  F-measure  steadiness  beat rise");
        var scores = new List<double>();
        double weakestSteadiness = double.PositiveInfinity;
        double weakestRise = double.PositiveInfinity;
        foreach (var song in BeatTestSet.All())
        {
            var (grid, failure, confidence) = Find(song.Samples, BeatTestSet.Rate);
            double f = grid is null ? 0 : BeatTestSet.FMeasure(song.Beats, grid.Beats);
            scores.Add(f);
            weakestSteadiness = Math.Min(weakestSteadiness, confidence.Steadiness);
            weakestRise = Math.Min(weakestRise, confidence.BeatRise);
            Console.WriteLine(string.Create(C, $"{song.Name,-19} {song.Bpm,8:0.##}  {(grid?.Bpm ?? 0),9:0.00}  {f,9:0.000}  {confidence.Steadiness,10:0.0}  {confidence.BeatRise,9:0.0}{(grid is null ? "  " + failure : "")}"));
        }
        Console.WriteLine(string.Create(C, $"mean F-measure {scores.Average():0.000}, lowest {scores.Min():0.000}"));

        // The game's own song: its chart steps are its beats, and its bars start on every fourth step from the first.
        var (builtIn, builtInFailure, builtInConfidence) = Find(BeatTestSet.BuiltInSong(), BeatTestSet.Rate);
        weakestSteadiness = Math.Min(weakestSteadiness, builtInConfidence.Steadiness);
        weakestRise = Math.Min(weakestRise, builtInConfidence.BeatRise);
        Console.WriteLine();
        if (builtIn is null)
        {
            Console.WriteLine("built-in song: " + builtInFailure);
        }
        else
        {
            double step = Math.Round((double)Game.Core.BeatChart.StepSeconds, 6);
            var distances = builtIn.Beats.Select(b => Math.Abs(b - Math.Round(b / step) * step)).Order().ToList();
            var phases = builtIn.BarTimes.Select(t => (int)Math.Round(t / step) % BeatFinder.BeatsPerBar).Distinct().Order().ToList();
            Console.WriteLine(string.Create(C, $"built-in song: {builtIn.Bpm:0.00} bpm (chart {60 / step:0.00}), {builtIn.Beats.Count} beats, median distance to the chart's {step:0.00} s steps {distances[distances.Count / 2] * 1000:0.0} ms"));
            Console.WriteLine(string.Create(C, $"  bars start on chart steps {string.Join(",", phases)} of every {BeatFinder.BeatsPerBar} ({(phases.SequenceEqual([0]) ? "right" : "wrong")}); steadiness {builtInConfidence.Steadiness:0.0}, beat rise {builtInConfidence.BeatRise:0.0}"));
        }

        // Sound with no beat, which must be refused: each kind at three lengths, three draws each.
        Console.WriteLine();
        Console.WriteLine($"beatless sound, strongest of three draws (refused below steadiness {BeatFinder.MinimumSteadiness:0} or beat rise {BeatFinder.MinimumBeatRise:0})");
        Console.WriteLine("kind               seconds  steadiness  beat rise  outcome");
        double strongestSteadiness = 0;
        double strongestRise = 0;
        foreach (double seconds in new[] { 12.0, 30, 120 })
        {
            var rows = new Dictionary<string, (double Steadiness, double Rise, string Outcome)>();
            foreach (int seed in new[] { 1, 2, 3 })
            {
                foreach (var (name, samples) in BeatTestSet.Beatless(seconds, seed))
                {
                    var (grid, failure, confidence) = Find(samples, BeatTestSet.Rate);
                    string outcome = grid is null ? "refused: " + failure : string.Create(C, $"FOUND {grid.Bpm:0.0} bpm");
                    var before = rows.GetValueOrDefault(name, (0, 0, "refused: " + failure));
                    rows[name] = (Math.Max(before.Steadiness, confidence.Steadiness), Math.Max(before.Rise, confidence.BeatRise), grid is null ? before.Outcome : outcome);
                    // A sound steady enough to be tracked (a held chord whose rounding repeats) is refused by its beats' rise instead.
                    if (confidence.Steadiness >= BeatFinder.MinimumSteadiness)
                    {
                        strongestRise = Math.Max(strongestRise, confidence.BeatRise);
                    }
                    else
                    {
                        strongestSteadiness = Math.Max(strongestSteadiness, confidence.Steadiness);
                    }
                }
            }
            foreach (var (name, row) in rows)
            {
                Console.WriteLine(string.Create(C, $"{name,-18} {seconds,7:0}  {row.Steadiness,10:0.0}  {row.Rise,9:0.0}  {row.Outcome}"));
            }
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(C, $"margin: steadiness of the weakest song {weakestSteadiness:0.0} against the strongest beatless sound it refuses {strongestSteadiness:0.0} (threshold {BeatFinder.MinimumSteadiness:0.0})"));
        Console.WriteLine(string.Create(C, $"        beat rise of the weakest song {weakestRise:0.0} against the strongest beatless sound tracked {strongestRise:0.0} (threshold {BeatFinder.MinimumBeatRise:0.0})"));
        return 0;
    }

    /// <summary>The grid of mono samples, with the measures it was judged steady by.</summary>
    private static (FoundBeats? Grid, string? Failure, BeatConfidence Confidence) Find(float[] samples, int rate)
    {
        var analysis = new BeatAnalysis(rate, 1);
        analysis.Add(samples);
        var grid = analysis.Finish(out string? failure);
        BeatFinder.Find(analysis.Envelope, out _, out var confidence);
        return (grid, failure, confidence);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    /// <summary>Polls the working set and the managed heap every few milliseconds and keeps their peaks.</summary>
    private sealed class MemorySampler : IDisposable
    {
        private readonly Thread thread;
        private volatile bool running = true;

        public MemorySampler()
        {
            thread = new Thread(Poll) { IsBackground = true };
            thread.Start();
        }

        public long WorkingPeak { get; private set; }

        public long ManagedPeak { get; private set; }

        public void Stop()
        {
            running = false;
            thread.Join();
        }

        public void Dispose()
        {
            if (running)
            {
                Stop();
            }
        }

        private void Poll()
        {
            while (running)
            {
                WorkingPeak = Math.Max(WorkingPeak, Environment.WorkingSet);
                ManagedPeak = Math.Max(ManagedPeak, GC.GetTotalMemory(forceFullCollection: false));
                Thread.Sleep(2);
            }
        }
    }
}
