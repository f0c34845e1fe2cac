using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using ZOQ;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Draws a smoothed frame time and frame rate in white across the top of the screen, in the
/// immediate-mode pass: a band 2 % of the screen's height high (whole pixels), with text of that
/// size, <see cref="TopMargin"/> below the top and <see cref="LeftMargin"/> in from the left. It follows the unscaled frame time, so it keeps measuring while the game is paused.
/// Hooks: per frame (smoothing), interface pass (drawing).
/// </summary>
public class FPSDisplay : Component
{
    private readonly GUIStyle style = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Color(1, 1, 1, 1) };
    private readonly FrameRateText readout = new();
    private float deltaTime;

    /// <summary>Share of the screen's height left free above the band (0: the band starts at the very top).</summary>
    public float TopMargin { get; set; }

    /// <summary>Share of the screen's height left free left of the text (0: it starts at the very edge).</summary>
    public float LeftMargin { get; set; }

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedDeltaTime => deltaTime;

    /// <summary>The height of the band and the font size, in pixels, for a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static int BandHeight(int screenHeight) => screenHeight * 2 / 100;

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGUI()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        int s = BandHeight(h);
        style.FontSize = s;
        float top = MathF.Ceiling(Math.Clamp(TopMargin, 0, 1) * h);
        float left = MathF.Ceiling(Math.Clamp(LeftMargin, 0, 1) * h);
        GUI.Label(new Rect(left, top, w - left, s), readout.For(deltaTime), style);
    }
}
