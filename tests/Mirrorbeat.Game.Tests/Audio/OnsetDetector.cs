namespace Mirrorbeat.Game.Tests.Audio;

/// <summary>
/// Spectral-flux onset detection on short frames: Hann windows of 256 samples (5.8 ms) every
/// 64 samples (1.45 ms). A frame's flux is the summed rise of each bin's magnitude over the
/// loudest of that bin and its two neighbours two frames earlier, so the shimmer of noise and a
/// drifting pitch don't read as new hits. Onsets are the flux peaks that stand above everything
/// within ±25 ms.
/// </summary>
internal sealed class OnsetDetector
{
    public const int Window = 256;
    public const int Hop = 64;
    private const int Lag = 2;
    private const double PeakRadiusSeconds = 0.025;

    public OnsetDetector(float[] samples, int sampleRate)
    {
        SampleRate = sampleRate;
        int frames = Math.Max(0, ((samples.Length - Window) / Hop) + 1);
        int bins = (Window / 2) + 1;
        Flux = new double[frames];
        var fft = new Fft(Window);
        double[] window = Fft.Hann(Window);
        var history = new double[Lag + 1][];
        for (int h = 0; h <= Lag; h++)
        {
            history[h] = new double[bins];
        }
        var re = new double[Window];
        var im = new double[Window];
        for (int f = 0; f < frames; f++)
        {
            double[] current = history[f % (Lag + 1)];
            fft.Magnitudes(samples.AsSpan(f * Hop, Window), window, current, re, im);
            double[] earlier = history[(f + 1) % (Lag + 1)];
            double rise = 0;
            for (int k = 0; k < bins; k++)
            {
                double reference = earlier[k];
                if (k > 0)
                {
                    reference = Math.Max(reference, earlier[k - 1]);
                }
                if (k < bins - 1)
                {
                    reference = Math.Max(reference, earlier[k + 1]);
                }
                rise += Math.Max(0, current[k] - reference);
            }
            Flux[f] = f < Lag ? 0 : rise;
        }

        int radius = (int)Math.Round(PeakRadiusSeconds * sampleRate / Hop);
        var peaks = new List<Onset>();
        for (int f = Lag; f < frames; f++)
        {
            if (IsPeak(f, radius))
            {
                peaks.Add(new Onset(FrameTime(f), Flux[f]));
            }
        }
        Peaks = peaks;
    }

    public int SampleRate { get; }

    public double[] Flux { get; }

    /// <summary>Every local flux maximum (strongest within ±25 ms), in time order.</summary>
    public IReadOnlyList<Onset> Peaks { get; }

    /// <summary>
    /// The moment a frame stands for. The flux peaks in the first frame whose window has a hit
    /// in its newer half, so a frame is dated at its centre.
    /// </summary>
    public double FrameTime(int frame) => ((frame * Hop) + (Window / 2.0)) / SampleRate;

    /// <summary>The strongest onset within <paramref name="tolerance"/> seconds of <paramref name="time"/>, if any.</summary>
    public Onset? Near(double time, double tolerance)
    {
        Onset? best = null;
        foreach (Onset onset in Peaks)
        {
            if (Math.Abs(onset.Time - time) <= tolerance && (best is null || onset.Strength > best.Value.Strength))
            {
                best = onset;
            }
        }
        return best;
    }

    /// <summary>The median flux of the frames within <paramref name="radius"/> seconds of <paramref name="time"/>: the background a hit must stand out of.</summary>
    public double BackgroundNear(double time, double radius)
    {
        int from = Math.Max(0, (int)(((time - radius) * SampleRate) - (Window / 2.0)) / Hop);
        int to = Math.Min(Flux.Length, (int)(((time + radius) * SampleRate) - (Window / 2.0)) / Hop);
        double[] around = Flux[from..to];
        Array.Sort(around);
        return around.Length == 0 ? 0 : around[around.Length / 2];
    }

    private bool IsPeak(int f, int radius)
    {
        double value = Flux[f];
        if (value <= 0)
        {
            return false;
        }
        for (int g = Math.Max(0, f - radius); g <= Math.Min(Flux.Length - 1, f + radius); g++)
        {
            // Ties go to the earliest frame, so a flat top counts once.
            if (Flux[g] > value || (Flux[g] == value && g < f))
            {
                return false;
            }
        }
        return true;
    }

    public readonly record struct Onset(double Time, double Strength);
}
