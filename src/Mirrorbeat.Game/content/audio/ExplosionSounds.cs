namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The two explosions of the death sequence, chosen at random per burst, so they must sound
/// clearly different: "explosion2" is a deep, long boom; "explosion3" a shorter, brighter,
/// crackling blast.
/// </summary>
internal static class ExplosionSounds
{
    private const float Level = 0.7f;
    private const int FilterBlock = 32;

    /// <summary>A rumbling low-passed noise closing from 2 kHz to 120 Hz over a falling sub thump.</summary>
    public static float[] Boom(int rate)
    {
        var samples = new float[Envelope.Samples(1.6f, rate)];
        var low = new StateVariableFilter(2000f, 0.9f, rate);
        var crack = new StateVariableFilter(3000f, 0.7f, rate);
        var noise = new NoiseGenerator(2);
        float bodyFall = Envelope.DecayFactor(0.38f, rate);
        float crackFall = Envelope.DecayFactor(0.012f, rate);
        float thumpFall = Envelope.DecayFactor(0.28f, rate);
        float pitchFall = Envelope.DecayFactor(0.12f, rate);
        int attack = Envelope.Samples(0.003f, rate);
        int release = Envelope.Samples(0.2f, rate);
        float body = 1f, crackEnv = 0.6f, thump = 0.9f, pitch = 1f, phase = 0f;
        for (int j = 0; j < samples.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                low.SetCutoff(120f + (1900f * MathF.Exp(-j / (0.25f * rate))), 0.9f, rate);
            }
            float white = noise.Next();
            float value = (low.Low(white) * body * 1.6f) + (crack.High(white) * crackEnv) + (SineTable.Sin(phase) * thump);
            samples[j] = value * Envelope.Edges(j, samples.Length, attack, release);
            phase = Oscillators.Advance(phase, (38f + (75f * pitch)) / rate);
            body *= bodyFall;
            crackEnv *= crackFall;
            thump *= thumpFall;
            pitch *= pitchFall;
        }
        Mastering.NormalisePeak(samples, Level);
        return samples;
    }

    /// <summary>A band of noise falling from 3.5 kHz to 600 Hz, sparks of crackle and a short high thump.</summary>
    public static float[] Blast(int rate)
    {
        var samples = new float[Envelope.Samples(0.95f, rate)];
        var band = new StateVariableFilter(3500f, 1.1f, rate);
        var sparkle = new StateVariableFilter(4500f, 3f, rate);
        var noise = new NoiseGenerator(3);
        var sparks = new NoiseGenerator(33);
        float bodyFall = Envelope.DecayFactor(0.17f, rate);
        float crackleFall = Envelope.DecayFactor(0.3f, rate);
        float thumpFall = Envelope.DecayFactor(0.09f, rate);
        float pitchFall = Envelope.DecayFactor(0.05f, rate);
        int attack = Envelope.Samples(0.002f, rate);
        int release = Envelope.Samples(0.15f, rate);
        float body = 1f, crackle = 1f, thump = 0.7f, pitch = 1f, phase = 0f;
        for (int j = 0; j < samples.Length; j++)
        {
            if (j % FilterBlock == 0)
            {
                band.SetCutoff(600f + (2900f * MathF.Exp(-j / (0.2f * rate))), 1.1f, rate);
            }
            // Sparks: rare single-sample impulses that ring the resonant filter, thinning out over time.
            float spark = sparks.Next() > 0.985f ? sparks.Next() * 6f : 0f;
            float value = (band.Band(noise.Next()) * body * 2.2f)
                + (sparkle.Band(spark) * crackle * 0.8f)
                + (SineTable.Sin(phase) * thump);
            samples[j] = value * Envelope.Edges(j, samples.Length, attack, release);
            phase = Oscillators.Advance(phase, (70f + (160f * pitch)) / rate);
            body *= bodyFall;
            crackle *= crackleFall;
            thump *= thumpFall;
            pitch *= pitchFall;
        }
        Mastering.NormalisePeak(samples, Level);
        return samples;
    }
}
