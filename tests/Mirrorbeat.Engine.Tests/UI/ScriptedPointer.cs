using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Engine.Tests.UI;

/// <summary>The left mouse button and the pointer's place, as a test sets them for the next frame.</summary>
internal sealed class ScriptedPointer : IInputSource
{
    private Vector2 position;
    private bool down, held, up;

    public void Set(Vector2 at, bool down, bool held, bool up)
    {
        position = at;
        this.down = down;
        this.held = held;
        this.up = up;
    }

    public void Sample(InputState state)
    {
        state.MousePosition = position;
        state.MouseDown[0] = down;
        state.MouseHeld[0] = held;
        state.MouseUp[0] = up;
    }
}
