using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A bright crash for the picture flips: high-passed noise with a metallic band on top, a hard
/// first few milliseconds and a long shimmering tail. Nearly all of its energy sits above
/// 5 kHz, which is what sets a flip apart from a plain beat.
/// </summary>
internal sealed record CrashSound(int SampleRate, uint Seed) : Sound(SampleRate)
{
    public override int Length => Samples(1.3f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        var air = new StateVariableFilter(5200f, 0.7f, SampleRate);
        var metal = new StateVariableFilter(9000f, 2.5f, SampleRate);
        var noise = new NoiseGenerator(Seed);
        float hitFall = Decay(0.025f);
        float tailFall = Decay(0.32f);
        int release = Samples(0.08f);

        float hit = 1f, tail = 0.45f;
        for (int j = 0; j < target.Length; j++)
        {
            float white = noise.Next();
            float value = (air.High(white) * 0.8f) + (metal.Band(white) * 0.9f);
            target[j] += value * (hit + tail) * Envelope.Edges(j, target.Length, 0, release);
            hit *= hitFall;
            tail *= tailFall;
        }
    }
}
