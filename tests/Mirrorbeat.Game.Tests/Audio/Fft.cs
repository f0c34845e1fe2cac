/*
 * Turns a block of real samples into the magnitudes of the lower half of its spectrum. The
 * constructor builds the twiddle factors and the bit-reversed order once per size, and Magnitudes
 * uses these tables on each block without allocating. It works in scratch arrays the caller owns
 * and can reuse, and scales the samples by a window such as Hann or Rectangular makes.
 */
namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>A plain radix-2 FFT for the audio analyses, with its tables made once per size.</summary>
internal sealed class Fft
{
    private readonly int size;
    private readonly double[] cos;
    private readonly double[] sin;
    private readonly int[] reversed;

    public Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentException("FFT size must be a power of two.", nameof(size));
        }
        this.size = size;
        cos = new double[size / 2];
        sin = new double[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            cos[i] = Math.Cos(-2 * Math.PI * i / size);
            sin[i] = Math.Sin(-2 * Math.PI * i / size);
        }
        reversed = new int[size];
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                // Bit b of i lands at bits - 1 - b: for size 8, index 3 (011) becomes 6 (110).
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }
            reversed[i] = r;
        }
    }

    public int Size => size;

    /// <summary>Magnitudes of bins 0..size/2 of <paramref name="input"/> (length = size) times <paramref name="window"/>.</summary>
    public void Magnitudes(ReadOnlySpan<float> input, ReadOnlySpan<double> window, Span<double> magnitudes, double[] re, double[] im)
    {
        for (int i = 0; i < size; i++)
        {
            // The reversed indices are a permutation, so this overwrites all size entries and
            // leftovers from an earlier call don't matter.
            re[reversed[i]] = input[i] * window[i];
            im[reversed[i]] = 0;
        }
        for (int length = 2; length <= size; length <<= 1)
        {
            int half = length / 2;
            // The tables hold angles for the full size, so shorter passes skip through them: at
            // size 8 and length 4, k = 1 reads entry 2, a quarter turn.
            int stride = size / length;
            for (int start = 0; start < size; start += length)
            {
                for (int k = 0; k < half; k++)
                {
                    double wr = cos[k * stride], wi = sin[k * stride];
                    int a = start + k, b = a + half;
                    double tr = (re[b] * wr) - (im[b] * wi);
                    double ti = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
        for (int k = 0; k <= size / 2; k++)
        {
            magnitudes[k] = Math.Sqrt((re[k] * re[k]) + (im[k] * im[k]));
        }
    }

    public static double[] Hann(int size)
    {
        var w = new double[size];
        for (int i = 0; i < size; i++)
        {
            w[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / size));
        }
        return w;
    }

    public static double[] Rectangular(int size)
    {
        var w = new double[size];
        Array.Fill(w, 1.0);
        return w;
    }
}
