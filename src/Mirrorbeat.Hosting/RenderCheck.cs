using System.Globalization;

namespace Mirrorbeat.Hosting;

/// <summary>
/// The headless run's look at its own picture: after every frame the frame is drawn by the
/// <see cref="SoftwareRasteriser"/> at low resolution and its colours handed to a
/// <see cref="FlashCounter"/>. What it found goes into the run's summary.
/// </summary>
public sealed class RenderCheck
{
    private readonly SoftwareRasteriser rasteriser;
    private float[] colours = Array.Empty<float>();
    private FlashCounter? counter;

    public RenderCheck(int divisor = SoftwareRasteriser.DefaultDivisor) => rasteriser = new SoftwareRasteriser(divisor);

    /// <summary>The flashes counted so far (none before the first frame).</summary>
    public FlashCounter? Counter => counter;

    public SoftwareRasteriser Rasteriser => rasteriser;

    /// <summary>Draws the frame just run and counts what changed; <paramref name="time"/> is when it was shown.</summary>
    public void Look(double time)
    {
        Engine.Engine.Render(rasteriser);
        var screen = rasteriser.Screen;
        if (counter is null || colours.Length != screen.PixelCount * 3)
        {
            colours = new float[screen.PixelCount * 3];
            counter = new FlashCounter(screen.Width, screen.Height);
        }
        screen.LinearRgb(colours);
        counter.Add(colours, time);
    }

    /// <summary>
    /// The summary's lines: the general flashes in all and the most in any one second, those of
    /// them that covered a quarter of the whole picture too, and the same two figures for red flashes.
    /// </summary>
    public void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("flashes", (counter?.Flashes ?? 0).ToString(c)));
        lines.Add(new("flashes_max_per_second", (counter?.MaxPerSecond ?? 0).ToString(c)));
        lines.Add(new("flashes_whole_picture", (counter?.WholePictureFlashes ?? 0).ToString(c)));
        lines.Add(new("red_flashes", (counter?.RedFlashes ?? 0).ToString(c)));
        lines.Add(new("red_flashes_max_per_second", (counter?.RedMaxPerSecond ?? 0).ToString(c)));
    }
}
