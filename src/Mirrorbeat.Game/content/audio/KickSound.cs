using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A synth kick: a sine that falls from a high pitch to its body pitch, with a short noise click
/// on top. The sine starts at phase zero on the first sample and the click starts with it, so
/// the hit lands exactly on its start sample.
/// </summary>
internal sealed record KickSound(
    int SampleRate,
    float StartHz,
    float EndHz,
    float PitchDecaySeconds,
    float DecaySeconds,
    float Click,
    float LengthSeconds,
    uint Seed) : Sound(SampleRate)
{
    public override int Length => Samples(LengthSeconds);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        float pitchFall = Decay(PitchDecaySeconds);
        float ampFall = Decay(DecaySeconds);
        float clickFall = Decay(0.0015f);
        float span = StartHz - EndHz;
        float toIncrement = 1f / SampleRate;
        int release = Samples(0.01f);
        var noise = new NoiseGenerator(Seed);

        float phase = 0f, pitchEnv = 1f, amp = 1f, click = Click;
        for (int j = 0; j < target.Length; j++)
        {
            float value = (SineTable.Sin(phase) * amp) + (noise.Next() * click);
            target[j] += value * Envelope.Edges(j, target.Length, 0, release);
            phase = Oscillators.Advance(phase, (EndHz + (span * pitchEnv)) * toIncrement);
            pitchEnv *= pitchFall;
            amp *= ampFall;
            click *= clickFall;
        }
    }
}
