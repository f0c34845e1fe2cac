using System.Diagnostics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>A run's frame times, the rainy and the dry ones apart: a median over all frames hides the rain.</summary>
public class RunTimesTests
{
    private static long Micros(double us) => (long)Math.Round(us * Stopwatch.Frequency / 1_000_000.0);

    [Fact]
    public void Rainy_and_dry_frames_have_medians_of_their_own_at_the_rank_of_the_whole_runs()
    {
        // Dry frames take 10 to 14 us, rainy ones 40 to 43: the whole run's median is the slowest dry frame.
        long[] ticks = { Micros(10), Micros(40), Micros(11), Micros(41), Micros(12), Micros(42), Micros(13), Micros(43), Micros(14) };
        bool[] raining = { false, true, false, true, false, true, false, true, false };

        var times = new RunTimes(ticks, loopTicks: ticks.Sum(), bytesPerFrame: 0, raining);

        Assert.Equal(14, times.MicrosAt(0.5), 1);
        Assert.Equal(12, times.MedianMicros(raining: false)!.Value, 1);
        // Four rainy frames: the lower middle one, as the whole run's median picks.
        Assert.Equal(41, times.MedianMicros(raining: true)!.Value, 1);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2_047)]
    [InlineData(2_048)]
    [InlineData(41_250)]
    [InlineData(123_456_789)]
    [InlineData(987_654_321_012)]
    public void A_frame_time_of_any_size_comes_back_within_a_thousandth(long ticks)
    {
        // An hour of frames is kept in bins, not a list: whatever the time, its bin must hold it closely.
        var times = new RunTimes(new[] { ticks / 2, ticks, ticks * 2 }, 0, 0);

        double micros = RunTimes.Micros(ticks);
        Assert.InRange(times.MicrosAt(0.5), micros * 0.999, micros * 1.001);
        Assert.InRange(times.MedianMicros(raining: false)!.Value, micros * 0.999, micros * 1.001);
    }

    [Fact]
    public void A_run_without_rain_has_no_rainy_median()
    {
        var times = new RunTimes(new[] { Micros(5), Micros(7) }, 0, 0);

        Assert.Null(times.MedianMicros(raining: true));
        Assert.Equal(5, times.MedianMicros(raining: false)!.Value, 1);
        Assert.All(times.Raining, r => Assert.False(r));
    }

    [Fact]
    public void The_host_marks_each_frame_with_the_games_weather_at_its_end()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
        // Seed 2 starts its run in rain, and the chart turns the weather round within the first minute.
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 2, RecordAudioRequests = false });
        GameEntry.RegisterScenes(new GameOptions { Headless = true, StartRun = true, Invincible = true });
        host.Boot();
        var expected = new List<bool>();

        var times = host.Run(60 * 60, afterFrame: _ => expected.Add(KQUIManager.Instance?.IsRaining == true));

        Assert.Equal(expected, times.Raining);
        Assert.Contains(true, times.Raining);
        Assert.Contains(false, times.Raining);
        var lines = new List<KeyValuePair<string, string>>();
        host.AppendSummary(lines, times);
        Assert.NotEqual("none", lines.Single(l => l.Key == "us_per_frame_median_rain").Value);
        Assert.NotEqual("none", lines.Single(l => l.Key == "us_per_frame_median_dry").Value);
    }
}
