using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A noise riser: a resonant band of noise sweeping upwards and swelling, cut off at its end so
/// the step it leads into arrives as a drop.
/// </summary>
internal sealed record RiserSound(int SampleRate, int LengthSamples, float FromHz, float ToHz, uint Seed) : Sound(SampleRate)
{
    private const int FilterBlock = 32;

    public override int Length => LengthSamples;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        var band = new StateVariableFilter(FromHz, 2.2f, SampleRate);
        var noise = new NoiseGenerator(Seed);
        float ratio = ToHz / FromHz;
        int release = Samples(0.005f);
        for (int j = 0; j < target.Length; j++)
        {
            float progress = j / (float)target.Length;
            if (j % FilterBlock == 0)
            {
                band.SetCutoff(FromHz * MathF.Pow(ratio, progress), 2.2f, SampleRate);
            }
            float swell = progress * progress;
            target[j] += band.Band(noise.Next()) * swell * Envelope.Edges(j, target.Length, 0, release);
        }
    }
}
