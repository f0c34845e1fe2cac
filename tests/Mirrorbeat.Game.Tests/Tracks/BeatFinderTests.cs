using Mirrorbeat.Game.Tracks;
using Xunit.Abstractions;

namespace Mirrorbeat.Game.Tests.Tracks;

public sealed class BeatFinderTests(ITestOutputHelper output)
{
    [Fact]
    public void Table()
    {
        foreach (var song in BeatTestSet.All())
        {
            var grid = BeatAnalysis.Of(song.Samples, BeatTestSet.Rate, 1, out string? failure);

            if (grid is null)
            {
                output.WriteLine($"{song.Name}: {failure}");
                continue;
            }
            double f = BeatTestSet.FMeasure(song.Beats, grid.Beats);
            var errors = new List<double>();
            foreach (double b in grid.Beats)
            {
                double nearest = song.Beats.MinBy(t => Math.Abs(t - b));
                errors.Add(b - nearest);
            }
            errors.Sort();
            double bar0 = grid.BarTimes.First();
            double barErr = song.Bars.Min(t => Math.Abs(t - bar0));
            output.WriteLine($"{song.Name,-18} F={f:0.000} bpm={grid.Bpm:0.00} (true {song.Bpm}) median err={errors[errors.Count / 2] * 1000:0.0} ms bar phase ok={barErr < 0.07}");
        }
    }
}
