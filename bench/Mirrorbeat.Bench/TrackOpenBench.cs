using System.Diagnostics;
using System.Globalization;
using Mirrorbeat.Game.Tracks;

namespace Mirrorbeat.Bench;

/// <summary>
/// "open FILE": how long a song takes to become a track, the first time (decode and analysis,
/// music kept for the window) and when it is opened again from the kept beats (headless, and for
/// the window, whose music then decodes behind the open), each the median of several opens, in a
/// cache folder of its own.
/// </summary>
internal static class TrackOpenBench
{
    private const int Opens = 7;

    public static int Run(string path)
    {
        string cache = Path.Combine(Path.GetTempPath(), "mirrorbeat-open-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var clock = Stopwatch.StartNew();
            TrackLoadOptions Options(TrackMusic music) => new() { CacheFolder = cache, Music = music, Milliseconds = () => clock.Elapsed.TotalMilliseconds };
            var first = TrackLoader.Open(path, Options(TrackMusic.Decoded), CancellationToken.None, null);
            if (first.Track is null)
            {
                Console.Error.WriteLine(first.Failure);
                return 1;
            }
            Console.WriteLine($"first open (analysis, music kept): {first.AnalysisMs:F1} ms");
            foreach (var music in new[] { TrackMusic.Silent, TrackMusic.Decoded })
            {
                var times = new List<double>();
                var musicTimes = new List<double>();
                for (int i = 0; i < Opens; i++)
                {
                    double start = clock.Elapsed.TotalMilliseconds;
                    var again = TrackLoader.Open(path, Options(music), CancellationToken.None, null);
                    times.Add(again.AnalysisMs);
                    again.MusicReady.GetAwaiter().GetResult();
                    musicTimes.Add(clock.Elapsed.TotalMilliseconds - start);
                }
                Console.WriteLine($"reopen from the cache ({music}): median {Median(times):F1} ms; music all decoded after {Median(musicTimes):F1} ms");
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
