namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// What the player means, whatever they pressed it with. Game code reads these; which keys, mouse
/// buttons, touches and gamepad buttons stand for each is data (<see cref="ControlBindings"/>).
/// </summary>
public enum Control
{
    /// <summary>Both runners jump while it is held.</summary>
    Jump,

    /// <summary>Start from the title, restart after game over.</summary>
    Confirm,

    /// <summary>Out of a panel, away from the game-over screen; the phone's back button.</summary>
    Back,

    /// <summary>Bound, not yet used by the game.</summary>
    Pause,

    /// <summary>Bound, not yet used by the game.</summary>
    Restart,

    /// <summary>Sound off and on.</summary>
    Mute,

    /// <summary>The window host toggles fullscreen.</summary>
    Fullscreen,

    /// <summary>One step up a list (the gallery's pages).</summary>
    Up,

    /// <summary>One step down a list.</summary>
    Down,

    /// <summary>Shows or hides the frame-rate read-out.</summary>
    FrameRate,

    Count,
}
