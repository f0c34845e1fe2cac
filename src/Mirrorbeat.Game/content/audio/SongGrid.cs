using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// Where the chart steps fall in samples. Step i starts at round(i · 0.37 s · rate), exactly the
/// moment the game's song clock enters that step, so every hit lands on its step and not late.
/// </summary>
internal sealed class SongGrid
{
    /// <summary>Steps per phrase: the chord changes and the chart's streak/burst pattern repeat every eight steps.</summary>
    public const int PhraseSteps = 8;

    // The chart step as the decimal 0.37, not the nearest float, so sample positions are exact.
    private static readonly double stepSeconds = Math.Round((double)BeatChart.StepSeconds, 6);

    public SongGrid(int sampleRate)
    {
        SampleRate = sampleRate;
        StepSamples = StepStart(1);
    }

    public int SampleRate { get; }

    public int StepSamples { get; }

    public int StepStart(int step) => (int)Math.Round(step * stepSeconds * SampleRate);

    public int Samples(float seconds) => Envelope.Samples(seconds, SampleRate);
}
