/*
 * Adds one noise tick to the target, building its filter, noise and envelope afresh on each call
 * so that nothing carries over.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>A closed hi-hat tick: high-passed noise with a very short decay.</summary>
internal sealed record HatSound(int SampleRate, uint Seed) : Sound(SampleRate)
{
    public override int Length => Samples(0.09f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        var high = new StateVariableFilter(7500f, 0.8f, SampleRate);
        var noise = new NoiseGenerator(Seed);
        float fall = Decay(0.022f);
        // Unlike the clap, the tick fades in: gain is 0 at j = 0 and reaches 1 after 2 ms.
        int attack = Samples(0.002f);
        int release = Samples(0.01f);
        float env = 1f;
        for (int j = 0; j < target.Length; j++)
        {
            target[j] += high.High(noise.Next()) * env * Envelope.Edges(j, target.Length, attack, release);
            env *= fall;
        }
    }
}
