using System.Runtime.CompilerServices;
using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>
/// The last stage of every clip: an optional gentle saturation that rounds off the loudest
/// peaks, then a gain that puts the peak at a chosen level. Nothing leaves here above -1 dBFS.
/// </summary>
internal static class Mastering
{
    /// <summary>-1 dBFS is 0.891; a hair below leaves room for rounding to 16 bits.</summary>
    public const float MaxPeak = 0.88f;

    private const int Chunk = 1 << 16;

    /// <summary>Soft saturation: roughly linear for small values, approaching ±1 for large ones.</summary>
    public static void Saturate(float[] buffer, float drive) => Saturate(buffer, buffer.Length, drive);

    /// <summary><see cref="Saturate(float[], float)"/> on the first <paramref name="length"/> samples.</summary>
    public static void Saturate(float[] buffer, int length, float drive)
    {
        ForChunks(length, (from, to) => SaturateRange(buffer, from, to, drive));
    }

    /// <summary>
    /// The mastered samples as 16-bit ones, written into <paramref name="pcm"/> (as long as
    /// <paramref name="samples"/>), each rounded as <see cref="AudioClip.ToPcm16(float)"/> does.
    /// </summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        if (pcm.Length != samples.Length)
        {
            throw new ArgumentException($"{samples.Length} samples do not fit {pcm.Length} places", nameof(pcm));
        }
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = AudioClip.ToPcm16(samples[i]);
        }
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peak"/> (clamped to <see cref="MaxPeak"/>).</summary>
    public static void NormalisePeak(float[] buffer, float peak) => NormalisePeak(buffer, buffer.Length, peak);

    /// <summary><see cref="NormalisePeak(float[], float)"/> on the first <paramref name="length"/> samples.</summary>
    public static void NormalisePeak(float[] buffer, int length, float peak)
    {
        float target = Math.Min(peak, MaxPeak);
        int chunks = (length + Chunk - 1) / Chunk;
        var peaks = new float[Math.Max(chunks, 1)];
        ForChunks(length, (from, to) => peaks[from / Chunk] = PeakOf(buffer.AsSpan(from, to - from)));
        float current = 0f;
        foreach (float p in peaks)
        {
            current = Math.Max(current, p);
        }
        if (current <= 0f)
        {
            return;
        }
        float gain = target / current;
        ForChunks(length, (from, to) => Scale(buffer.AsSpan(from, to - from), gain));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float PeakOf(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    private static void ForChunks(int length, Action<int, int> work)
    {
        int chunks = (length + Chunk - 1) / Chunk;
        if (chunks <= 1)
        {
            work(0, length);
            return;
        }
        Parallel.For(0, chunks, c => work(c * Chunk, Math.Min(length, (c + 1) * Chunk)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SaturateRange(float[] buffer, int from, int to, float drive)
    {
        for (int i = from; i < to; i++)
        {
            // A rational tanh: cheap, smooth and exactly ±1 from |x| = 3 on.
            float x = Math.Clamp(buffer[i] * drive, -3f, 3f);
            float x2 = x * x;
            buffer[i] = x * (27f + x2) / (27f + (9f * x2)) / drive;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }
}
