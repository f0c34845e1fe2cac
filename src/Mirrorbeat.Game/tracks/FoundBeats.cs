namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// What was found in a song: its beats (seconds, in order; the spacing may drift or change), which
/// of them start bars, its tempo, and how loud each bar is beside the others, for a chart to lay
/// pulses on beats, flips at phrase boundaries and rain through the loudest sections.
/// </summary>
public sealed class FoundBeats
{
    public FoundBeats(double[] beats, int[] barStarts, double bpm, float[] barLoudness)
    {
        Beats = beats;
        BarStarts = barStarts;
        Bpm = bpm;
        BarLoudness = barLoudness;
    }

    /// <summary>Beat times in seconds of the song, rising.</summary>
    public IReadOnlyList<double> Beats { get; }

    /// <summary>Indices into <see cref="Beats"/> of the beats that begin a bar, rising.</summary>
    public IReadOnlyList<int> BarStarts { get; }

    /// <summary>Beats a minute over the whole song.</summary>
    public double Bpm { get; }

    /// <summary>
    /// For each bar (as <see cref="BarStarts"/> lists them), its loudness from 0 (the quietest bar)
    /// to 1 (the loudest), smoothed over neighbouring bars so a section reads as one.
    /// </summary>
    public IReadOnlyList<float> BarLoudness { get; }

    /// <summary>The bar starts in seconds.</summary>
    public IEnumerable<double> BarTimes => BarStarts.Select(i => Beats[i]);
}
