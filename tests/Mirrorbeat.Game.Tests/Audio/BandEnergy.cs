namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>Energy of a stretch of samples above a frequency, from one Hann-windowed FFT.</summary>
internal sealed class BandEnergy
{
    private readonly Fft fft;
    private readonly double[] window;
    private readonly double[] magnitudes;
    private readonly double[] re;
    private readonly double[] im;

    public BandEnergy(int size)
    {
        fft = new Fft(size);
        window = Fft.Hann(size);
        magnitudes = new double[(size / 2) + 1];
        re = new double[size];
        im = new double[size];
    }

    public int Size => fft.Size;

    /// <summary>Summed squared magnitudes of the bins from <paramref name="fromHz"/> up, over Size samples from <paramref name="start"/>.</summary>
    public double Above(float[] samples, int start, double fromHz, int sampleRate)
    {
        fft.Magnitudes(samples.AsSpan(start, fft.Size), window, magnitudes, re, im);
        int first = (int)Math.Ceiling(fromHz * fft.Size / sampleRate);
        double energy = 0;
        for (int k = first; k < magnitudes.Length; k++)
        {
            energy += magnitudes[k] * magnitudes[k];
        }
        return energy;
    }

    /// <summary>The magnitude-weighted mean frequency of the whole clip, in Size-sample frames.</summary>
    public double Centroid(float[] samples, int sampleRate)
    {
        double weighted = 0, total = 0;
        for (int start = 0; start + fft.Size <= samples.Length; start += fft.Size / 2)
        {
            fft.Magnitudes(samples.AsSpan(start, fft.Size), window, magnitudes, re, im);
            for (int k = 1; k < magnitudes.Length; k++)
            {
                double power = magnitudes[k] * magnitudes[k];
                weighted += power * k * sampleRate / (double)fft.Size;
                total += power;
            }
        }
        return total > 0 ? weighted / total : 0;
    }
}
