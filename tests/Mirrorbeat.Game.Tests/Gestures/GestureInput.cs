using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Game.Tests.Gestures;

/// <summary>
/// A mouse and fingers that a test sets before each frame. The button is held from a press to a
/// release; a press or release, and the touches, last for the next frame only.
/// </summary>
internal sealed class GestureInput : IInputSource
{
    private readonly List<Touch> touches = new();
    private bool held;
    private bool down;
    private bool up;

    public Vector2 Mouse { get; set; }

    /// <summary>Keys held in every frame until taken out.</summary>
    public HashSet<KeyCode> Keys { get; } = new();

    /// <summary>Makes this the input of every frame from now on.</summary>
    public static GestureInput Install()
    {
        var input = new GestureInput();
        Input.Source = input;
        return input;
    }

    public void Press(Vector2 at)
    {
        Mouse = at;
        down = true;
        held = true;
    }

    public void Release(Vector2 at)
    {
        Mouse = at;
        up = true;
        held = false;
    }

    /// <summary>Press and release inside the next frame.</summary>
    public void Click(Vector2 at)
    {
        Mouse = at;
        down = true;
        up = true;
    }

    /// <summary>A finger for the next frame, after the ones already given.</summary>
    public GestureInput Finger(int id, TouchPhase phase, Vector2 at, Vector2 delta = default)
    {
        touches.Add(new Touch { FingerId = id, Phase = phase, Position = at, DeltaPosition = delta });
        return this;
    }

    public void Sample(InputState state)
    {
        state.MousePosition = Mouse;
        state.MouseDown[0] = down;
        state.MouseHeld[0] = held || down;
        state.MouseUp[0] = up;
        for (int i = 0; i < touches.Count; i++)
        {
            state.Touches[i] = touches[i];
        }
        state.TouchCount = touches.Count;
        foreach (var key in Keys)
        {
            state.KeyHeld[(int)key] = true;
        }
        touches.Clear();
        down = up = false;
    }
}
