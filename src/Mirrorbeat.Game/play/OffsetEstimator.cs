namespace Mirrorbeat.Game.Play;

/// <summary>
/// The audio/visual offset a calibration suggests: each tap is matched to the click nearest to it,
/// and the suggestion is the median of the taps' differences from their clicks. The median shrugs
/// off what a mean would not: a tap missed, a double tap, a tap a whole click late.
/// </summary>
public static class OffsetEstimator
{
    /// <summary>
    /// The median difference, to the nearest <see cref="SettingsMenu.OffsetStepMs"/> milliseconds
    /// (the steps the settings card moves in, so - and + go on from it) within ±<see cref="GameSettings.MaxOffsetMs"/>,
    /// of taps at <paramref name="tapTimes"/> (seconds of the click track's clock) from clicks
    /// every <paramref name="interval"/> seconds, the first at 0. Positive: the taps come late, the
    /// sound reaches the player after the picture would. Null without taps or with no interval.
    /// <paramref name="scratch"/> holds the differences (at least as long as the taps).
    /// </summary>
    public static int? Suggest(ReadOnlySpan<float> tapTimes, float interval, Span<float> scratch)
    {
        if (tapTimes.Length == 0 || !(interval > 0) || scratch.Length < tapTimes.Length)
        {
            return null;
        }
        var differences = scratch[..tapTimes.Length];
        for (int i = 0; i < tapTimes.Length; i++)
        {
            float t = tapTimes[i];
            differences[i] = t - MathF.Round(t / interval) * interval;
        }
        differences.Sort();
        int n = differences.Length;
        float median = n % 2 == 1 ? differences[n / 2] : (differences[n / 2 - 1] + differences[n / 2]) / 2;
        int step = SettingsMenu.OffsetStepMs;
        int ms = step * (int)MathF.Round(median * 1000 / step, MidpointRounding.AwayFromZero);
        return Math.Clamp(ms, -GameSettings.MaxOffsetMs, GameSettings.MaxOffsetMs);
    }
}
