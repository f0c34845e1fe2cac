using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A bright crash for the picture flips: high-passed noise with a metallic band on top, a hard
/// first few milliseconds and a long shimmering tail. Nearly all of its energy sits above
/// 5 kHz, which is what sets a flip apart from a plain beat.
/// </summary>
internal sealed class CrashVoice : Voice
{
    private const float LengthSeconds = 1.3f;
    private readonly float amplitude;
    private readonly uint seed;

    public CrashVoice(int start, float amplitude, uint seed, int sampleRate)
        : base(start, Envelope.Samples(LengthSeconds, sampleRate))
    {
        this.amplitude = amplitude;
        this.seed = seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        var air = new StateVariableFilter(5200f, 0.7f, sampleRate);
        var metal = new StateVariableFilter(9000f, 2.5f, sampleRate);
        var noise = new NoiseGenerator(seed);
        float hitFall = Envelope.DecayFactor(0.025f, sampleRate);
        float tailFall = Envelope.DecayFactor(0.32f, sampleRate);
        int release = Envelope.Samples(0.08f, sampleRate);

        float hit = 1f, tail = 0.45f;
        for (int j = 0; j < target.Length; j++)
        {
            float white = noise.Next();
            float value = (air.High(white) * 0.8f) + (metal.Band(white) * 0.9f);
            target[j] += value * (hit + tail) * amplitude * Envelope.Edges(j, Length, 0, release);
            hit *= hitFall;
            tail *= tailFall;
        }
    }
}
