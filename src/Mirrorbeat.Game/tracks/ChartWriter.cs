namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// Writes the chart of a song from a file in the language of the built-in chart, one character a
/// found beat (step i of the run is beat i): every beat pulses ('0' in the quieter bars, '2' in the
/// louder ones, as the built-in chart reads), the first beat of every phrase of four bars flips the
/// picture ('1'), and the rain ('3') starts where a run of loud bars begins and stops where it ends.
/// The streaks and bursts need nothing here: they come from the step index, as in every chart.
/// </summary>
public static class ChartWriter
{
    /// <summary>Bars in a phrase: a flip every four bars, as the built-in chart mostly has them.</summary>
    public const int BarsPerPhrase = 4;

    /// <summary>Bars at least this loud (0 the quietest, 1 the loudest) are the song's loud sections.</summary>
    public const float LoudBar = 0.7f;

    /// <summary>A loud section shorter than this many bars gets no rain: a shower of a bar reads as flicker.</summary>
    public const int ShortestRain = 2;

    /// <summary>The chart of <paramref name="beats"/>, as long as it has beats.</summary>
    public static string Write(FoundBeats beats)
    {
        ArgumentNullException.ThrowIfNull(beats);
        var chart = new char[beats.Beats.Count];
        var bars = beats.BarStarts;
        var loudness = beats.BarLoudness;
        bool Loud(int bar) => bar < loudness.Count && loudness[bar] >= LoudBar;

        // Pulses first: the beats before the first bar and in quiet bars '0', in loud ones '2'.
        Array.Fill(chart, '0');
        for (int bar = 0; bar < bars.Count; bar++)
        {
            int from = bars[bar];
            int to = bar + 1 < bars.Count ? bars[bar + 1] : chart.Length;
            if (Loud(bar))
            {
                chart.AsSpan(from, Math.Max(0, Math.Min(to, chart.Length) - from)).Fill('2');
            }
        }

        // Flips on the phrase boundaries after the first: the song's first bar has nothing to turn from.
        for (int bar = BarsPerPhrase; bar < bars.Count; bar += BarsPerPhrase)
        {
            chart[bars[bar]] = '1';
        }

        // Rain through each long enough run of loud bars: on at its first bar, off at the bar after
        // it. A toggle takes the place of a flip that falls on the same beat: rain and the picture
        // turning at once would be one change too many to read.
        int start = -1;
        for (int bar = 0; bar <= bars.Count; bar++)
        {
            bool loud = bar < bars.Count && Loud(bar);
            if (loud && start < 0)
            {
                start = bar;
            }
            else if (!loud && start >= 0)
            {
                if (bar - start >= ShortestRain && bars[start] > 0)
                {
                    chart[bars[start]] = '3';
                    // A section that runs to the end of the song stops with it; the toggle back is not needed.
                    if (bar < bars.Count)
                    {
                        chart[bars[bar]] = '3';
                    }
                }
                start = -1;
            }
        }
        return new string(chart);
    }
}
