namespace Mirrorbeat.Hosting.Tests;

/// <summary>General flashes counted in made-up picture sequences whose flashes are known.</summary>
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

        /// <summary>A third of the picture (the top three rows) alternating: area enough.</summary>
        ThreeHertzThird,

        /// <summary>A fifth of the picture alternating: too small.</summary>
        FiveHertzFifth,

        /// <summary>Changes of 0.08 only: too faint.</summary>
        FaintFlicker,

        /// <summary>Between 0.85 and 1: both states too bright to count.</summary>
        BrightFlicker,

        /// <summary>Half the picture, then the other half, in turn: each half a quarter and more.</summary>
        AlternatingHalves,

        /// <summary>A picture collapsing to a line and opening again over 0.3 s, row by row: one flash.</summary>
        Collapse,

        /// <summary>One cut from dark to bright, held: a change, not a flash.</summary>
        Cut,

        /// <summary>A fade out and back in over three seconds: too slow.</summary>
        SlowFade,

        /// <summary>Ten frames of white over black, twice, 0.5 s apart.</summary>
        TwoBlinks,
    }

    [Theory]
    [InlineData(Sequence.FiveHertzWholePicture, 10, 5)]
    [InlineData(Sequence.ThreeHertzWholePicture, 6, 3)]
    [InlineData(Sequence.ThreeHertzThird, 6, 3)]
    [InlineData(Sequence.FiveHertzFifth, 0, 0)]
    [InlineData(Sequence.FaintFlicker, 0, 0)]
    [InlineData(Sequence.BrightFlicker, 0, 0)]
    [InlineData(Sequence.AlternatingHalves, 10, 5)]
    [InlineData(Sequence.Collapse, 1, 1)]
    [InlineData(Sequence.Cut, 0, 0)]
    [InlineData(Sequence.SlowFade, 0, 0)]
    [InlineData(Sequence.TwoBlinks, 2, 2)]
    public void A_sequence_with_a_known_number_of_flashes_counts_that_many(Sequence sequence, int flashes, int maxPerSecond)
    {
        var counter = new FlashCounter(Width * Height);
        var picture = new float[Width * Height];
        int frames = sequence is Sequence.SlowFade ? 4 * Fps : 2 * Fps + 1;
        for (int f = 0; f < frames; f++)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    picture[y * Width + x] = Luminance(sequence, f, x, y);
                }
            }
            counter.Add(picture, f / (double)Fps);
        }

        Assert.Equal(flashes, counter.Flashes);
        Assert.Equal(maxPerSecond, counter.MaxPerSecond);
    }

    [Fact]
    public void The_most_in_one_second_is_taken_over_any_second_not_whole_seconds()
    {
        // Flashes at 0.9, 1.2 and 1.5 s lie within one second, though no whole second holds all three.
        var counter = new FlashCounter(1);
        double[] flashes = { 0.9, 1.2, 1.5, 3.0 };
        var picture = new float[1];
        for (int f = 0; f <= 4 * Fps; f++)
        {
            double t = f / (double)Fps;
            picture[0] = flashes.Any(at => t >= at - 0.05 && t < at) ? 1 : 0;
            counter.Add(picture, t);
        }

        Assert.Equal(4, counter.Flashes);
        Assert.Equal(3, counter.MaxPerSecond);
    }

    private static float Luminance(Sequence sequence, int frame, int x, int y)
    {
        double t = frame / (double)Fps;
        bool onAt(int hertz) => frame / (Fps / (2 * hertz)) % 2 == 1;
        switch (sequence)
        {
            case Sequence.FiveHertzWholePicture:
                return onAt(5) ? 1 : 0;
            case Sequence.ThreeHertzWholePicture:
                return onAt(3) ? 1 : 0;
            case Sequence.ThreeHertzThird:
                return y < 3 && onAt(3) ? 1 : 0;
            case Sequence.FiveHertzFifth:
                return x < 3 && onAt(5) ? 1 : 0;
            case Sequence.FaintFlicker:
                return onAt(5) ? 0.38f : 0.3f;
            case Sequence.BrightFlicker:
                return onAt(5) ? 1f : 0.85f;
            case Sequence.AlternatingHalves:
                return (x < Width / 2) == onAt(5) ? 0.9f : 0.1f;
            case Sequence.Collapse:
                {
                    // Rows nearer the edges go dark sooner and come back later, as a picture squeezed to its middle line.
                    double start = 0.5, middle = (Height - 1) / 2.0;
                    double edge = Math.Abs(y - middle) / middle;
                    double off = start + 0.15 * (1 - edge), on = start + 0.15 * (1 + edge);
                    return t >= off && t < on ? 0.02f : 0.6f;
                }
            case Sequence.Cut:
                return t >= 0.5 ? 0.9f : 0.05f;
            case Sequence.SlowFade:
                return (float)(0.5 + 0.4 * Math.Cos(2 * Math.PI * t / 3));
            default:
                return (t >= 0.5 && t < 0.5 + 10.0 / Fps) || (t >= 1.0 && t < 1.0 + 10.0 / Fps) ? 1 : 0;
        }
    }
}
