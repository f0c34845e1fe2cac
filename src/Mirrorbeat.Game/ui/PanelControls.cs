using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Confirm, Back and Jump for the panel this sits on: each presses one of the panel's own buttons, so a
/// key sounds and acts as a click does. It sits on the panel's object, so it only runs while the
/// panel shows. When several panels that answer the same control show at once (a card opened over
/// the title), the one shown last answers; and a press is answered once, so the panel that a Back
/// brings up does not take that same Back as its own. While a platform dialog is open (the sandbox
/// store's confirmation) the controls are the dialog's.
/// </summary>
public sealed class PanelControls : Component
{
    // The panels that show, in the order they were shown.
    private static readonly List<PanelControls> shown = new();

    // The frame in which each control was last answered, by control.
    private static readonly int[] answeredIn = NeverAnswered();

    /// <summary>Pressed by Confirm (Enter, the gamepad's Start); none leaves Confirm to the panels under this one.</summary>
    public Button? confirm;

    /// <summary>Pressed by Back (Escape, the gamepad's east button); none leaves Back to the panels under this one.</summary>
    public Button? back;

    /// <summary>
    /// Pressed by Jump (Space, a click or a tap that no widget took, the gamepad's south button);
    /// none leaves Jump to the panels under this one.
    /// </summary>
    public Button? jump;

    static PanelControls() => ClassState.Register(typeof(PanelControls), ResetClassState, nameof(shown), nameof(answeredIn));

    protected override void OnEnable()
    {
        shown.Remove(this);
        shown.Add(this);
    }

    protected override void OnDisable() => shown.Remove(this);

    protected override void Update()
    {
        if (PlatformServices.DialogOpen)
        {
            return;
        }
        Answer(Control.Confirm);
        Answer(Control.Back);
        // A press on a widget is that widget's: a click on TITLE is no jump that restarts.
        if (!Canvas.PointerPressTaken)
        {
            Answer(Control.Jump);
        }
    }

    private static void Answer(Control control)
    {
        if (!Input.GetControlDown(control) || answeredIn[(int)control] == Time.FrameCount)
        {
            return;
        }
        answeredIn[(int)control] = Time.FrameCount;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var button = control switch
            {
                Control.Confirm => shown[i].confirm,
                Control.Back => shown[i].back,
                _ => shown[i].jump,
            };
            if (button is not null)
            {
                button.Press();
                return;
            }
        }
    }

    private static int[] NeverAnswered()
    {
        var frames = new int[(int)Control.Count];
        Array.Fill(frames, -1);
        return frames;
    }

    private static void ResetClassState()
    {
        shown.Clear();
        Array.Fill(answeredIn, -1);
    }
}
