/*
 * Checks the figures FrameTimeStats gives for frame times put in with Add: quantiles, mean, counts
 * and the printed line. Quantiles come back as the middle of a 0.1 ms bin, while the mean keeps
 * the exact times.
 */
using Mirrorbeat.Desktop.Startup;

namespace Mirrorbeat.Desktop.Tests;

public sealed class FrameTimeStatsTests
{
    [Fact]
    public void The_median_of_a_steady_60_fps_session_with_a_few_stalls_stays_at_the_frame_period()
    {
        var stats = new FrameTimeStats();
        for (int i = 0; i < 990; i++)
        {
            stats.Add(16.67);
        }
        for (int i = 0; i < 10; i++)
        {
            stats.Add(100);
        }

        // 16.67 lies in the bin from 16.6 to 16.7, hence 16.65. The 990 steady frames are exactly
        // 99% of the 1000, so p99 is still one of them.
        Assert.Equal(16.65, stats.Quantile(0.5), 3);
        Assert.Equal(16.65, stats.Quantile(0.99), 3);
        Assert.Equal(100.05, stats.Quantile(1), 3);
        Assert.Equal(10, stats.CountAbove(20));
        // (16503.3 + 1000) / 1000 = 17.5033, printed as 17.50.
        Assert.Equal((990 * 16.67 + 1000) / 1000, stats.MeanMilliseconds, 6);
        Assert.Matches(@"^Frame time: median 16\.\d ms \(60\.\d fps\), p99 16\.\d ms, mean 17\.50 ms over 1000 frames, 10 over 25\.0 ms$", stats.Describe("Frame time", showRate: true));
    }

    [Theory]
    [InlineData(-5.0, 0.05)]
    [InlineData(double.NaN, 0.05)]
    [InlineData(10_000.0, FrameTimeStats.MaxMilliseconds)]
    public void Nonsense_and_very_long_frames_land_in_the_end_bins(double milliseconds, double median)
    {
        var stats = new FrameTimeStats();
        stats.Add(milliseconds);

        Assert.Equal(1, stats.Count);
        Assert.Equal(median, stats.Quantile(0.5), 3);
        // Also fails if a NaN got into the sum, since comparing NaN gives false.
        Assert.True(stats.MeanMilliseconds <= FrameTimeStats.MaxMilliseconds);
    }

    [Fact]
    public void An_empty_session_reports_zero_rather_than_failing()
    {
        var stats = new FrameTimeStats();

        Assert.Equal(0, stats.Quantile(0.5));
        Assert.Equal(0, stats.MeanMilliseconds);
        Assert.Equal("Draw time: median 0.0 ms, p99 0.0 ms, mean 0.00 ms over 0 frames, 0 over 0.0 ms", stats.Describe("Draw time"));
    }
}
