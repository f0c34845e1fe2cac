using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A clap over a short snare body: three quick bursts of band-passed noise 7 ms apart, then a
/// ringing tail, with a low tone for punch. The first burst starts on the first sample.
/// </summary>
internal sealed record ClapSound(int SampleRate, uint Seed) : Sound(SampleRate)
{
    public override int Length => Samples(0.32f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        var band = new StateVariableFilter(1500f, 1.1f, SampleRate);
        var noise = new NoiseGenerator(Seed);
        int burst = Samples(0.007f);
        int tailStart = 3 * burst;
        float burstFall = Decay(0.0022f);
        float tailFall = Decay(0.075f);
        float bodyFall = Decay(0.045f);
        float bodyIncrement = 185f / SampleRate;
        int release = Samples(0.02f);

        float burstEnv = 1f, tailEnv = 0.8f, bodyEnv = 0.5f, bodyPhase = 0f;
        for (int j = 0; j < target.Length; j++)
        {
            float env;
            if (j < tailStart)
            {
                if (j % burst == 0)
                {
                    burstEnv = 1f;
                }
                env = burstEnv;
                burstEnv *= burstFall;
            }
            else
            {
                env = tailEnv;
                tailEnv *= tailFall;
            }
            float clap = band.Band(noise.Next()) * env * 2.2f;
            float body = SineTable.Sin(bodyPhase) * bodyEnv;
            bodyPhase = Oscillators.Advance(bodyPhase, bodyIncrement);
            bodyEnv *= bodyFall;
            target[j] += (clap + body) * Envelope.Edges(j, target.Length, 0, release);
        }
    }
}
