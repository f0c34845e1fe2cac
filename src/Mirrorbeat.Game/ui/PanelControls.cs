using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The keys and the pad for the panel this sits on (a <see cref="FocusNavigator"/>): Up, Down,
/// Left and Right move its focus, Confirm presses the focused button, and Back and Jump each press
/// one of the panel's own buttons, so a key sounds and acts as a click does. It sits on the
/// panel's object, so it only runs while the panel shows.
/// </summary>
public sealed class PanelControls : FocusNavigator
{
    /// <summary>Where the focus goes each time the panel shows, so Confirm presses it until the focus moves; none: the first button.</summary>
    public Button? confirm;

    /// <summary>Pressed by Back (Escape, the gamepad's east button); none leaves Back to the panels under this one.</summary>
    public Button? back;

    /// <summary>
    /// Pressed by Jump (Space, a click or a tap that no widget took, the gamepad's south button);
    /// none leaves Jump to the panels under this one.
    /// </summary>
    public Button? jump;

    protected override Selectable? DefaultFocus => confirm;

    protected override Button? BackButton => back;

    protected override Button? JumpButton => jump;
}
