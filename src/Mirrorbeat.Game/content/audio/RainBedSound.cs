using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A stretch of soft rain hiss (two bands of noise). Stretches overlap by their fades, which are
/// equal-power, so a chain of them sounds like one continuous shower.
/// </summary>
internal sealed record RainBedSound(int SampleRate, int LengthSamples, int FadeIn, int FadeOut, uint Seed) : Sound(SampleRate)
{
    private const int WarmUp = 512;

    public override int Length => LengthSamples;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        var hiss = new StateVariableFilter(5500f, 0.6f, SampleRate);
        var patter = new StateVariableFilter(2300f, 1.5f, SampleRate);
        var noise = new NoiseGenerator(Seed);
        for (int w = 0; w < WarmUp; w++)
        {
            float white = noise.Next();
            hiss.Band(white);
            patter.Band(white);
        }
        int fadeIn = Math.Max(1, FadeIn);
        int fadeOut = Math.Max(1, FadeOut);
        for (int j = 0; j < target.Length; j++)
        {
            float white = noise.Next();
            float value = hiss.Band(white) + (patter.Band(white) * 0.5f);
            float gain = 1f;
            if (j < fadeIn)
            {
                gain = SineTable.Sin(0.25f * j / fadeIn);
            }
            int left = target.Length - j;
            if (left < fadeOut)
            {
                gain *= SineTable.Sin(0.25f * left / fadeOut);
            }
            target[j] += value * gain;
        }
    }
}
