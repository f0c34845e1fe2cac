using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The frame-rate control (F3) shows or hides the frame-rate read-out at the top of the window.
/// The choice is kept for the process, so a restart (which builds the scene again) keeps the
/// read-out as it was. Hooks: start (applies the choice), per frame (the control).
/// </summary>
public sealed class FrameRateToggle : Component
{
    private static bool shown;

    static FrameRateToggle() => ClassState.Register(typeof(FrameRateToggle), () => shown = false, nameof(shown));

    /// <summary>Share of the window's height between the read-out and the window's left edge: one text height.</summary>
    public const float ReadoutInset = 0.02f;

    public FPSDisplay display = null!;

    /// <summary>Whether the read-out is on.</summary>
    public static bool Shown => shown;

    /// <summary>Adds a hidden-by-default read-out and its F3 toggle to <paramref name="host"/>.</summary>
    public static FrameRateToggle AttachTo(SceneObject host)
    {
        var toggle = host.AddComponent<FrameRateToggle>();
        toggle.display = host.AddComponent<FPSDisplay>();
        toggle.display.Enabled = shown;
        // Under the run's progress bar and the best run's mark, not over them.
        toggle.display.TopMargin = RunOverlayView.TopStripShare;
        // Off the window's corner by the height of its own text.
        toggle.display.LeftMargin = ReadoutInset;
        return toggle;
    }

    protected override void Start() => display.Enabled = shown;

    protected override void Update()
    {
        if (Input.GetControlDown(Control.FrameRate))
        {
            shown = !shown;
            display.Enabled = shown;
        }
    }
}
