namespace Mirrorbeat.Engine.InputSystem;

/// <summary>The buttons of the first gamepad, named by their place, not by any maker's letters.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on some pads, cross on others).</summary>
    South,

    /// <summary>The right face button.</summary>
    East,

    /// <summary>The left face button.</summary>
    West,

    /// <summary>The top face button.</summary>
    North,

    /// <summary>The right one of the middle pair.</summary>
    Start,

    /// <summary>The left one of the middle pair.</summary>
    Select,

    /// <summary>The four directions of the pad on the left.</summary>
    DpadUp,

    DpadDown,

    DpadLeft,

    DpadRight,

    Count,
}
