using MathNet.Numerics;
using MathNet.Numerics.IntegralTransforms;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// How strongly new sound starts, frame by frame: the spectral flux of a log-magnitude spectrogram
/// (the summed rises of every frequency band from one frame to the next), over the whole band and
/// apart for the lows where kicks and bass notes sit, and each frame's loudness. It is built while
/// the song decodes, from mono samples at <see cref="SampleRate"/>, so the song itself is never held.
/// Frames are transformed two at a time (one as the real part, the next as the imaginary part of
/// one complex transform, taken apart after): the transform is most of the analysis's time.
/// Call <see cref="Flush"/> after the last samples for the frame still waiting for its pair.
/// </summary>
public sealed class OnsetEnvelope
{
    /// <summary>The rate the song is brought down to before its spectrum is taken.</summary>
    public const int SampleRate = 11025;

    /// <summary>Samples per spectrum (about 46 ms).</summary>
    public const int WindowSize = 512;

    /// <summary>Samples between two frames (about 11.6 ms): the envelope's resolution in time.</summary>
    public const int Hop = 128;

    /// <summary>Bands up to about 150 Hz count as the lows.</summary>
    private const int LowBands = 7;

    // log(1 + Compression · magnitude): loud and quiet passages rise by comparable amounts.
    private const float Compression = 1000;

    /// <summary>Bands of the coarse spectrum kept for every frame (log-spaced from about 40 Hz up).</summary>
    public const int BandCount = 24;

    [ProcessWide("the analysis window's shape, never changed")]
    private static readonly float[] window = MakeWindow();

    [ProcessWide("the first spectrum bin of each band, never changed")]
    private static readonly int[] bandStart = MakeBands();

    private readonly float[] ring = new float[WindowSize];
    // Two windowed frames as one complex signal: the earlier in the real parts, the later in the imaginary.
    private readonly Complex32[] pair = new Complex32[WindowSize];
    private readonly float[] previous = new float[WindowSize / 2 + 1];
    private readonly List<float> strength = new();
    private readonly List<float> lowStrength = new();
    private readonly List<float> loudness = new();
    private readonly List<float> bands = new();
    private readonly float[] levels = new float[WindowSize / 2 + 1];
    private bool pending;
    private int filled;

    /// <summary>Seconds between two frames.</summary>
    public static double FrameSeconds => (double)Hop / SampleRate;

    /// <summary>Frames so far (less one that waits for its pair until <see cref="Flush"/>).</summary>
    public int Count => strength.Count;

    /// <summary>The flux of frame i over every band (0 or more).</summary>
    public IReadOnlyList<float> Strength => strength;

    /// <summary>The flux of frame i below about 150 Hz.</summary>
    public IReadOnlyList<float> LowStrength => lowStrength;

    /// <summary>Frame i's mean square level (linear).</summary>
    public IReadOnlyList<float> Loudness => loudness;

    /// <summary>
    /// The coarse spectrum: frame i's mean log level in band b is at i · <see cref="BandCount"/> + b.
    /// What changes from one beat to the next (a new chord, a new bass note) shows in it.
    /// </summary>
    public IReadOnlyList<float> Bands => bands;

    /// <summary>
    /// The song time a frame's flux stands for. A rise shows as the new sound enters the window's
    /// last part, so a frame speaks for the moment a little before its window's end (measured on
    /// clicks and drum hits of known times).
    /// </summary>
    public static double TimeOf(double frame) => (frame * Hop + WindowSize * 0.58) / SampleRate;

    /// <summary>Feeds mono samples at <see cref="SampleRate"/>.</summary>
    public void Add(ReadOnlySpan<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            ring[filled & (WindowSize - 1)] = samples[i];
            filled++;
            // Frame k takes the samples from k · Hop on.
            if (filled >= WindowSize && (filled & (Hop - 1)) == 0)
            {
                Take();
            }
        }
    }

    /// <summary>Measures the frame still waiting for its pair, at the song's end.</summary>
    public void Flush()
    {
        if (pending)
        {
            for (int i = 0; i < WindowSize; i++)
            {
                pair[i] = new Complex32(pair[i].Real, 0);
            }
            Transform(1);
        }
    }

    // The window that ends at the newest sample goes into the pair; the second of a pair sends both through the transform.
    private void Take()
    {
        int start = filled - WindowSize;
        float energy = 0;
        for (int i = 0; i < WindowSize; i++)
        {
            float s = ring[(start + i) & (WindowSize - 1)];
            energy += s * s;
            float w = s * window[i];
            pair[i] = pending ? new Complex32(pair[i].Real, w) : new Complex32(w, 0);
        }
        loudness.Add(energy / WindowSize);
        if (pending)
        {
            Transform(2);
        }
        else
        {
            pending = true;
        }
    }

    private void Transform(int frames)
    {
        Fourier.Forward(pair, FourierOptions.NoScaling);
        pending = false;
        // With z the transform of a + i·b (a, b real): A[k] = (z[k] + conj z[N-k]) / 2 and
        // B[k] = (z[k] - conj z[N-k]) / 2i, so |A[k]| and |B[k]| are half of those sums' sizes.
        bool rising = strength.Count > 0;
        for (int f = 0; f < frames; f++)
        {
            float sign = f == 0 ? 1 : -1;
            float flux = 0;
            float lowFlux = 0;
            for (int k = 1; k <= WindowSize / 2; k++)
            {
                Complex32 z = pair[k];
                Complex32 mirror = pair[(WindowSize - k) & (WindowSize - 1)];
                float re = z.Real + sign * mirror.Real;
                float im = z.Imaginary - sign * mirror.Imaginary;
                float level = MathF.Log(1 + Compression * 0.5f * MathF.Sqrt(re * re + im * im) / WindowSize);
                levels[k] = level;
                // Only the rises count; written without a branch, which would guess wrong half the time.
                flux += MathF.Max(0, level - previous[k]);
                previous[k] = level;
                if (k == LowBands)
                {
                    lowFlux = flux;
                }
            }
            strength.Add(rising ? flux : 0);
            lowStrength.Add(rising ? lowFlux : 0);
            rising = true;
            for (int band = 0; band < BandCount; band++)
            {
                int from = bandStart[band];
                int to = bandStart[band + 1];
                float sum = 0;
                for (int k = from; k < to; k++)
                {
                    sum += levels[k];
                }
                bands.Add(to == from ? 0 : sum / (to - from));
            }
        }
    }

    // Where each band's bins begin: log-spaced from bin 2 (about 43 Hz) to the top, a band at least
    // one bin wide where the spacing allows (the lowest may hold none); band b ends where b + 1 begins.
    private static int[] MakeBands()
    {
        int bins = WindowSize / 2 + 1;
        var start = new int[BandCount + 1];
        double low = Math.Log(2);
        double high = Math.Log(bins);
        int k = 2;
        for (int band = 0; band < BandCount; band++)
        {
            while (k < bins && Math.Min(BandCount - 1, (int)((Math.Log(k) - low) / (high - low) * BandCount)) < band)
            {
                k++;
            }
            start[band] = k;
        }
        start[BandCount] = bins;
        return start;
    }

    private static float[] MakeWindow()
    {
        var w = new float[WindowSize];
        for (int i = 0; i < WindowSize; i++)
        {
            w[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WindowSize));
        }
        return w;
    }
}
