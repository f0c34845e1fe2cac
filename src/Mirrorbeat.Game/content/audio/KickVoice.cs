using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A synth kick: a sine that falls from a high pitch to its body pitch, with a short noise click
/// on top. The sine starts at phase zero on the first sample and climbs within a fraction of a
/// millisecond, so the hit lands exactly on its start sample.
/// </summary>
internal sealed class KickVoice : Voice
{
    private readonly KickSound sound;
    private readonly uint seed;

    public KickVoice(int start, in KickSound sound, uint seed, int sampleRate)
        : base(start, Envelope.Samples(sound.LengthSeconds, sampleRate))
    {
        this.sound = sound;
        this.seed = seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        float pitchFall = Envelope.DecayFactor(sound.PitchDecaySeconds, sampleRate);
        float ampFall = Envelope.DecayFactor(sound.DecaySeconds, sampleRate);
        float clickFall = Envelope.DecayFactor(0.0015f, sampleRate);
        float span = sound.StartHz - sound.EndHz;
        float toIncrement = 1f / sampleRate;
        int release = Envelope.Samples(0.01f, sampleRate);
        var noise = new NoiseGenerator(seed);

        float phase = 0f, pitchEnv = 1f, amp = sound.Amplitude, click = sound.Click * sound.Amplitude;
        for (int j = 0; j < target.Length; j++)
        {
            float value = (SineTable.Sin(phase) * amp) + (noise.Next() * click);
            target[j] += value * Envelope.Edges(j, Length, 0, release);
            phase = Oscillators.Advance(phase, (sound.EndHz + (span * pitchEnv)) * toIncrement);
            pitchEnv *= pitchFall;
            amp *= ampFall;
            click *= clickFall;
        }
    }
}
