namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// What the player means, whatever they pressed it with. Game code reads these; which keys, mouse
/// buttons, touches and gamepad buttons stand for each is data (<see cref="ControlBindings"/>).
/// </summary>
public enum Control
{
    /// <summary>Both runners jump while it is held.</summary>
    Jump,

    /// <summary>Presses the focused button of the panel on top (PLAY on the title, RESTART after game over, until the focus moves).</summary>
    Confirm,

    /// <summary>Out of a panel, away from the game-over screen; the phone's back button.</summary>
    Back,

    /// <summary>Pauses a run and resumes it.</summary>
    Pause,

    /// <summary>Restarts at once, from a run, a death or a panel.</summary>
    Restart,

    /// <summary>Sound off and on.</summary>
    Mute,

    /// <summary>The window host toggles fullscreen.</summary>
    Fullscreen,

    /// <summary>Moves the focus of a menu up (the gallery's pages, every panel's buttons).</summary>
    Up,

    /// <summary>Moves the focus of a menu down.</summary>
    Down,

    /// <summary>Shows or hides the frame-rate read-out.</summary>
    FrameRate,

    /// <summary>Steps the focused slider, switch or stepper down, or moves the focus left along a row.</summary>
    Left,

    /// <summary>Steps the focused slider, switch or stepper up, or moves the focus right along a row.</summary>
    Right,

    Count,
}
