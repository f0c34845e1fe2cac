/*
 * Adds one noise tick to the caller's buffer, with its sample count fixed at construction and its
 * decay worked out in Render, so both need the same sample rate.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>A closed hi-hat tick: high-passed noise with a very short decay.</summary>
internal sealed class HatVoice : Voice
{
    private const float LengthSeconds = 0.09f;
    private readonly float amplitude;
    private readonly uint seed;

    public HatVoice(int start, float amplitude, uint seed, int sampleRate)
        : base(start, Envelope.Samples(LengthSeconds, sampleRate))
    {
        this.amplitude = amplitude;
        this.seed = seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        var high = new StateVariableFilter(7500f, 0.8f, sampleRate);
        var noise = new NoiseGenerator(seed);
        float fall = Envelope.DecayFactor(0.022f, sampleRate);
        int attack = Envelope.Samples(0.002f, sampleRate);
        int release = Envelope.Samples(0.01f, sampleRate);
        // Starting the decay at the amplitude scales the whole tick, since each later value is a
        // multiple of this one; the loop then needs no separate gain.
        float env = amplitude;
        for (int j = 0; j < target.Length; j++)
        {
            target[j] += high.High(noise.Next()) * env * Envelope.Edges(j, Length, attack, release);
            env *= fall;
        }
    }
}
