namespace Mirrorbeat.Game.Tests.Tracks;

/// <summary>
/// Songs made here whose beats are known, and the field's scoring of a beat finder against them:
/// drum patterns from 60 to 200 bpm over a bass line that changes chord every bar, with swing, a
/// tempo ramp, a quiet intro, noise as loud as the music, syncopated kicks, half-time drums, and
/// kick and snare taking turns with nothing between them.
/// The tests hold the finder to its marks on them; the bench prints the same table.
/// </summary>
public static class BeatTestSet
{
    public const int Rate = 22050;

    /// <summary>One made song: its samples (mono), its true beats and bar starts, its nominal tempo.</summary>
    public sealed record Song(string Name, float[] Samples, double[] Beats, double[] Bars, double Bpm, bool Steady);

    /// <summary>The whole set, each song <paramref name="seconds"/> long.</summary>
    public static IEnumerable<Song> All(double seconds = 30)
    {
        foreach (int bpm in new[] { 60, 80, 100, 120, 140, 160, 180, 200 })
        {
            yield return Make($"steady {bpm}", bpm, seconds);
        }
        yield return Make("swing 120", 120, seconds, swing: true);
        yield return Make("ramp 110 +-10%", 110, seconds, ramp: 0.1);
        yield return Make("quiet intro 128", 128, seconds, quietIntroBars: 6);
        yield return Make("noise 0 dB 124", 124, seconds, noise: true);
        yield return Make("syncopated 132", 132, seconds, syncopated: true);
        yield return Make("half-time 150", 150, seconds, halfTime: true);
        // Kick and snare alone: nothing between the beats says how fast they go but the two drums taking turns.
        foreach (int bpm in new[] { 90, 120, 150 })
        {
            yield return Make($"backbeat {bpm}, no hats", bpm, seconds, hats: false);
        }
    }

    /// <summary>
    /// Sound with no beat to find, each <paramref name="seconds"/> long: noise of three colours, a
    /// held tone and a held chord (their phase kept in single precision, as a simple synthesiser
    /// keeps it, so its rounding repeats), a slow sweep and noise that swells and fades.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> Beatless(double seconds = 30, int seed = 1)
    {
        int n = (int)(seconds * Rate);
        var random = new System.Random(seed);
        float[] Made(Func<int, double> sample)
        {
            var samples = new float[n];
            for (int i = 0; i < n; i++)
            {
                samples[i] = (float)sample(i);
            }
            return samples;
        }
        double White() => 2 * random.NextDouble() - 1;
        yield return ("white noise", Made(_ => 0.5 * White()));
        // Pink: white through three one-pole filters a decade apart.
        double p0 = 0, p1 = 0, p2 = 0;
        yield return ("pink noise", Made(_ =>
        {
            double w = White();
            p0 = 0.99765 * p0 + w * 0.0990460;
            p1 = 0.96300 * p1 + w * 0.2965164;
            p2 = 0.57000 * p2 + w * 1.0526913;
            return 0.2 * (p0 + p1 + p2 + w * 0.1848);
        }));
        double brown = 0;
        yield return ("brown noise", Made(_ => brown = Math.Clamp(brown * 0.999 + White() * 0.02, -1, 1)));
        yield return ("steady tone", Made(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate)));
        yield return ("held chord", Made(i => 0.2f * (MathF.Sin(2 * MathF.PI * 220 * i / Rate) + MathF.Sin(2 * MathF.PI * 277.2f * i / Rate) + MathF.Sin(2 * MathF.PI * 329.6f * i / Rate))));
        double phase = 0;
        yield return ("slow sweep", Made(i =>
        {
            // 100 Hz to 4 kHz over the whole length, as evenly in pitch.
            phase += 2 * Math.PI * 100 * Math.Pow(40, i / (double)n) / Rate;
            return 0.5 * Math.Sin(phase);
        }));
        yield return ("swelling noise", Made(i => 0.5 * White() * (0.55 + 0.45 * Math.Sin(2 * Math.PI * 0.13 * i / Rate))));
    }

    /// <summary>The game's own song as mono samples at <paramref name="rate"/>.</summary>
    public static float[] BuiltInSong(int rate = Rate)
    {
        short[] pcm = Mirrorbeat.Game.Content.Audio.SongComposer.Render(rate, new Mirrorbeat.Game.Content.Audio.MixBuffers());
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            samples[i] = pcm[i] / 32768f;
        }
        return samples;
    }

    public static Song Make(string name, double bpm, double seconds, bool swing = false, double ramp = 0,
        int quietIntroBars = 0, bool noise = false, bool syncopated = false, bool halfTime = false, bool hats = true, int seed = 1)
    {
        int length = (int)(seconds * Rate);
        var mix = new float[length];
        var random = new System.Random(seed);
        var beats = new List<double>();
        // The tempo at time t: a ramp goes linearly from (1 - ramp) to (1 + ramp) times the nominal.
        double t = 0.5;
        int beat = 0;
        while (t < seconds - 0.5)
        {
            beats.Add(t);
            double progress = t / seconds;
            double tempo = bpm * (1 - ramp + 2 * ramp * progress);
            t += 60 / tempo;
            beat++;
        }
        var bars = new List<double>();
        for (int i = 0; i < beats.Count; i++)
        {
            double at = beats[i];
            double next = i + 1 < beats.Count ? beats[i + 1] : at + (at - beats[i - 1]);
            double span = next - at;
            int inBar = i % 4;
            float level = i < quietIntroBars * 4 ? 0.06f : 1f;
            if (inBar == 0)
            {
                bars.Add(at);
                Bass(mix, at, span * 4, 55 * Math.Pow(2, new[] { 0, 5, 3, 7 }[(i / 4) % 4] / 12.0), level * 0.25f);
            }
            bool kick = halfTime ? inBar == 0 : syncopated ? inBar is 0 or 2 : inBar is 0 or 2;
            bool snare = halfTime ? inBar == 2 : inBar is 1 or 3;
            if (kick)
            {
                Kick(mix, at, level);
            }
            if (syncopated && inBar == 1)
            {
                Kick(mix, at + span / 2, level * 0.9f);
            }
            if (syncopated && inBar == 3)
            {
                Kick(mix, at + span * 0.75, level * 0.8f);
            }
            if (snare)
            {
                Snare(mix, at, level, random);
            }
            if (hats)
            {
                Hat(mix, at, level * 0.5f, random);
                Hat(mix, at + span * (swing ? 2.0 / 3 : 0.5), level * 0.35f, random);
            }
        }
        if (noise)
        {
            double energy = 0;
            for (int i = 0; i < length; i++)
            {
                energy += mix[i] * mix[i];
            }
            float rms = (float)Math.Sqrt(energy / length);
            for (int i = 0; i < length; i++)
            {
                mix[i] += rms * 1.7320508f * (float)(2 * random.NextDouble() - 1);
            }
        }
        float peak = 1e-6f;
        foreach (float s in mix)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        for (int i = 0; i < length; i++)
        {
            mix[i] *= 0.9f / peak;
        }
        return new Song(name, mix, beats.ToArray(), bars.ToArray(), bpm, ramp == 0);
    }

    private static void Kick(float[] mix, double at, float level)
    {
        int start = (int)(at * Rate);
        double phase = 0;
        for (int i = 0; i < Rate / 4 && start + i < mix.Length; i++)
        {
            double s = (double)i / Rate;
            double f = 45 + 110 * Math.Exp(-s * 30);
            phase += 2 * Math.PI * f / Rate;
            mix[start + i] += level * 0.9f * (float)(Math.Sin(phase) * Math.Exp(-s * 12));
        }
    }

    private static void Snare(float[] mix, double at, float level, System.Random random)
    {
        int start = (int)(at * Rate);
        for (int i = 0; i < Rate / 6 && start + i < mix.Length; i++)
        {
            double s = (double)i / Rate;
            double body = Math.Sin(2 * Math.PI * 190 * s) * Math.Exp(-s * 35);
            double rattle = (2 * random.NextDouble() - 1) * Math.Exp(-s * 22);
            mix[start + i] += level * 0.5f * (float)(0.6 * body + 0.7 * rattle);
        }
    }

    private static void Hat(float[] mix, double at, float level, System.Random random)
    {
        int start = (int)(at * Rate);
        double last = 0;
        for (int i = 0; i < Rate / 25 && start + i < mix.Length; i++)
        {
            double s = (double)i / Rate;
            double white = 2 * random.NextDouble() - 1;
            // A first difference leaves the highs: a hat, not a hiss.
            mix[start + i] += level * 0.3f * (float)((white - last) * Math.Exp(-s * 90));
            last = white;
        }
    }

    private static void Bass(float[] mix, double at, double length, double frequency, float level)
    {
        int start = (int)(at * Rate);
        int count = (int)(length * Rate);
        for (int i = 0; i < count && start + i < mix.Length; i++)
        {
            double s = (double)i / Rate;
            double saw = 2 * (s * frequency - Math.Floor(s * frequency + 0.5));
            double envelope = Math.Min(1, s * 200) * Math.Exp(-s * 1.5);
            mix[start + i] += level * (float)(saw * envelope);
        }
    }

    /// <summary>
    /// The F-measure of <paramref name="found"/> against <paramref name="truth"/>: each true beat
    /// may be matched once by a found beat within <paramref name="tolerance"/> seconds; beats in the
    /// first five seconds are left out of both, as the field's scoring does.
    /// </summary>
    public static double FMeasure(IReadOnlyList<double> truth, IReadOnlyList<double> found, double tolerance = 0.07)
    {
        var t = truth.Where(b => b >= 5).ToArray();
        var f = found.Where(b => b >= 5).ToArray();
        if (t.Length == 0 || f.Length == 0)
        {
            return 0;
        }
        var used = new bool[f.Length];
        int matched = 0;
        foreach (double beat in t)
        {
            int best = -1;
            double nearest = tolerance;
            for (int i = 0; i < f.Length; i++)
            {
                double d = Math.Abs(f[i] - beat);
                if (!used[i] && d <= nearest)
                {
                    nearest = d;
                    best = i;
                }
            }
            if (best >= 0)
            {
                used[best] = true;
                matched++;
            }
        }
        double precision = (double)matched / f.Length;
        double recall = (double)matched / t.Length;
        return precision + recall == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }
}
