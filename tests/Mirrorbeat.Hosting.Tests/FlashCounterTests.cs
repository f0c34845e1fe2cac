namespace Mirrorbeat.Hosting.Tests;

/// <summary>
/// General and red flashes counted in made-up picture sequences whose flashes are known. The
/// pictures are 16 by 9, so the block a flash must cover a quarter of is 5 by 3 (4 pixels of it).
/// </summary>
public class FlashCounterTests
{
    private const int Width = 16;
    private const int Height = 9;
    private const int Fps = 60;

    public enum Sequence
    {
        /// <summary>The whole picture black and white, five times a second for two seconds.</summary>
        FiveHertzWholePicture,

        /// <summary>The same, three times a second.</summary>
        ThreeHertzWholePicture,

        /// <summary>A third of the picture (the top three rows) alternating.</summary>
        ThreeHertzThird,

        /// <summary>A fifth of the picture alternating: too small for the whole picture, far more than a block needs.</summary>
        FiveHertzFifth,

        /// <summary>A 2 by 2 square alternating: a quarter of a block, under 3% of the picture.</summary>
        FiveHertzQuarterBlock,

        /// <summary>Three pixels alternating: under a quarter of any block.</summary>
        FiveHertzThreePixels,

        /// <summary>The four corner pixels alternating: four in all, but never two in one block.</summary>
        FiveHertzCorners,

        /// <summary>Changes of 0.08 only: too faint.</summary>
        FaintFlicker,

        /// <summary>Between 0.85 and 1: both states too bright to count.</summary>
        BrightFlicker,

        /// <summary>Half the picture, then the other half, in turn.</summary>
        AlternatingHalves,

        /// <summary>A picture collapsing to a line and opening again over 0.3 s, row by row: one flash.</summary>
        Collapse,

        /// <summary>One cut from dark to bright, held: a change, not a flash.</summary>
        Cut,

        /// <summary>A fade out and back in over three seconds: too slow.</summary>
        SlowFade,

        /// <summary>Ten frames of white over black, twice, 0.5 s apart.</summary>
        TwoBlinks,

        /// <summary>A 2 by 2 square of dim saturated red and black: too faint for a general flash, a red one.</summary>
        FiveHertzDimRedSquare,

        /// <summary>A 2 by 2 square of dim orange-red and black: red under 80% of the colour, and too faint.</summary>
        FiveHertzDimOrangeSquare,

        /// <summary>The whole picture pure red and black: a general flash and a red flash at once.</summary>
        FiveHertzRedWholePicture,
    }

    [Theory]
    // sequence, general flashes, most in a second, red flashes, most red in a second
    [InlineData(Sequence.FiveHertzWholePicture, 10, 5, 0, 0)]
    [InlineData(Sequence.ThreeHertzWholePicture, 6, 3, 0, 0)]
    [InlineData(Sequence.ThreeHertzThird, 6, 3, 0, 0)]
    [InlineData(Sequence.FiveHertzFifth, 10, 5, 0, 0)]
    [InlineData(Sequence.FiveHertzQuarterBlock, 10, 5, 0, 0)]
    [InlineData(Sequence.FiveHertzThreePixels, 0, 0, 0, 0)]
    [InlineData(Sequence.FiveHertzCorners, 0, 0, 0, 0)]
    [InlineData(Sequence.FaintFlicker, 0, 0, 0, 0)]
    [InlineData(Sequence.BrightFlicker, 0, 0, 0, 0)]
    [InlineData(Sequence.AlternatingHalves, 10, 5, 0, 0)]
    [InlineData(Sequence.Collapse, 1, 1, 0, 0)]
    [InlineData(Sequence.Cut, 0, 0, 0, 0)]
    [InlineData(Sequence.SlowFade, 0, 0, 0, 0)]
    [InlineData(Sequence.TwoBlinks, 2, 2, 0, 0)]
    [InlineData(Sequence.FiveHertzDimRedSquare, 0, 0, 10, 5)]
    [InlineData(Sequence.FiveHertzDimOrangeSquare, 0, 0, 0, 0)]
    [InlineData(Sequence.FiveHertzRedWholePicture, 10, 5, 10, 5)]
    public void A_sequence_with_a_known_number_of_flashes_counts_that_many(Sequence sequence, int flashes, int maxPerSecond, int redFlashes, int redMaxPerSecond)
    {
        var counter = Play(sequence, (x, y) => true);

        Assert.Equal((flashes, maxPerSecond), (counter.Flashes, counter.MaxPerSecond));
        Assert.Equal((redFlashes, redMaxPerSecond), (counter.RedFlashes, counter.RedMaxPerSecond));
    }

    [Theory]
    // where the 2 by 2 square lies: a corner, an edge, the middle
    [InlineData(0, 0)]
    [InlineData(14, 7)]
    [InlineData(7, 0)]
    [InlineData(7, 4)]
    public void A_quarter_of_a_block_flashes_wherever_it_lies_though_it_is_no_quarter_of_the_picture(int left, int top)
    {
        var counter = Play(Sequence.FiveHertzQuarterBlock, (x, y) => x - left is 0 or 1 && y - top is 0 or 1, squareAnywhere: true);

        Assert.Equal((5, 3), (counter.BlockWidth, counter.BlockHeight));
        Assert.Equal(10, counter.Flashes);
        Assert.Equal(0, counter.WholePictureFlashes);
    }

    [Fact]
    public void A_flash_over_a_quarter_of_the_whole_picture_is_counted_in_the_whole_picture_figure_too()
    {
        var counter = Play(Sequence.ThreeHertzThird, (x, y) => true);

        Assert.Equal((6, 6), (counter.Flashes, counter.WholePictureFlashes));
    }

    [Fact]
    public void The_most_in_one_second_is_taken_over_any_second_not_whole_seconds()
    {
        // Flashes at 0.9, 1.2 and 1.5 s lie within one second, though no whole second holds all three.
        var counter = new FlashCounter(1, 1);
        double[] flashes = { 0.9, 1.2, 1.5, 3.0 };
        var picture = new float[3];
        for (int f = 0; f <= 4 * Fps; f++)
        {
            double t = f / (double)Fps;
            Array.Fill(picture, flashes.Any(at => t >= at - 0.05 && t < at) ? 1 : 0);
            counter.Add(picture, t);
        }

        Assert.Equal(4, counter.Flashes);
        Assert.Equal(3, counter.MaxPerSecond);
    }

    /// <summary>Plays a sequence into a counter; <paramref name="inSquare"/> places the 2 by 2 square when <paramref name="squareAnywhere"/>.</summary>
    private static FlashCounter Play(Sequence sequence, Func<int, int, bool> inSquare, bool squareAnywhere = false)
    {
        var counter = new FlashCounter(Width, Height);
        var picture = new float[Width * Height * 3];
        int frames = sequence is Sequence.SlowFade ? 4 * Fps : 2 * Fps + 1;
        for (int f = 0; f < frames; f++)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    bool square = squareAnywhere ? inSquare(x, y) : x is 6 or 7 && y is 3 or 4;
                    var (r, g, b) = Colour(sequence, f, x, y, square);
                    int i = (y * Width + x) * 3;
                    (picture[i], picture[i + 1], picture[i + 2]) = (r, g, b);
                }
            }
            counter.Add(picture, f / (double)Fps);
        }
        return counter;
    }

    /// <summary>The linear colour of a pixel in a frame of a sequence; <paramref name="square"/>: it lies in the small square.</summary>
    private static (float R, float G, float B) Colour(Sequence sequence, int frame, int x, int y, bool square)
    {
        double t = frame / (double)Fps;
        bool onAt(int hertz) => frame / (Fps / (2 * hertz)) % 2 == 1;
        (float, float, float) grey(float l) => (l, l, l);
        (float, float, float) black = (0, 0, 0);
        switch (sequence)
        {
            case Sequence.FiveHertzWholePicture:
                return grey(onAt(5) ? 1 : 0);
            case Sequence.ThreeHertzWholePicture:
                return grey(onAt(3) ? 1 : 0);
            case Sequence.ThreeHertzThird:
                return grey(y < 3 && onAt(3) ? 1 : 0);
            case Sequence.FiveHertzFifth:
                return grey(x < 3 && onAt(5) ? 1 : 0);
            case Sequence.FiveHertzQuarterBlock:
                return grey(square && onAt(5) ? 1 : 0);
            case Sequence.FiveHertzThreePixels:
                return grey(square && !(x == 7 && y == 4) && onAt(5) ? 1 : 0);
            case Sequence.FiveHertzCorners:
                return grey(x is 0 or Width - 1 && y is 0 or Height - 1 && onAt(5) ? 1 : 0);
            case Sequence.FaintFlicker:
                return grey(onAt(5) ? 0.38f : 0.3f);
            case Sequence.BrightFlicker:
                return grey(onAt(5) ? 1f : 0.85f);
            case Sequence.AlternatingHalves:
                return grey((x < Width / 2) == onAt(5) ? 0.9f : 0.1f);
            case Sequence.Collapse:
                {
                    // Rows nearer the edges go dark sooner and come back later, as a picture squeezed to its middle line.
                    double start = 0.5, middle = (Height - 1) / 2.0;
                    double edge = Math.Abs(y - middle) / middle;
                    double off = start + 0.15 * (1 - edge), on = start + 0.15 * (1 + edge);
                    return grey(t >= off && t < on ? 0.02f : 0.6f);
                }
            case Sequence.Cut:
                return grey(t >= 0.5 ? 0.9f : 0.05f);
            case Sequence.SlowFade:
                return grey((float)(0.5 + 0.4 * Math.Cos(2 * Math.PI * t / 3)));
            case Sequence.FiveHertzDimRedSquare:
                // Luminance 0.064, under the 0.1 of a general flash; red (0.3 - 0) x 320 = 96.
                return square && onAt(5) ? (0.3f, 0, 0) : black;
            case Sequence.FiveHertzDimOrangeSquare:
                // Red is 74% of the colour: no saturated red, whatever its amount (42); luminance 0.093.
                return square && onAt(5) ? (0.2f, 0.07f, 0) : black;
            case Sequence.FiveHertzRedWholePicture:
                return onAt(5) ? (1, 0, 0) : black;
            default:
                return grey((t >= 0.5 && t < 0.5 + 10.0 / Fps) || (t >= 1.0 && t < 1.0 + 10.0 / Fps) ? 1 : 0);
        }
    }
}
