/*
 * Adds seeded noise, run through a low-pass whose cutoff glides from FromHz to ToHz, onto what the
 * target already holds, with sweep and fade both scaled to the target's length.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A falling whoosh: noise through a low-pass sweeping down while it fades. Marks the moment the
/// rain starts or stops.
/// </summary>
internal sealed record WhooshSound(int SampleRate, int LengthSamples, float FromHz, float ToHz, uint Seed) : Sound(SampleRate)
{
    private const int FilterBlock = 32;

    public override int Length => LengthSamples;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        var low = new StateVariableFilter(FromHz, 1.4f, SampleRate);
        var noise = new NoiseGenerator(Seed);
        float ratio = ToHz / FromHz;
        float fall = Decay(target.Length / 3.5f / SampleRate);
        int attack = Samples(0.002f);
        int release = Samples(0.03f);
        float env = 1f;
        for (int j = 0; j < target.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                // Equal times give equal frequency ratios: from 8000 to 500 Hz the cutoff is 2000
                // Hz halfway, as (1/16)^0.5 is 1/4. Updating once per block spares a power call on
                // each sample.
                low.SetCutoff(FromHz * MathF.Pow(ratio, j / (float)target.Length), 1.4f, SampleRate);
            }
            target[j] += low.Low(noise.Next()) * env * Envelope.Edges(j, target.Length, attack, release);
            env *= fall;
        }
    }
}
