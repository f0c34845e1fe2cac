using System.Runtime.CompilerServices;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// A plucked synth note built from harmonics that die away faster the higher they are, so the
/// note starts bright and mellows: the arpeggios and bells of both songs. Each harmonic is a
/// decaying sine made by a two-pole resonator, y[n] = 2r·cos ω·y[n-1] − r²·y[n-2], which costs
/// two multiplications a sample and needs no sine lookups or envelopes.
/// </summary>
internal sealed record PluckSound(int SampleRate, float Hz, float DecaySeconds, int Harmonics, float Brightness)
    : Sound(SampleRate)
{
    private const int MaxHarmonics = 10;

    public override int Length => Samples(DecaySeconds * 4f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> target)
    {
        int count = Math.Clamp(Math.Min(Harmonics, (int)(0.45f * SampleRate / Hz)), 1, MaxHarmonics);
        Span<double> c1 = stackalloc double[count];
        Span<double> c2 = stackalloc double[count];
        Span<double> previous = stackalloc double[count];
        Span<double> beforeThat = stackalloc double[count];
        double weight = 1.0;
        for (int h = 0; h < count; h++)
        {
            double omega = 2.0 * Math.PI * Hz * (h + 1) / SampleRate;
            double r = Envelope.DecayFactor(DecaySeconds / (1f + (0.55f * h)), SampleRate);
            double level = weight / (h + 1);
            c1[h] = 2.0 * r * Math.Cos(omega);
            c2[h] = r * r;
            // y[0] = 0 and y[-1] = -level·sin ω / r give y[n] = level·rⁿ·sin(ω·n).
            previous[h] = 0.0;
            beforeThat[h] = -level * Math.Sin(omega) / r;
            weight *= Brightness;
        }
        int attack = Samples(0.003f);
        int release = Samples(0.015f);

        for (int j = 0; j < target.Length; j++)
        {
            double sum = 0.0;
            for (int h = 0; h < count; h++)
            {
                double y = previous[h];
                sum += y;
                previous[h] = (c1[h] * y) - (c2[h] * beforeThat[h]);
                beforeThat[h] = y;
            }
            target[j] += (float)sum * Envelope.Edges(j, target.Length, attack, release);
        }
    }
}
