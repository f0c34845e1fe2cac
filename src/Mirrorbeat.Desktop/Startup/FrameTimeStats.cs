using System.Globalization;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>
/// Frame times of a window session in 0.1 ms bins, so a session of any length keeps a fixed
/// array and adding a frame allocates nothing. Quantiles are read from the bins: good to a tenth
/// of a millisecond, which is all a frame-rate figure needs.
/// </summary>
internal sealed class FrameTimeStats
{
    /// <summary>Width of one bin in milliseconds.</summary>
    public const double BinMilliseconds = 0.1;

    /// <summary>Times at or above this land in the last bin (a stall is a stall; its length matters less).</summary>
    public const double MaxMilliseconds = 250;

    private readonly long[] bins = new long[(int)(MaxMilliseconds / BinMilliseconds) + 1];
    private double totalMilliseconds;

    public long Count { get; private set; }

    /// <summary>Frames that took longer than <paramref name="thresholdMilliseconds"/>.</summary>
    public long CountAbove(double thresholdMilliseconds)
    {
        long n = 0;
        for (int i = BinOf(thresholdMilliseconds) + 1; i < bins.Length; i++)
        {
            n += bins[i];
        }
        return n;
    }

    public double MeanMilliseconds => Count == 0 ? 0 : totalMilliseconds / Count;

    public void Add(double milliseconds)
    {
        if (double.IsNaN(milliseconds) || milliseconds < 0)
        {
            milliseconds = 0;
        }
        bins[BinOf(milliseconds)]++;
        totalMilliseconds += Math.Min(milliseconds, MaxMilliseconds);
        Count++;
    }

    /// <summary>The time below which a share <paramref name="q"/> of the frames lie (the middle of its bin); 0 when empty.</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }
        long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(q, 0, 1) * Count));
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank)
            {
                return i == bins.Length - 1 ? MaxMilliseconds : (i + 0.5) * BinMilliseconds;
            }
        }
        return MaxMilliseconds;
    }

    /// <summary>
    /// One line for the log: median, 99th percentile, mean, and how many frames took half as long
    /// again as the median; with <paramref name="showRate"/> also the frame rate the median stands for.
    /// </summary>
    public string Describe(string what, bool showRate = false)
    {
        var c = CultureInfo.InvariantCulture;
        double median = Quantile(0.5);
        string rate = showRate ? string.Create(c, $" ({(median > 0 ? 1000.0 / median : 0):0.0} fps)") : "";
        double slow = 1.5 * median;
        return string.Create(c,
            $"{what}: median {median:0.0} ms{rate}, p99 {Quantile(0.99):0.0} ms, mean {MeanMilliseconds:0.00} ms over {Count} frames, {CountAbove(slow)} over {slow:0.0} ms");
    }

    private int BinOf(double milliseconds) =>
        (int)Math.Min(bins.Length - 1, Math.Floor(milliseconds / BinMilliseconds));
}
