/*
 * Adds one plucked note to the target as a sum of sine harmonics. The constructor fixes the length
 * at 4.5 decay times; Render then sets up phase, step, level and fall-off per harmonic in stack
 * arrays and advances them together for each sample. The levels live only in those arrays, so
 * rendering again gives the same note.
 */
using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A plucked synth note built from harmonics that die away faster the higher they are, so the
/// note starts bright and mellows: the arpeggios of both songs.
/// </summary>
internal sealed class PluckVoice : Voice
{
    private const int MaxHarmonics = 10;
    private readonly float hz;
    private readonly float amplitude;
    private readonly float decaySeconds;
    private readonly int harmonics;
    private readonly float brightness;

    public PluckVoice(int start, float hz, float amplitude, float decaySeconds, int harmonics, float brightness, int sampleRate)
        : base(start, Envelope.Samples(decaySeconds * 4.5f, sampleRate))
    {
        this.hz = hz;
        this.amplitude = amplitude;
        this.decaySeconds = decaySeconds;
        // The upper bound also limits the stack arrays in Render.
        this.harmonics = Math.Clamp(harmonics, 1, MaxHarmonics);
        this.brightness = brightness;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target, int sampleRate)
    {
        // Harmonics above 0.45 of the sample rate are dropped to avoid aliasing: at 48000 Hz a
        // 3000 Hz note keeps at most 7. The fundamental always stays.
        int count = Math.Max(1, Math.Min(harmonics, (int)(0.45f * sampleRate / hz)));
        Span<float> phases = stackalloc float[count];
        Span<float> increments = stackalloc float[count];
        Span<float> levels = stackalloc float[count];
        Span<float> falls = stackalloc float[count];
        float weight = 1f;
        for (int h = 0; h < count; h++)
        {
            phases[h] = 0f;
            increments[h] = hz * (h + 1) / sampleRate;
            // With brightness 0.5 the first three levels are 1, 0.25 and 0.083 times the
            // amplitude.
            levels[h] = amplitude * weight / (h + 1);
            falls[h] = Envelope.DecayFactor(decaySeconds / (1f + (0.55f * h)), sampleRate);
            weight *= brightness;
        }
        int attack = Envelope.Samples(0.003f, sampleRate);
        int release = Envelope.Samples(0.015f, sampleRate);

        for (int j = 0; j < target.Length; j++)
        {
            float sum = 0f;
            for (int h = 0; h < count; h++)
            {
                sum += SineTable.Sin(phases[h]) * levels[h];
                phases[h] = Oscillators.Advance(phases[h], increments[h]);
                // Multiplying once per sample makes an exponential decay without calling an
                // exponential function in the loop.
                levels[h] *= falls[h];
            }
            target[j] += sum * Envelope.Edges(j, Length, attack, release);
        }
    }
}
