using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.InputSystem;
using Raylib_cs;
using EngineButton = Mirrorbeat.Engine.InputSystem.GamepadButton;
using GamepadButton = Raylib_cs.GamepadButton;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Reads the window's mouse, keyboard, touches and first gamepad once per frame, through the raw
/// layer (<see cref="IRawInput"/>). The named controls are made from what it fills in by the
/// engine's bindings; nothing here knows which key jumps.
/// <para>
/// A press and release between two frames must still act (a quick key tap, a touchpad click).
/// Keys: such a tap never shows as down to Raylib's key queries, but it is in the queue of
/// <c>GetKeyPressed</c>, which is drained every frame. Mouse buttons have no queue; the presses the
/// window system delivered are counted as they arrive (<see cref="MouseButtonHook"/>). Either way a
/// press seen this frame counts as held for this frame, and the release is reported on the next,
/// so the interface sees a click and the runners a jump.
/// </para>
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Gamepad = 0;

    private static readonly (EngineButton Engine, GamepadButton Raylib)[] GamepadButtons =
    {
        (EngineButton.South, GamepadButton.RightFaceDown),
        (EngineButton.East, GamepadButton.RightFaceRight),
        (EngineButton.West, GamepadButton.RightFaceLeft),
        (EngineButton.North, GamepadButton.RightFaceUp),
        (EngineButton.Start, GamepadButton.MiddleRight),
        (EngineButton.Select, GamepadButton.MiddleLeft),
        (EngineButton.DpadUp, GamepadButton.LeftFaceUp),
        (EngineButton.DpadDown, GamepadButton.LeftFaceDown),
        (EngineButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (EngineButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private readonly IRawInput raw;
    private readonly bool[] pressedThisFrame = new bool[(int)KeyCode.Count];
    private readonly bool[] heldLastFrame = new bool[(int)KeyCode.Count];
    private readonly bool[] mouseHeldLastFrame = new bool[InputState.MouseButtons];
    private readonly int[] touchIds = new int[InputState.MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[InputState.MaxTouches];
    private readonly int[] previousIds = new int[InputState.MaxTouches];
    private readonly Vector2[] previousPositions = new Vector2[InputState.MaxTouches];
    private int previousCount;

    public RaylibInput()
        : this(new RaylibRawInput())
    {
    }

    public RaylibInput(IRawInput raw) => this.raw = raw;

    public void Sample(InputState state)
    {
        SampleMouse(state);
        SampleKeys(state);
        SampleGamepad(state);
        SampleTouches(state);
        ReleaseEdges(state);
        SampleText(state.TypedText);
    }

    private void SampleMouse(InputState state)
    {
        state.MousePosition = raw.MousePosition;
        state.MouseScrollDelta = raw.MouseWheelMove;
        for (int b = 0; b < InputState.MouseButtons; b++)
        {
            var button = (MouseButton)b;
            // Both are asked: the count is empty where the window system's callback is out of reach.
            bool down = raw.TakeMouseButtonPresses(button) > 0;
            down |= raw.IsMouseButtonPressed(button);
            state.MouseDown[b] = down;
            state.MouseHeld[b] = down || raw.IsMouseButtonDown(button);
        }
    }

    private void SampleKeys(InputState state)
    {
        Array.Clear(pressedThisFrame);
        for (int key = raw.GetKeyPressed(); key != 0; key = raw.GetKeyPressed())
        {
            if (key > 0 && key < KeyMap.RaylibKeyLimit && KeyMap.FromRaylib[key] is var code && code != KeyCode.None)
            {
                pressedThisFrame[(int)code] = true;
            }
        }
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            bool down = pressedThisFrame[k];
            bool held = down || raw.IsKeyDown(KeyMap.ToRaylib[k]);
            if ((KeyCode)k == KeyCode.Return)
            {
                held |= raw.IsKeyDown(KeyboardKey.KpEnter);
            }
            state.KeyDown[k] = down;
            state.KeyHeld[k] = held;
        }
    }

    private void SampleGamepad(InputState state)
    {
        if (!raw.IsGamepadAvailable(Gamepad))
        {
            return;
        }
        foreach (var (engine, raylib) in GamepadButtons)
        {
            bool down = raw.IsGamepadButtonPressed(Gamepad, raylib);
            state.GamepadDown[(int)engine] = down;
            state.GamepadHeld[(int)engine] = down || raw.IsGamepadButtonDown(Gamepad, raylib);
        }
    }

    /// <summary>A key or button is up on the frame it stops being held.</summary>
    private void ReleaseEdges(InputState state)
    {
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            state.KeyUp[k] = heldLastFrame[k] && !state.KeyHeld[k];
            heldLastFrame[k] = state.KeyHeld[k];
        }
        for (int b = 0; b < InputState.MouseButtons; b++)
        {
            state.MouseUp[b] = (mouseHeldLastFrame[b] || raw.IsMouseButtonReleased((MouseButton)b)) && !state.MouseHeld[b];
            mouseHeldLastFrame[b] = state.MouseHeld[b];
        }
    }

    private void SampleTouches(InputState state)
    {
        int count = Math.Min(raw.TouchPointCount, InputState.MaxTouches);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var position = raw.GetTouchPosition(i);
            int id = raw.GetTouchPointId(i);
            // On a desktop Raylib reports the held left mouse button as touch 0 as well; that one is
            // the mouse, already read above, and must not act a second time.
            if (count == 1 && id == 0 && state.MouseHeld[0] && Vector2.DistanceSquared(position, state.MousePosition) < 1f)
            {
                continue;
            }
            touchIds[kept] = id;
            touchPositions[kept] = position;
            kept++;
        }

        // The fingers still down, in the order Raylib reports them, each matched to itself in the
        // last frame by its id.
        int n = 0;
        for (int i = 0; i < kept; i++)
        {
            int previous = IndexOf(previousIds, previousCount, touchIds[i]);
            ref var t = ref state.Touches[n++];
            t.FingerId = touchIds[i];
            t.Position = touchPositions[i];
            if (previous < 0)
            {
                t.Phase = TouchPhase.Began;
                t.DeltaPosition = Vector2.Zero;
            }
            else
            {
                t.DeltaPosition = touchPositions[i] - previousPositions[previous];
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
        }
        // A finger lifted since the last frame is reported once, as ended, where it was last seen
        // and in the place it had, as a phone reports the finger going up: lifting the first of
        // two fingers still shows as the first touch ending. Places are filled lowest first, so
        // each insertion lands where the finger stood.
        for (int i = 0; i < previousCount && n < InputState.MaxTouches; i++)
        {
            if (IndexOf(touchIds, kept, previousIds[i]) >= 0)
            {
                continue;
            }
            int at = Math.Min(i, n);
            Array.Copy(state.Touches, at, state.Touches, at + 1, n - at);
            ref var t = ref state.Touches[at];
            t.FingerId = previousIds[i];
            t.Position = previousPositions[i];
            t.DeltaPosition = Vector2.Zero;
            t.Phase = TouchPhase.Ended;
            n++;
        }
        state.TouchCount = n;
        if (kept > 0)
        {
            state.MouseHeld[0] = true;
        }

        Array.Copy(touchIds, previousIds, kept);
        Array.Copy(touchPositions, previousPositions, kept);
        previousCount = kept;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }
        return -1;
    }

    private void SampleText(StringBuilder typed)
    {
        Span<char> chars = stackalloc char[2];
        for (int c = raw.GetCharPressed(); c != 0; c = raw.GetCharPressed())
        {
            if (Rune.TryCreate(c, out var rune) && !Rune.IsControl(rune))
            {
                int written = rune.EncodeToUtf16(chars);
                typed.Append(chars[..written]);
            }
        }
    }
}
