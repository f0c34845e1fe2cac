using System.Globalization;

namespace ZOQ;

/// <summary>
/// The frame-time read-out "16.7 ms (60 fps)" for a smoothed frame time. The text is made again
/// only when what it shows changes (a tenth of a millisecond, a whole frame per second), so a
/// steady frame rate costs no allocation.
/// </summary>
public sealed class FrameRateText
{
    private float shownMilliseconds = float.NaN;
    private float shownFramesPerSecond = float.NaN;
    private string text = "";

    /// <summary>The read-out for a frame time of <paramref name="deltaTime"/> seconds.</summary>
    public string For(float deltaTime)
    {
        float milliseconds = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        // The same rounding as the format's, so the cached text is exactly what it would print.
        float msKey = MathF.Round(milliseconds * 10f, MidpointRounding.AwayFromZero);
        float fpsKey = MathF.Round(fps, MidpointRounding.AwayFromZero);
        if (!msKey.Equals(shownMilliseconds) || !fpsKey.Equals(shownFramesPerSecond))
        {
            shownMilliseconds = msKey;
            shownFramesPerSecond = fpsKey;
            text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", milliseconds, fps);
        }
        return text;
    }
}
