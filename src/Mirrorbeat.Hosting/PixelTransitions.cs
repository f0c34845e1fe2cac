namespace Mirrorbeat.Hosting;

/// <summary>
/// One quantity of every pixel (relative luminance, or the amount of saturated red) followed
/// through a sequence of pictures, to find each pixel's flashes: pairs of opposing changes.
/// <para>
/// A pixel changes once its value has moved <see cref="MinChange"/> from the highest (or lowest)
/// it reached since its last change the other way, so a slow fade is one change however many
/// frames it takes. A change only counts when the state at one chosen end of it qualifies (for
/// luminance the darker state must be dark enough, for red the redder state must be saturated
/// red). Two opposing changes of a pixel within <see cref="FlashCounter.PairSeconds"/> make one
/// flash of that pixel, noted in <see cref="FlashedAt"/>.
/// </para>
/// </summary>
internal sealed class PixelTransitions
{
    private readonly bool lowEndQualifies;
    private readonly float[] extreme;
    private readonly float[] low;
    private readonly float[] high;
    private readonly bool[] extremeQualifies;
    private readonly bool[] lowQualifies;
    private readonly bool[] highQualifies;
    private readonly sbyte[] trend;
    private readonly bool[] halfFlash;
    private readonly double[] halfFlashAt;
    private bool started;

    /// <param name="pixels">Pixels in every picture.</param>
    /// <param name="minChange">Smallest move of the value that is a change.</param>
    /// <param name="lowEndQualifies">True when the lower state of a change must qualify, false for the higher.</param>
    public PixelTransitions(int pixels, float minChange, bool lowEndQualifies)
    {
        MinChange = minChange;
        this.lowEndQualifies = lowEndQualifies;
        extreme = new float[pixels];
        low = new float[pixels];
        high = new float[pixels];
        extremeQualifies = new bool[pixels];
        lowQualifies = new bool[pixels];
        highQualifies = new bool[pixels];
        trend = new sbyte[pixels];
        halfFlash = new bool[pixels];
        halfFlashAt = new double[pixels];
        FlashedAt = new double[pixels];
        Array.Fill(FlashedAt, double.NegativeInfinity);
    }

    public float MinChange { get; }

    /// <summary>When each pixel last finished a flash (negative infinity: none since it was last spent).</summary>
    public double[] FlashedAt { get; }

    /// <summary>The next picture's values, and whether each pixel's state there qualifies as the chosen end of a change.</summary>
    public void Add(ReadOnlySpan<float> values, ReadOnlySpan<bool> qualifies, double time)
    {
        if (!started)
        {
            started = true;
            for (int i = 0; i < extreme.Length; i++)
            {
                low[i] = high[i] = extreme[i] = values[i];
                lowQualifies[i] = highQualifies[i] = extremeQualifies[i] = qualifies[i];
            }
            return;
        }
        for (int i = 0; i < extreme.Length; i++)
        {
            if (Turned(i, values[i], qualifies[i]))
            {
                PixelChanged(i, time);
            }
        }
    }

    /// <summary>
    /// A flash of the picture took the pixels that flashed after <paramref name="gatherFrom"/>, and
    /// those that began a flash then and have not finished it: they are the slow parts of the same
    /// flash and must not make a second one when they turn back.
    /// </summary>
    public void Spend(double gatherFrom)
    {
        Array.Fill(FlashedAt, double.NegativeInfinity);
        for (int i = 0; i < halfFlash.Length; i++)
        {
            if (halfFlash[i] && halfFlashAt[i] > gatherFrom)
            {
                halfFlash[i] = false;
            }
        }
    }

    /// <summary>A pixel changed: the first of a pair, or the second, which makes one of its flashes.</summary>
    private void PixelChanged(int i, double time)
    {
        if (halfFlash[i] && time - halfFlashAt[i] <= FlashCounter.PairSeconds)
        {
            halfFlash[i] = false;
            FlashedAt[i] = time;
            return;
        }
        halfFlash[i] = true;
        halfFlashAt[i] = time;
    }

    /// <summary>Whether a change from a state to a higher one counts, by the state at the end that must qualify.</summary>
    private bool Counts(bool lowerQualifies, bool higherQualifies) => lowEndQualifies ? lowerQualifies : higherQualifies;

    /// <summary>Follows one pixel; true when this value makes it change the other way from its last change.</summary>
    private bool Turned(int i, float x, bool ok)
    {
        switch (trend[i])
        {
            case 0:
                if (x < low[i])
                {
                    (low[i], lowQualifies[i]) = (x, ok);
                }
                if (x > high[i])
                {
                    (high[i], highQualifies[i]) = (x, ok);
                }
                if (x - low[i] >= MinChange && Counts(lowQualifies[i], ok))
                {
                    trend[i] = 1;
                    (extreme[i], extremeQualifies[i]) = (x, ok);
                    return true;
                }
                if (high[i] - x >= MinChange && Counts(ok, highQualifies[i]))
                {
                    trend[i] = -1;
                    (extreme[i], extremeQualifies[i]) = (x, ok);
                    return true;
                }
                return false;
            case 1:
                if (x > extreme[i])
                {
                    (extreme[i], extremeQualifies[i]) = (x, ok);
                }
                else if (extreme[i] - x >= MinChange && Counts(ok, extremeQualifies[i]))
                {
                    trend[i] = -1;
                    (extreme[i], extremeQualifies[i]) = (x, ok);
                    return true;
                }
                return false;
            default:
                if (x < extreme[i])
                {
                    (extreme[i], extremeQualifies[i]) = (x, ok);
                }
                else if (x - extreme[i] >= MinChange && Counts(extremeQualifies[i], ok))
                {
                    trend[i] = 1;
                    (extreme[i], extremeQualifies[i]) = (x, ok);
                    return true;
                }
                return false;
        }
    }
}
