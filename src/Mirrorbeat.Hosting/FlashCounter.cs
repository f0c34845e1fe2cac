namespace Mirrorbeat.Hosting;

/// <summary>
/// Counts flashes in a sequence of pictures by the usual photosensitivity rules, general flashes
/// and red flashes apart.
/// <para>
/// A general flash is a pair of opposing changes in relative luminance of <see cref="Change"/>
/// (10% of white) or more, the darker of the two states below <see cref="DarkLimit"/>. A red flash
/// is a pair of opposing changes of <see cref="RedChange"/> or more in the amount of red,
/// (R − G − B) × 320 of the linear colour (none when negative), the redder state a saturated red
/// (red at least <see cref="SaturatedRedShare"/> of R + G + B). Each pixel's changes are followed
/// on their own (<see cref="PixelTransitions"/>).
/// </para>
/// <para>
/// The area rule is the block's: the picture flashes when the pixels that each flashed within the
/// last <see cref="GatherSeconds"/> (the rows of a collapsing picture do not all turn in the same
/// frame) cover <see cref="AreaShare"/> of some block of <see cref="BlockWidth"/> by
/// <see cref="BlockHeight"/> pixels, wherever it lies: the 341 by 256 of a 1024 by 768 screen,
/// scaled to the picture, about a ninth of it, so a flash in a corner counts as much as one over the
/// middle. <see cref="WholePictureFlashes"/> keeps the looser count, over a quarter of the whole
/// picture, beside it. A flash spends the pixels that made it.
/// </para>
/// </summary>
public sealed class FlashCounter
{
    /// <summary>Smallest change of relative luminance that counts.</summary>
    public const float Change = 0.1f;

    /// <summary>A change between two states that are both at least this bright is no flash.</summary>
    public const float DarkLimit = 0.8f;

    /// <summary>The amount of red, (R − G − B) × 320, must move by more than 20.</summary>
    public static readonly float RedChange = MathF.BitIncrement(20f);

    /// <summary>A colour is a saturated red when red is at least this share of R + G + B.</summary>
    public const float SaturatedRedShare = 0.8f;

    /// <summary>Share of a block a flash must cover.</summary>
    public const float AreaShare = 0.25f;

    /// <summary>The block as a share of the picture's width: 341 of 1024.</summary>
    public const float BlockWidthShare = 341f / 1024f;

    /// <summary>The block as a share of the picture's height: 256 of 768.</summary>
    public const float BlockHeightShare = 256f / 768f;

    /// <summary>Longest time between the two changes of one pixel's flash.</summary>
    public const double PairSeconds = 1.0;

    /// <summary>How long the pixels of one flash of the picture may take to make theirs.</summary>
    public const double GatherSeconds = 1.0 / 3;

    // Two flashes this close to a second apart are a second apart: frame times are sums of sixtieths.
    private const double SecondTolerance = 1e-6;

    private readonly int width;
    private readonly int height;
    private readonly PixelTransitions general;
    private readonly PixelTransitions red;
    private readonly float[] luminance;
    private readonly float[] redness;
    private readonly bool[] dark;
    private readonly bool[] saturatedRed;
    private readonly int[] recentSums;
    private readonly List<double> flashTimes = new();
    private readonly List<double> redFlashTimes = new();
    private int wholePictureFlashes;

    public FlashCounter(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        int pixels = this.width * this.height;
        BlockWidth = Math.Clamp((int)MathF.Round(this.width * BlockWidthShare), 1, this.width);
        BlockHeight = Math.Clamp((int)MathF.Round(this.height * BlockHeightShare), 1, this.height);
        general = new PixelTransitions(pixels, Change, lowEndQualifies: true);
        red = new PixelTransitions(pixels, RedChange, lowEndQualifies: false);
        luminance = new float[pixels];
        redness = new float[pixels];
        dark = new bool[pixels];
        saturatedRed = new bool[pixels];
        recentSums = new int[(this.width + 1) * (this.height + 1)];
    }

    /// <summary>Pixels across the block a flash must cover a quarter of.</summary>
    public int BlockWidth { get; }

    /// <summary>Pixels down the block a flash must cover a quarter of.</summary>
    public int BlockHeight { get; }

    /// <summary>General flashes of the picture so far.</summary>
    public int Flashes => flashTimes.Count;

    /// <summary>The most general flashes within any one second of the sequence.</summary>
    public int MaxPerSecond => MostInOneSecond(flashTimes);

    /// <summary>Red flashes of the picture so far.</summary>
    public int RedFlashes => redFlashTimes.Count;

    /// <summary>The most red flashes within any one second of the sequence.</summary>
    public int RedMaxPerSecond => MostInOneSecond(redFlashTimes);

    /// <summary>Of the general flashes, those that covered a quarter of the whole picture too.</summary>
    public int WholePictureFlashes => wholePictureFlashes;

    /// <summary>
    /// The next picture, shown at <paramref name="time"/> seconds: the linear red, green and blue
    /// (0..1) of every pixel, three floats a pixel, row by row.
    /// </summary>
    public void Add(ReadOnlySpan<float> linearRgb, double time)
    {
        if (linearRgb.Length < luminance.Length * 3)
        {
            throw new ArgumentException($"Expected {luminance.Length} pixels of three values, got {linearRgb.Length} values.", nameof(linearRgb));
        }
        for (int i = 0; i < luminance.Length; i++)
        {
            float r = linearRgb[3 * i], g = linearRgb[3 * i + 1], b = linearRgb[3 * i + 2];
            float l = 0.2126f * r + 0.7152f * g + 0.0722f * b;
            luminance[i] = l;
            dark[i] = l < DarkLimit;
            redness[i] = MathF.Max(0, (r - g - b) * 320);
            float sum = r + g + b;
            saturatedRed[i] = sum > 0 && r >= SaturatedRedShare * sum;
        }
        double gatherFrom = time - GatherSeconds;

        general.Add(luminance, dark, time);
        if (CoversABlock(general.FlashedAt, gatherFrom, out int recent))
        {
            flashTimes.Add(time);
            if (recent >= AreaShare * luminance.Length)
            {
                wholePictureFlashes++;
            }
            general.Spend(gatherFrom);
        }

        red.Add(redness, saturatedRed, time);
        if (CoversABlock(red.FlashedAt, gatherFrom, out _))
        {
            redFlashTimes.Add(time);
            red.Spend(gatherFrom);
        }
    }

    /// <summary>
    /// Whether the pixels that flashed after <paramref name="gatherFrom"/> cover a quarter of some
    /// block, found with a table of sums so that every place of the block costs four reads.
    /// </summary>
    private bool CoversABlock(double[] flashedAt, double gatherFrom, out int recent)
    {
        int stride = width + 1;
        for (int y = 0; y < height; y++)
        {
            int rowSum = 0;
            for (int x = 0; x < width; x++)
            {
                if (flashedAt[y * width + x] > gatherFrom)
                {
                    rowSum++;
                }
                recentSums[(y + 1) * stride + x + 1] = recentSums[y * stride + x + 1] + rowSum;
            }
        }
        recent = recentSums[height * stride + width];
        float needed = AreaShare * BlockWidth * BlockHeight;
        if (recent < needed)
        {
            return false;
        }
        for (int y = 0; y + BlockHeight <= height; y++)
        {
            for (int x = 0; x + BlockWidth <= width; x++)
            {
                int x1 = x + BlockWidth, y1 = y + BlockHeight;
                int inBlock = recentSums[y1 * stride + x1] - recentSums[y * stride + x1] - recentSums[y1 * stride + x] + recentSums[y * stride + x];
                if (inBlock >= needed)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static int MostInOneSecond(List<double> times)
    {
        int best = 0;
        int first = 0;
        for (int last = 0; last < times.Count; last++)
        {
            while (times[last] - times[first] >= 1.0 - SecondTolerance)
            {
                first++;
            }
            best = Math.Max(best, last - first + 1);
        }
        return best;
    }
}
