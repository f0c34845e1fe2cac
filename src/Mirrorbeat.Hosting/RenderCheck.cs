using System.Globalization;

namespace Mirrorbeat.Hosting;

/// <summary>
/// The headless run's look at its own picture: after every frame the frame is drawn by the
/// <see cref="SoftwareRasteriser"/> at low resolution and its luminance handed to a
/// <see cref="FlashCounter"/>. What it found goes into the run's summary.
/// </summary>
public sealed class RenderCheck
{
    private readonly SoftwareRasteriser rasteriser;
    private float[] luminance = Array.Empty<float>();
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
        if (counter is null || luminance.Length != screen.PixelCount)
        {
            luminance = new float[screen.PixelCount];
            counter = new FlashCounter(screen.PixelCount);
        }
        screen.Luminance(luminance);
        counter.Add(luminance, time);
    }

    /// <summary>The summary's lines: the flashes in all, and the most in any one second.</summary>
    public void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var c = CultureInfo.InvariantCulture;
        lines.Add(new("flashes", (counter?.Flashes ?? 0).ToString(c)));
        lines.Add(new("flashes_max_per_second", (counter?.MaxPerSecond ?? 0).ToString(c)));
    }
}
