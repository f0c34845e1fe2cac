using System.Numerics;

namespace Mirrorbeat.Engine.InputSystem;

/// <summary>
/// What the input sources saw in one frame, and the controls that makes. The sources fill the
/// device part afresh each frame (a press and release within one frame still counts as held for
/// that frame, so a quick tap acts); <see cref="Input"/> then resolves the controls and reads it.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 3;
    public const int MaxTouches = 10;

    public readonly bool[] KeyHeld = new bool[(int)KeyCode.Count];
    public readonly bool[] KeyDown = new bool[(int)KeyCode.Count];
    public readonly bool[] KeyUp = new bool[(int)KeyCode.Count];
    public readonly bool[] MouseHeld = new bool[MouseButtons];
    public readonly bool[] MouseDown = new bool[MouseButtons];
    public readonly bool[] MouseUp = new bool[MouseButtons];
    public readonly bool[] GamepadHeld = new bool[(int)GamepadButton.Count];
    public readonly bool[] GamepadDown = new bool[(int)GamepadButton.Count];
    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;
    public Vector2 MousePosition;
    public Vector2 MouseScrollDelta;

    /// <summary>Characters typed this frame (for text entry overlays).</summary>
    public readonly System.Text.StringBuilder TypedText = new();

    /// <summary>
    /// True when an open text entry took this frame's typing (and its keys): what
    /// <see cref="TypedText"/> holds then is what the player typed into it, which a recording keeps.
    /// </summary>
    public bool TypedTextTaken;

    /// <summary>Controls held this frame, by any binding or by a source that works controls directly.</summary>
    public readonly bool[] ControlHeld = new bool[(int)Control.Count];

    /// <summary>Controls that became held this frame.</summary>
    public readonly bool[] ControlDown = new bool[(int)Control.Count];

    /// <summary>Controls let go this frame.</summary>
    public readonly bool[] ControlUp = new bool[(int)Control.Count];

    private readonly bool[] heldBySource = new bool[(int)Control.Count];
    private readonly bool[] heldByBinding = new bool[(int)Control.Count];

    // A control pressed in a frame that runs no physics step would otherwise never reach the
    // physics hooks that read it (the jump): it stays pressed for them until a step has run.
    private readonly bool[] pressedSinceFixedStep = new bool[(int)Control.Count];

    /// <summary>
    /// Input events played into the game by scripted sources (an input script, the autoplay policy)
    /// since the state was last cleared: a press and a release are one event each.
    /// </summary>
    public int EventsPlayed;

    /// <summary>
    /// Holds <paramref name="control"/> for this frame, with no device behind it: how the autoplay
    /// policy and input scripts play. A source holds what it holds again in every frame.
    /// </summary>
    public void HoldControl(Control control) => heldBySource[(int)control] = true;

    /// <summary>Starts a frame: every source reports afresh what it sees held and pressed.</summary>
    public void BeginFrame()
    {
        Array.Clear(KeyHeld);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Array.Clear(MouseHeld);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        Array.Clear(GamepadHeld);
        Array.Clear(GamepadDown);
        Array.Clear(heldBySource);
        TouchCount = 0;
        MouseScrollDelta = Vector2.Zero;
        TypedText.Clear();
        TypedTextTaken = false;
    }

    public void ClearAll()
    {
        BeginFrame();
        Array.Clear(ControlHeld);
        Array.Clear(ControlDown);
        Array.Clear(ControlUp);
        Array.Clear(pressedSinceFixedStep);
        EventsPlayed = 0;
    }

    /// <summary>True while <paramref name="control"/> is held; in a physics step, also when it was pressed since the last one.</summary>
    internal bool IsControlHeld(Control control, bool inFixedStep) =>
        ControlHeld[(int)control] || (inFixedStep && pressedSinceFixedStep[(int)control]);

    /// <summary>Turns this frame's devices and source holds into controls, with their edges.</summary>
    internal void ResolveControls(ControlBindings bindings)
    {
        Array.Clear(heldByBinding);
        bindings.Evaluate(this, heldByBinding);
        for (int c = 0; c < ControlHeld.Length; c++)
        {
            bool held = heldByBinding[c] || heldBySource[c];
            ControlDown[c] = held && !ControlHeld[c];
            ControlUp[c] = !held && ControlHeld[c];
            ControlHeld[c] = held;
            pressedSinceFixedStep[c] |= ControlDown[c];
        }
    }

    /// <summary>A physics step has run: presses made before it have been seen by it.</summary>
    internal void EndFixedStep() => Array.Clear(pressedSinceFixedStep);
}
