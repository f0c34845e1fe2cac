using MathNet.Numerics.IntegralTransforms;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Tracks;

/// <summary>
/// How strongly new sound starts, frame by frame: the spectral flux of a log-magnitude spectrogram
/// (the summed rises of every frequency band from one frame to the next), over the whole band and
/// apart for the lows where kicks and bass notes sit, and each frame's loudness. It is built while
/// the song decodes, from mono samples at <see cref="SampleRate"/>, so the song itself is never held.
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
    private const double Compression = 1000;

    /// <summary>Bands of the coarse spectrum kept for every frame (log-spaced from about 40 Hz up).</summary>
    public const int BandCount = 24;

    [ProcessWide("the analysis window's shape, never changed")]
    private static readonly double[] window = MakeWindow();

    [ProcessWide("which band each spectrum bin falls in, never changed")]
    private static readonly int[] bandOfBin = MakeBands();

    private readonly float[] ring = new float[WindowSize];
    // The real transform works in place: the window's samples in, the spectrum's halves out.
    private readonly double[] spectrum = new double[WindowSize + 2];
    private readonly double[] previous = new double[WindowSize / 2 + 1];
    private readonly double[] current = new double[WindowSize / 2 + 1];
    private readonly List<float> strength = new();
    private readonly List<float> lowStrength = new();
    private readonly List<float> loudness = new();
    private readonly List<float> bands = new();
    private readonly double[] bandSum = new double[BandCount];
    private readonly int[] bandBins = new int[BandCount];
    private int filled;
    private bool first = true;

    /// <summary>Seconds between two frames.</summary>
    public static double FrameSeconds => (double)Hop / SampleRate;

    /// <summary>Frames so far.</summary>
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
            ring[filled % WindowSize] = samples[i];
            filled++;
            // Frame k takes the samples from k · Hop on.
            if (filled >= WindowSize && (filled - WindowSize) % Hop == 0)
            {
                Frame();
            }
        }
    }

    private void Frame()
    {
        int start = filled - WindowSize;
        double energy = 0;
        for (int i = 0; i < WindowSize; i++)
        {
            double s = ring[(start + i) % WindowSize];
            energy += s * s;
            spectrum[i] = s * window[i];
        }
        Fourier.ForwardReal(spectrum, WindowSize, FourierOptions.NoScaling);
        double flux = 0;
        double lowFlux = 0;
        Array.Clear(bandSum);
        Array.Clear(bandBins);
        for (int k = 1; k < current.Length; k++)
        {
            double re = spectrum[2 * k];
            double im = spectrum[2 * k + 1];
            double level = MathF.Log(1 + (float)(Compression * Math.Sqrt(re * re + im * im) / WindowSize));
            current[k] = level;
            int band = bandOfBin[k];
            if (band >= 0)
            {
                bandSum[band] += level;
                bandBins[band]++;
            }
            double rise = level - previous[k];
            if (!first && rise > 0)
            {
                flux += rise;
                if (k <= LowBands)
                {
                    lowFlux += rise;
                }
            }
        }
        Array.Copy(current, previous, current.Length);
        first = false;
        strength.Add((float)flux);
        lowStrength.Add((float)lowFlux);
        loudness.Add((float)(energy / WindowSize));
        for (int b = 0; b < BandCount; b++)
        {
            bands.Add(bandBins[b] == 0 ? 0 : (float)(bandSum[b] / bandBins[b]));
        }
    }

    // Bin k's band: log-spaced from bin 2 (about 43 Hz) to the top, each band at least one bin wide.
    private static int[] MakeBands()
    {
        int bins = WindowSize / 2 + 1;
        var map = new int[bins];
        Array.Fill(map, -1);
        double low = Math.Log(2);
        double high = Math.Log(bins);
        for (int k = 2; k < bins; k++)
        {
            map[k] = Math.Min(BandCount - 1, (int)((Math.Log(k) - low) / (high - low) * BandCount));
        }
        return map;
    }

    private static double[] MakeWindow()
    {
        var w = new double[WindowSize];
        for (int i = 0; i < WindowSize; i++)
        {
            w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WindowSize);
        }
        return w;
    }
}
