namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The "pumping" gain curve of one beat step: the bass and pads dip under every kick and swell
/// back before the next one. Voices read it by their position inside the step.
/// </summary>
internal static class SidechainCurve
{
    public static float[] Create(int stepSamples, int sampleRate, float depth, float recoverySeconds)
    {
        var gain = new float[stepSamples];
        int dip = Envelope.Samples(0.004f, sampleRate);
        for (int j = 0; j < stepSamples; j++)
        {
            float into = Math.Min(1f, j / (float)dip);
            float recovery = MathF.Exp(-j / (recoverySeconds * sampleRate));
            gain[j] = 1f - (depth * into * recovery);
        }
        return gain;
    }
}
