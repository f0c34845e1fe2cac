/*
 * Adds a stretch of filtered noise to the target. Render feeds one seeded noise stream through two
 * band filters, runs them in unheard, then mixes their outputs under a fade at each end. Generator
 * and filters are created per call, so a given seed repeats the same hiss.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A stretch of soft rain hiss (two bands of noise). Stretches overlap by their fades, which are
/// equal-power, so a chain of them sounds like one continuous shower.
/// </summary>
internal sealed class RainBedVoice : Voice
{
    private const int WarmUp = 512;
    private readonly float amplitude;
    private readonly int fadeIn;
    private readonly int fadeOut;
    private readonly uint seed;

    public RainBedVoice(int start, int length, float amplitude, int fadeIn, int fadeOut, uint seed)
        : base(start, length)
    {
        this.amplitude = amplitude;
        // A fade of 0 becomes 1, which silences just the first sample.
        this.fadeIn = Math.Max(1, fadeIn);
        this.fadeOut = Math.Max(1, fadeOut);
        this.seed = seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        var hiss = new StateVariableFilter(5500f, 0.6f, sampleRate);
        var patter = new StateVariableFilter(2300f, 1.5f, sampleRate);
        var noise = new NoiseGenerator(seed);
        // The results are dropped, but the calls move the filters away from their starting state
        // before the first audible sample.
        for (int w = 0; w < WarmUp; w++)
        {
            float white = noise.Next();
            hiss.Band(white);
            patter.Band(white);
        }
        for (int j = 0; j < target.Length; j++)
        {
            float white = noise.Next();
            float value = hiss.Band(white) + (patter.Band(white) * 0.5f);
            float gain = 1f;
            if (j < fadeIn)
            {
                // A quarter sine cycle gives 0.707 at the midpoint, so two equal, fully
                // overlapping fades have squared gains that add up to 1.
                gain = SineTable.Sin(0.25f * j / fadeIn);
            }
            int left = Length - j;
            if (left < fadeOut)
            {
                gain *= SineTable.Sin(0.25f * left / fadeOut);
            }
            target[j] += value * gain * amplitude;
        }
    }
}
