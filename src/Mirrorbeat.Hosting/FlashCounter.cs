namespace Mirrorbeat.Hosting;

/// <summary>
/// Counts general flashes in a sequence of pictures, by the usual photosensitivity rule: a flash is
/// a pair of opposing changes in relative luminance of <see cref="Change"/> (10% of white) or more,
/// the darker of the two states below <see cref="DarkLimit"/>, over at least <see cref="AreaShare"/>
/// (a quarter) of the picture.
/// <para>
/// Each pixel follows its own luminance: it changes once it has moved that far from the brightest
/// (or darkest) it reached since its last change the other way, so a slow fade is one change
/// however many frames it takes. Two opposing changes of a pixel within <see cref="PairSeconds"/>
/// make one flash of that pixel. The picture flashes when pixels covering a quarter of it have
/// each flashed within the last <see cref="GatherSeconds"/> (the rows of a collapsing picture do
/// not all turn in the same frame). That flash spends them, and the pixels that began a flash in
/// that time and have not finished it yet with them: they are the slow rows of the same flash, and
/// must not add up to a second one when they turn back.
/// </para>
/// </summary>
public sealed class FlashCounter
{
    /// <summary>Smallest change of relative luminance that counts.</summary>
    public const float Change = 0.1f;

    /// <summary>A change between two states that are both at least this bright is no flash.</summary>
    public const float DarkLimit = 0.8f;

    /// <summary>Share of the picture a flash must cover.</summary>
    public const float AreaShare = 0.25f;

    /// <summary>Longest time between the two changes of one pixel's flash.</summary>
    public const double PairSeconds = 1.0;

    /// <summary>How long the pixels of one flash of the picture may take to make theirs.</summary>
    public const double GatherSeconds = 1.0 / 3;

    // Two flashes this close to a second apart are a second apart: frame times are sums of sixtieths.
    private const double SecondTolerance = 1e-6;

    private readonly int pixels;
    private readonly float[] extreme;
    private readonly float[] low;
    private readonly float[] high;
    private readonly sbyte[] trend;
    private readonly bool[] halfFlash;
    private readonly double[] halfFlashAt;
    private readonly double[] flashedAt;
    private readonly List<double> flashTimes = new();
    private bool started;

    public FlashCounter(int pixelCount)
    {
        pixels = Math.Max(1, pixelCount);
        extreme = new float[pixels];
        low = new float[pixels];
        high = new float[pixels];
        trend = new sbyte[pixels];
        halfFlash = new bool[pixels];
        halfFlashAt = new double[pixels];
        flashedAt = new double[pixels];
        Array.Fill(flashedAt, double.NegativeInfinity);
    }

    /// <summary>Flashes of the picture so far.</summary>
    public int Flashes => flashTimes.Count;

    /// <summary>The most flashes within any one second of the sequence.</summary>
    public int MaxPerSecond
    {
        get
        {
            int best = 0;
            int first = 0;
            for (int last = 0; last < flashTimes.Count; last++)
            {
                while (flashTimes[last] - flashTimes[first] >= 1.0 - SecondTolerance)
                {
                    first++;
                }
                best = Math.Max(best, last - first + 1);
            }
            return best;
        }
    }

    /// <summary>The next picture, as the relative luminance (0..1) of every pixel, shown at <paramref name="time"/> seconds.</summary>
    public void Add(ReadOnlySpan<float> luminance, double time)
    {
        if (luminance.Length < pixels)
        {
            throw new ArgumentException($"Expected {pixels} pixels, got {luminance.Length}.", nameof(luminance));
        }
        if (!started)
        {
            started = true;
            for (int i = 0; i < pixels; i++)
            {
                low[i] = high[i] = extreme[i] = luminance[i];
            }
            return;
        }
        int recent = 0;
        double gatherFrom = time - GatherSeconds;
        for (int i = 0; i < pixels; i++)
        {
            if (Turned(i, luminance[i]))
            {
                PixelChanged(i, time);
            }
            if (flashedAt[i] > gatherFrom)
            {
                recent++;
            }
        }
        if (recent < AreaShare * pixels)
        {
            return;
        }
        flashTimes.Add(time);
        for (int i = 0; i < pixels; i++)
        {
            flashedAt[i] = double.NegativeInfinity;
            if (halfFlash[i] && halfFlashAt[i] > gatherFrom)
            {
                halfFlash[i] = false;
            }
        }
    }

    /// <summary>A pixel changed: the first of a pair, or the second, which makes one of its flashes.</summary>
    private void PixelChanged(int i, double time)
    {
        if (halfFlash[i] && time - halfFlashAt[i] <= PairSeconds)
        {
            halfFlash[i] = false;
            flashedAt[i] = time;
            return;
        }
        halfFlash[i] = true;
        halfFlashAt[i] = time;
    }

    /// <summary>Follows one pixel; true when this value makes it change the other way from its last change.</summary>
    private bool Turned(int i, float x)
    {
        switch (trend[i])
        {
            case 0:
                low[i] = MathF.Min(low[i], x);
                high[i] = MathF.Max(high[i], x);
                if (x - low[i] >= Change && low[i] < DarkLimit)
                {
                    trend[i] = 1;
                    extreme[i] = x;
                    return true;
                }
                if (high[i] - x >= Change && x < DarkLimit)
                {
                    trend[i] = -1;
                    extreme[i] = x;
                    return true;
                }
                return false;
            case 1:
                if (x > extreme[i])
                {
                    extreme[i] = x;
                }
                else if (extreme[i] - x >= Change && x < DarkLimit)
                {
                    trend[i] = -1;
                    extreme[i] = x;
                    return true;
                }
                return false;
            default:
                if (x < extreme[i])
                {
                    extreme[i] = x;
                }
                else if (x - extreme[i] >= Change && extreme[i] < DarkLimit)
                {
                    trend[i] = 1;
                    extreme[i] = x;
                    return true;
                }
                return false;
        }
    }
}
