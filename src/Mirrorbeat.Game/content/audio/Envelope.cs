namespace Mirrorbeat.Game.Content.Audio;

/// <summary>Small envelope helpers shared by the voices.</summary>
internal static class Envelope
{
    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds, int sampleRate) => MathF.Exp(-1f / (seconds * sampleRate));

    /// <summary>Samples in a duration, at least one.</summary>
    public static int Samples(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    /// <summary>
    /// Linear fade-in over <paramref name="attack"/> samples and fade-out over the last
    /// <paramref name="release"/> samples of a voice of <paramref name="length"/> samples, so a
    /// voice never starts or stops with a jump.
    /// </summary>
    public static float Edges(int index, int length, int attack, int release)
    {
        float gain = 1f;
        if (index < attack)
        {
            gain = index / (float)attack;
        }
        int left = length - index;
        if (left < release)
        {
            gain *= left / (float)release;
        }
        return gain;
    }
}
