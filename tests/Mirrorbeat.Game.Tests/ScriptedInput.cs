using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Game.Tests;

/// <summary>A pointer and keys that a test moves by hand; each press or release lasts one frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    private readonly List<KeyCode> keysDown = new();
    private readonly List<KeyCode> keysReleased = new();
    private readonly List<GamepadButton> padDown = new();
    private Vector2 position;
    private bool held;
    private bool down;
    private bool up;

    /// <summary>Makes this the input of every frame from now on.</summary>
    public static ScriptedInput Install()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        return input;
    }

    public void Press(Vector2 at)
    {
        position = at;
        down = true;
        held = true;
    }

    public void MoveTo(Vector2 at) => position = at;

    public void Release()
    {
        up = true;
        held = false;
    }

    public void Tap(KeyCode key) => keysDown.Add(key);

    /// <summary>Presses a gamepad button for the next frame; it is up again in the one after.</summary>
    public void Tap(GamepadButton button) => padDown.Add(button);

    public void Sample(InputState state)
    {
        state.MousePosition = position;
        state.MouseDown[0] = down;
        state.MouseHeld[0] = held || down;
        state.MouseUp[0] = up;
        foreach (var key in keysReleased)
        {
            state.KeyHeld[(int)key] = false;
            state.KeyUp[(int)key] = true;
        }
        keysReleased.Clear();
        foreach (var key in keysDown)
        {
            state.KeyDown[(int)key] = true;
            state.KeyHeld[(int)key] = true;
        }
        keysReleased.AddRange(keysDown);
        keysDown.Clear();
        foreach (var button in padDown)
        {
            state.GamepadDown[(int)button] = true;
            state.GamepadHeld[(int)button] = true;
        }
        padDown.Clear();
        down = up = false;
    }
}
