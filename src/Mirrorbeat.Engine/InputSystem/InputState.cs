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

    /// <summary>
    /// For a control that became held this frame: how many seconds before the frame's sample the
    /// press happened, when its source knew (an input script's timed event); NaN otherwise.
    /// </summary>
    public readonly double[] ControlPressAge = NaNs();

    private readonly double[] pressAgeBySource = NaNs();
    private readonly bool[] heldBySource = new bool[(int)Control.Count];
    private readonly bool[] heldByBinding = new bool[(int)Control.Count];

    // A control pressed in a frame that runs no physics step would otherwise never reach the
    // physics hooks that read it (the jump): it stays pressed for them until a step has run.
    private readonly bool[] pressedSinceFixedStep = new bool[(int)Control.Count];

    // While a capture listens, the next key or gamepad button pressed is taken for a new binding
    // and nothing works a control. The press it took is then masked, as if not there, until it is
    // let go: a key bound to Back must not also leave the panel in the frame after it was bound.
    private readonly bool[] keyMaskedUntilUp = new bool[(int)KeyCode.Count];
    private readonly bool[] padMaskedUntilUp = new bool[(int)GamepadButton.Count];
    private bool capturing;
    private int modifierPressedInCapture = -1;
    private InputBinding? captured;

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

    /// <summary>
    /// Says when a press of <paramref name="control"/> that a source plays in this frame happened:
    /// <paramref name="secondsBeforeSample"/> before the frame's sample (never less than 0).
    /// </summary>
    public void StampPress(Control control, double secondsBeforeSample) =>
        pressAgeBySource[(int)control] = Math.Max(0, secondsBeforeSample);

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
        Array.Fill(pressAgeBySource, double.NaN);
        TouchCount = 0;
        MouseScrollDelta = Vector2.Zero;
        TypedText.Clear();
        TypedTextTaken = false;
    }

    public void ClearAll()
    {
        BeginFrame();
        Array.Clear(keyMaskedUntilUp);
        Array.Clear(padMaskedUntilUp);
        capturing = false;
        captured = null;
        modifierPressedInCapture = -1;
        Array.Clear(ControlHeld);
        Array.Clear(ControlDown);
        Array.Clear(ControlUp);
        Array.Fill(ControlPressAge, double.NaN);
        Array.Clear(pressedSinceFixedStep);
        EventsPlayed = 0;
    }

    /// <summary>True while <paramref name="control"/> is held; in a physics step, also when it was pressed since the last one.</summary>
    internal bool IsControlHeld(Control control, bool inFixedStep) =>
        ControlHeld[(int)control] || (inFixedStep && pressedSinceFixedStep[(int)control]);

    /// <summary>
    /// Sets which controls count as held going into the next frame, and forgets presses not yet
    /// seen by a physics step: where a replay takes up the controls as the recorded run had them.
    /// </summary>
    public void SetControlsHeld(ReadOnlySpan<bool> held)
    {
        for (int c = 0; c < ControlHeld.Length; c++)
        {
            ControlHeld[c] = c < held.Length && held[c];
            ControlDown[c] = false;
            ControlUp[c] = false;
        }
        Array.Clear(pressedSinceFixedStep);
    }

    /// <summary>True for a control pressed since the last physics step ran (it still counts as held in the next one).</summary>
    public bool PressedSinceFixedStep(Control control) => pressedSinceFixedStep[(int)control];

    /// <summary>Marks a control as pressed since the last physics step (a replay putting back what was carried over).</summary>
    public void SetPressedSinceFixedStep(Control control, bool pressed) => pressedSinceFixedStep[(int)control] = pressed;

    /// <summary>True while a capture waits for a key or gamepad button.</summary>
    public bool IsCapturing => capturing;

    /// <summary>From the next frame on, the next key (with the modifiers held) or gamepad button pressed is kept for <see cref="TryTakeCaptured"/>, and no control works until then.</summary>
    public void BeginCapture()
    {
        capturing = true;
        captured = null;
        modifierPressedInCapture = -1;
    }

    /// <summary>Stops listening; nothing is kept.</summary>
    public void CancelCapture()
    {
        capturing = false;
        modifierPressedInCapture = -1;
    }

    /// <summary>
    /// What the capture took, once: its device, code and modifiers; <see cref="InputBinding.Control"/>
    /// is left for the caller to set. False while it still listens or when nothing was taken.
    /// </summary>
    public bool TryTakeCaptured(out InputBinding binding)
    {
        binding = captured ?? default;
        bool any = captured is not null;
        captured = null;
        return any;
    }

    /// <summary>Turns this frame's devices and source holds into controls, with their edges.</summary>
    internal void ResolveControls(ControlBindings bindings)
    {
        Array.Clear(heldByBinding);
        // The frame a capture takes its press in still works no control.
        bool listening = capturing;
        if (listening)
        {
            WatchForCapture();
        }
        MaskCapturedPresses();
        if (!listening)
        {
            bindings.Evaluate(this, heldByBinding);
        }
        for (int c = 0; c < ControlHeld.Length; c++)
        {
            bool held = !listening && (heldByBinding[c] || heldBySource[c]);
            ControlDown[c] = held && !ControlHeld[c];
            ControlUp[c] = !held && ControlHeld[c];
            ControlHeld[c] = held;
            ControlPressAge[c] = ControlDown[c] ? pressAgeBySource[c] : double.NaN;
            pressedSinceFixedStep[c] |= ControlDown[c];
        }
    }

    private void WatchForCapture()
    {
        for (int k = 1; k < KeyDown.Length; k++)
        {
            if (!KeyDown[k] || keyMaskedUntilUp[k])
            {
                continue;
            }
            if (IsModifier((KeyCode)k))
            {
                // Alone it may be the binding itself; with a key after it, it makes a chord.
                if (modifierPressedInCapture < 0)
                {
                    modifierPressedInCapture = k;
                }
                continue;
            }
            Capture(new InputBinding(default, InputDevice.Key, k, ModifiersHeld()));
            keyMaskedUntilUp[k] = true;
            for (int m = 1; m < KeyHeld.Length; m++)
            {
                if (KeyHeld[m] && IsModifier((KeyCode)m))
                {
                    keyMaskedUntilUp[m] = true; // the chord's modifiers were part of the press taken
                }
            }
            return;
        }
        if (modifierPressedInCapture >= 0 && !KeyHeld[modifierPressedInCapture])
        {
            Capture(new InputBinding(default, InputDevice.Key, modifierPressedInCapture));
            return;
        }
        for (int b = 0; b < GamepadDown.Length; b++)
        {
            if (GamepadDown[b] && !padMaskedUntilUp[b])
            {
                Capture(new InputBinding(default, InputDevice.Gamepad, b));
                padMaskedUntilUp[b] = true;
                return;
            }
        }
    }

    private void Capture(InputBinding binding)
    {
        captured = binding;
        capturing = false;
        modifierPressedInCapture = -1;
    }

    private void MaskCapturedPresses()
    {
        for (int k = 0; k < keyMaskedUntilUp.Length; k++)
        {
            if (!keyMaskedUntilUp[k])
            {
                continue;
            }
            if (!KeyHeld[k] && !KeyDown[k])
            {
                keyMaskedUntilUp[k] = false;
                continue;
            }
            KeyHeld[k] = false;
            KeyDown[k] = false;
        }
        for (int b = 0; b < padMaskedUntilUp.Length; b++)
        {
            if (!padMaskedUntilUp[b])
            {
                continue;
            }
            if (!GamepadHeld[b] && !GamepadDown[b])
            {
                padMaskedUntilUp[b] = false;
                continue;
            }
            GamepadHeld[b] = false;
            GamepadDown[b] = false;
        }
    }

    private KeyModifiers ModifiersHeld()
    {
        var m = KeyModifiers.None;
        if (KeyHeld[(int)KeyCode.LeftAlt] || KeyHeld[(int)KeyCode.RightAlt])
        {
            m |= KeyModifiers.Alt;
        }
        if (KeyHeld[(int)KeyCode.LeftShift] || KeyHeld[(int)KeyCode.RightShift])
        {
            m |= KeyModifiers.Shift;
        }
        if (KeyHeld[(int)KeyCode.LeftControl] || KeyHeld[(int)KeyCode.RightControl])
        {
            m |= KeyModifiers.Control;
        }
        return m;
    }

    private static bool IsModifier(KeyCode key) => key is KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftShift
        or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl;

    private static double[] NaNs()
    {
        var ages = new double[(int)Control.Count];
        Array.Fill(ages, double.NaN);
        return ages;
    }

    /// <summary>A physics step has run: presses made before it have been seen by it.</summary>
    internal void EndFixedStep() => Array.Clear(pressedSinceFixedStep);
}
