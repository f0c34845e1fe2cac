using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Game.Tests.Tracks;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Bench;

/// <summary>
/// "analyse FILE": decodes a song file and finds its beat, five times, and prints the medians of
/// the time taken and the memory it needed beside what was found. "analyse" alone runs the made
/// set of songs with known beats and prints each one's F-measure and tempo, as the tests hold them.
/// </summary>
internal static class BeatAnalysisBench
{
    public static int Run(string? path)
    {
        return path is null ? RunSet() : RunFile(path);
    }

    private static int RunFile(string path)
    {
        var c = CultureInfo.InvariantCulture;
        var times = new List<double>();
        var allocated = new List<double>();
        FoundBeats? grid = null;
        string? failure = null;
        for (int i = 0; i < 5; i++)
        {
            long bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            try
            {
                using var decoder = TrackDecoder.Open(File.OpenRead(path));
                grid = TrackAnalyser.Analyse(decoder, out failure);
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
        Console.WriteLine(string.Create(c, $"file: {path}"));
        Console.WriteLine(string.Create(c, $"bpm: {grid.Bpm:0.00}"));
        Console.WriteLine(string.Create(c, $"beats_found: {grid.Beats.Count}"));
        Console.WriteLine(string.Create(c, $"bars_found: {grid.BarStarts.Count}"));
        Console.WriteLine(string.Create(c, $"analysis_ms_first: {times[0]:0.0}"));
        Console.WriteLine(string.Create(c, $"analysis_ms_median_warm: {Median(times.Skip(1)):0.0}"));
        Console.WriteLine(string.Create(c, $"allocated_mib_median: {Median(allocated):0.0}"));
        Console.WriteLine(string.Create(c, $"decode_only_ms: {Time(() => DecodeOnly(path)):0.0}"));
        Console.WriteLine(string.Create(c, $"decode_and_envelope_ms: {Time(() => Envelope(path)):0.0}"));
        Console.WriteLine(string.Create(c, $"peak_working_set_mib: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0.0}"));
        return 0;
    }

    private static int RunSet()
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("song                F-measure  bpm found  bpm true");
        var scores = new List<double>();
        foreach (var song in BeatTestSet.All())
        {
            var grid = BeatAnalysis.Of(song.Samples, BeatTestSet.Rate, 1, out string? failure);
            double f = grid is null ? 0 : BeatTestSet.FMeasure(song.Beats, grid.Beats);
            scores.Add(f);
            Console.WriteLine(string.Create(c, $"{song.Name,-19} {f,9:0.000}  {(grid?.Bpm ?? 0),9:0.00}  {song.Bpm,8:0.##}{(grid is null ? "  " + failure : "")}"));
        }
        Console.WriteLine(string.Create(c, $"mean F-measure {scores.Average():0.000}, lowest {scores.Min():0.000}"));
        return 0;
    }

    private static double Time(Action action)
    {
        var all = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            all.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Median(all);
    }

    private static void DecodeOnly(string path)
    {
        using var decoder = TrackDecoder.Open(File.OpenRead(path));
        var block = new float[4096 * decoder.Channels];
        while (decoder.Read(block) > 0)
        {
        }
    }

    private static void Envelope(string path)
    {
        using var decoder = TrackDecoder.Open(File.OpenRead(path));
        var analysis = new BeatAnalysis(decoder.SampleRate, decoder.Channels);
        var block = new float[4096 * decoder.Channels];
        int n;
        while ((n = decoder.Read(block)) > 0)
        {
            analysis.Add(block.AsSpan(0, n));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
