/*
 * Mixes one clap into the caller's buffer. The constructor turns the fixed duration into a sample
 * count for the base class, and Render builds its filter, noise and envelopes afresh, so no state
 * carries over between calls. Both must be given the same sample rate, because the fade-out is
 * measured against that stored count.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A clap over a short snare body: three quick bursts of band-passed noise 7 ms apart, then a
/// ringing tail, with a low tone for punch. The first burst starts on the start sample.
/// </summary>
internal sealed class ClapVoice : Voice
{
    private const float LengthSeconds = 0.32f;
    private readonly float amplitude;
    private readonly uint seed;

    public ClapVoice(int start, float amplitude, uint seed, int sampleRate)
        : base(start, Envelope.Samples(LengthSeconds, sampleRate))
    {
        this.amplitude = amplitude;
        this.seed = seed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        var band = new StateVariableFilter(1500f, 1.1f, sampleRate);
        var noise = new NoiseGenerator(seed);
        int burst = Envelope.Samples(0.007f, sampleRate);
        int tailStart = 3 * burst;
        float burstFall = Envelope.DecayFactor(0.0022f, sampleRate);
        float tailFall = Envelope.DecayFactor(0.075f, sampleRate);
        float bodyFall = Envelope.DecayFactor(0.045f, sampleRate);
        float bodyIncrement = 185f / sampleRate;
        int release = Envelope.Samples(0.02f, sampleRate);

        float burstEnv = 1f, tailEnv = 0.8f, bodyEnv = 0.5f, bodyPhase = 0f;
        for (int j = 0; j < target.Length; j++)
        {
            float env;
            if (j < tailStart)
            {
                // Recharges the envelope as each burst begins. At 48 kHz a burst is 336 samples,
                // so this fires at j = 0, 336 and 672, and the tail takes over at 1008.
                // Envelope.Samples returns at least 1, so the modulo cannot divide by zero.
                if (j % burst == 0)
                {
                    burstEnv = 1f;
                }
                env = burstEnv;
                burstEnv *= burstFall;
            }
            else
            {
                // Decays only in this branch, so the tail enters at its full 0.8 however long the
                // bursts last.
                env = tailEnv;
                tailEnv *= tailFall;
            }
            float clap = band.Band(noise.Next()) * env * 2.2f;
            float body = SineTable.Sin(bodyPhase) * bodyEnv;
            bodyPhase = Oscillators.Advance(bodyPhase, bodyIncrement);
            bodyEnv *= bodyFall;
            target[j] += (clap + body) * amplitude * Envelope.Edges(j, Length, 0, release);
        }
    }
}
