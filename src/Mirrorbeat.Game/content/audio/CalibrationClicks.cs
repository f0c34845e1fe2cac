using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The calibration screen's click track: a dry, bright click exactly on every second chart step
/// (0.74 s apart), nothing else, so what the player taps to is unmistakable. The clip holds a whole
/// number of clicks and loops without a seam. Each click starts on its very first sample: the
/// offset measured against it is the offset against the chart.
/// </summary>
internal static class CalibrationClicks
{
    /// <summary>Clicks in one pass of the clip.</summary>
    public const int ClicksPerLoop = 8;

    private const float Level = 0.6f;

    /// <summary>Seconds between two clicks: two chart steps.</summary>
    public static float Interval => 2 * BeatChart.StepSeconds;

    public static float[] Render(int rate)
    {
        int spacing = (int)MathF.Round(Interval * rate);
        var samples = new float[spacing * ClicksPerLoop];
        var click = Click(rate);
        for (int i = 0; i < ClicksPerLoop; i++)
        {
            click.AsSpan(0, Math.Min(click.Length, spacing)).CopyTo(samples.AsSpan(i * spacing));
        }
        return samples;
    }

    /// <summary>A woodblock-like tick: a short burst of high-passed noise over a quickly falling 1.6 kHz ping.</summary>
    private static float[] Click(int rate)
    {
        var samples = new float[Envelope.Samples(0.04f, rate)];
        var high = new StateVariableFilter(2500f, 0.8f, rate);
        var noise = new NoiseGenerator(41);
        float noiseFall = Envelope.DecayFactor(0.002f, rate);
        float pingFall = Envelope.DecayFactor(0.009f, rate);
        float noiseEnv = 1f, pingEnv = 1f, phase = 0f;
        int release = Envelope.Samples(0.01f, rate);
        for (int j = 0; j < samples.Length; j++)
        {
            float value = (high.High(noise.Next()) * noiseEnv * 0.8f) + (SineTable.Sin(phase) * pingEnv);
            // No fade-in: the click must begin on its first sample, where the step is.
            samples[j] = value * Envelope.Edges(j, samples.Length, 0, release);
            phase = Oscillators.Advance(phase, 1600f / rate);
            noiseEnv *= noiseFall;
            pingEnv *= pingFall;
        }
        Mastering.NormalisePeak(samples, Level);
        return samples;
    }
}
