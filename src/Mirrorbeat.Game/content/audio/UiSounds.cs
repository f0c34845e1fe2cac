namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The interface sounds: short, soft blips that sit under the music. Going forward rises,
/// going back falls, an invalid press buzzes dully, and the in-game click is a tiny tick. A new
/// best run gets the one bright sound among them, a rising chime.
/// </summary>
internal static class UiSounds
{
    private const float Level = 0.45f;

    /// <summary>"009_menu_option": two quick rising tones, A5 then E6.</summary>
    public static float[] MenuOption(int rate) =>
        Finish(TwoTones(rate, 880f, 1318.5f, 0.045f, 0.075f), Level);

    /// <summary>"011_back_button": the same gesture lower and falling, E5 then A4.</summary>
    public static float[] BackButton(int rate) =>
        Finish(TwoTones(rate, 659.3f, 440f, 0.05f, 0.09f), Level);

    /// <summary>"010_generic_button": a single rounded pop with a slight downward bend.</summary>
    public static float[] GenericButton(int rate)
    {
        var samples = new float[Envelope.Samples(0.07f, rate)];
        float fall = Envelope.DecayFactor(0.016f, rate);
        float bendFall = Envelope.DecayFactor(0.01f, rate);
        float phase = 0f, env = 1f, bend = 1f;
        for (int j = 0; j < samples.Length; j++)
        {
            float hz = 700f + (500f * bend);
            samples[j] = (SineTable.Sin(phase) + (0.25f * SineTable.Sin((2f * phase) % 1f))) * env * Envelope.Edges(j, samples.Length, 40, 200);
            phase = Oscillators.Advance(phase, hz / rate);
            env *= fall;
            bend *= bendFall;
        }
        return Finish(samples, Level);
    }

    /// <summary>"009_back_button": the invalid press, a low beating buzz through a dark filter.</summary>
    public static float[] InvalidClick(int rate)
    {
        var samples = new float[Envelope.Samples(0.22f, rate)];
        var filter = new StateVariableFilter(900f, 0.9f, rate);
        float i1 = 98f / rate, i2 = 104f / rate;
        float p1 = 0f, p2 = 0.3f;
        int attack = Envelope.Samples(0.005f, rate);
        int release = Envelope.Samples(0.05f, rate);
        for (int j = 0; j < samples.Length; j++)
        {
            float raw = Oscillators.Square(p1, i1) + Oscillators.Square(p2, i2);
            p1 = Oscillators.Advance(p1, i1);
            p2 = Oscillators.Advance(p2, i2);
            samples[j] = filter.Low(raw) * Envelope.Edges(j, samples.Length, attack, release);
        }
        return Finish(samples, Level * 0.85f);
    }

    /// <summary>"010a_button_click": a crisp tick, a burst of band-passed noise and a short high ping.</summary>
    public static float[] InGameClick(int rate)
    {
        var samples = new float[Envelope.Samples(0.035f, rate)];
        var band = new StateVariableFilter(3200f, 1.4f, rate);
        var noise = new NoiseGenerator(10);
        float noiseFall = Envelope.DecayFactor(0.003f, rate);
        float pingFall = Envelope.DecayFactor(0.008f, rate);
        float noiseEnv = 1f, pingEnv = 0.6f, phase = 0f;
        for (int j = 0; j < samples.Length; j++)
        {
            float value = (band.Band(noise.Next()) * noiseEnv * 2f) + (SineTable.Sin(phase) * pingEnv);
            samples[j] = value * Envelope.Edges(j, samples.Length, 8, 100);
            phase = Oscillators.Advance(phase, 1800f / rate);
            noiseEnv *= noiseFall;
            pingEnv *= pingFall;
        }
        return Finish(samples, Level * 0.85f);
    }

    /// <summary>
    /// "new_best": a quick rising arpeggio, C6 E6 G6 then C7 held, each note a bell (a sine with a
    /// faint fifth partial above) that rings on under the next. About 0.9 s in all.
    /// </summary>
    public static float[] NewBest(int rate)
    {
        var samples = new float[Envelope.Samples(0.9f, rate)];
        ReadOnlySpan<float> notes = [1046.5f, 1318.5f, 1568f, 2093f];
        int spacing = Envelope.Samples(0.075f, rate);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = n * spacing;
            bool last = n == notes.Length - 1;
            Bell(samples.AsSpan(start), notes[n], rate, last ? 0.3f : 0.12f, last ? 1f : 0.7f);
        }
        return Finish(samples, Level);
    }

    private static void Bell(Span<float> target, float hz, int rate, float decaySeconds, float level)
    {
        float increment = hz / rate;
        float fall = Envelope.DecayFactor(decaySeconds, rate);
        int attack = Envelope.Samples(0.003f, rate);
        int release = Envelope.Samples(0.02f, rate);
        float phase = 0f, env = level;
        for (int j = 0; j < target.Length; j++)
        {
            float value = SineTable.Sin(phase) + (0.2f * SineTable.Sin((3f * phase) % 1f));
            target[j] += value * env * Envelope.Edges(j, target.Length, attack, release);
            phase = Oscillators.Advance(phase, increment);
            env *= fall;
        }
    }

    private static float[] TwoTones(int rate, float firstHz, float secondHz, float firstSeconds, float secondSeconds)
    {
        int first = Envelope.Samples(firstSeconds, rate);
        int second = Envelope.Samples(secondSeconds, rate);
        var samples = new float[first + second];
        Tone(samples.AsSpan(0, first), firstHz, rate, 0.8f);
        Tone(samples.AsSpan(first, second), secondHz, rate, 1f);
        return samples;
    }

    private static void Tone(Span<float> target, float hz, int rate, float level)
    {
        float increment = hz / rate;
        float fall = Envelope.DecayFactor(target.Length / 3f / rate, rate);
        int attack = Envelope.Samples(0.002f, rate);
        int release = Envelope.Samples(0.008f, rate);
        float phase = 0f, env = level;
        for (int j = 0; j < target.Length; j++)
        {
            // A soft triangle-ish colour: fundamental plus a little third harmonic.
            float value = SineTable.Sin(phase) + (0.12f * SineTable.Sin((3f * phase) % 1f));
            target[j] = value * env * Envelope.Edges(j, target.Length, attack, release);
            phase = Oscillators.Advance(phase, increment);
            env *= fall;
        }
    }

    private static float[] Finish(float[] samples, float peak)
    {
        Mastering.NormalisePeak(samples, peak);
        return samples;
    }
}
