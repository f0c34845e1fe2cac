using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Game.Tests.Play;

namespace Mirrorbeat.Game.Tests;

/// <summary>The hands a menu test walks the cards with: every card must work by keyboard and by pad alike.</summary>
public enum Hands
{
    Keyboard,
    Pad,
}

internal static class MenuHands
{
    /// <summary>Taps each control in turn, two frames apiece, as a player walks a card.</summary>
    public static void Walk(this ScriptedInput input, Hands hands, params Control[] controls)
    {
        foreach (var control in controls)
        {
            input.Tap(hands, control);
            GameSceneFixture.Frames(2);
        }
    }

    /// <summary>Taps the key or pad button the default bindings give <paramref name="control"/>.</summary>
    public static void Tap(this ScriptedInput input, Hands hands, Control control)
    {
        if (hands == Hands.Keyboard)
        {
            input.Tap(control switch
            {
                Control.Up => KeyCode.UpArrow,
                Control.Down => KeyCode.DownArrow,
                Control.Left => KeyCode.LeftArrow,
                Control.Right => KeyCode.RightArrow,
                Control.Confirm => KeyCode.Return,
                Control.Back => KeyCode.Escape,
                Control.Jump => KeyCode.Space,
                _ => throw new ArgumentOutOfRangeException(nameof(control)),
            });
        }
        else
        {
            input.Tap(control switch
            {
                Control.Up => GamepadButton.DpadUp,
                Control.Down => GamepadButton.DpadDown,
                Control.Left => GamepadButton.DpadLeft,
                Control.Right => GamepadButton.DpadRight,
                Control.Confirm => GamepadButton.Start,
                Control.Back => GamepadButton.East,
                Control.Jump => GamepadButton.South,
                _ => throw new ArgumentOutOfRangeException(nameof(control)),
            });
        }
    }
}
