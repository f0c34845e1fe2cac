using System.Numerics;
using System.Text;
using Mirrorbeat.Engine.InputSystem;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Reads the window's mouse, keyboard, touches and first gamepad once per frame.
/// <para>
/// A key pressed and released between two frames never shows as down to Raylib's key queries,
/// but it is in the queue of <c>GetKeyPressed</c>; the queue is drained every frame and a press
/// seen this frame counts as held for this frame, so a quick tap still jumps. Releases are
/// reported on the frame a key stops being held, which covers those taps as well.
/// </para>
/// The gamepad's south face button acts as Space (the jump control) rather than as a mouse button,
/// so it never clicks the interface; its east button stands for Escape, the back button, and its
/// Start button for Enter.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Gamepad = 0;

    private readonly bool[] pressedThisFrame = new bool[(int)KeyCode.Count];
    private readonly bool[] heldLastFrame = new bool[(int)KeyCode.Count];
    private readonly bool[] mouseHeldLastFrame = new bool[InputState.MouseButtons];
    private readonly int[] touchIds = new int[InputState.MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[InputState.MaxTouches];
    private readonly int[] previousIds = new int[InputState.MaxTouches];
    private readonly Vector2[] previousPositions = new Vector2[InputState.MaxTouches];
    private int previousCount;

    public void Sample(InputState state)
    {
        SampleMouse(state);
        SampleKeys(state);
        FullscreenRequested = SwallowFullscreenChord(state);
        SampleGamepad(state);
        SampleTouches(state);
        ReleaseEdges(state);
        SampleText(state.TypedText);
    }

    private void SampleMouse(InputState state)
    {
        state.MousePosition = Raylib.GetMousePosition();
        state.MouseScrollDelta = Raylib.GetMouseWheelMoveV();
        for (int b = 0; b < InputState.MouseButtons; b++)
        {
            var button = (MouseButton)b;
            bool down = Raylib.IsMouseButtonPressed(button);
            state.MouseDown[b] = down;
            state.MouseHeld[b] = down || Raylib.IsMouseButtonDown(button);
        }
    }

    private void SampleKeys(InputState state)
    {
        Array.Clear(pressedThisFrame);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key > 0 && key < KeyMap.RaylibKeyLimit && KeyMap.FromRaylib[key] is var code && code != KeyCode.None)
            {
                pressedThisFrame[(int)code] = true;
            }
        }
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var raylib = KeyMap.ToRaylib[k];
            bool down = pressedThisFrame[k];
            bool held = down || Raylib.IsKeyDown(raylib);
            if ((KeyCode)k == KeyCode.Return)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            }
            state.KeyDown[k] = down;
            state.KeyHeld[k] = held;
        }
    }

    /// <summary>
    /// F11 or Alt+Enter was pressed in the last sample: the window should toggle fullscreen. Read
    /// from the sampled keys (not Raylib's key-down queries) so a quick tap between frames counts.
    /// </summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>
    /// Alt+Enter belongs to the window (it toggles fullscreen), so the game must not also see an
    /// Enter there: on the title or the game-over screen Enter would start or restart a run.
    /// Returns whether the chord or F11 asked for fullscreen.
    /// </summary>
    internal static bool SwallowFullscreenChord(InputState state)
    {
        bool requested = state.KeyDown[(int)KeyCode.F11];
        if (state.KeyHeld[(int)KeyCode.LeftAlt] || state.KeyHeld[(int)KeyCode.RightAlt])
        {
            requested |= state.KeyDown[(int)KeyCode.Return];
            state.KeyDown[(int)KeyCode.Return] = false;
            state.KeyHeld[(int)KeyCode.Return] = false;
        }
        return requested;
    }

    private static void SampleGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            return;
        }
        Button(state, KeyCode.Space, GamepadButton.RightFaceDown);
        Button(state, KeyCode.Escape, GamepadButton.RightFaceRight);
        // Start does what Enter does (start a run, restart after game over), so a player with
        // only a gamepad in hand never needs the keyboard or the mouse.
        Button(state, KeyCode.Return, GamepadButton.MiddleRight);
    }

    private static void Button(InputState state, KeyCode key, GamepadButton button)
    {
        if (Raylib.IsGamepadButtonPressed(Gamepad, button))
        {
            state.KeyDown[(int)key] = true;
            state.KeyHeld[(int)key] = true;
        }
        if (Raylib.IsGamepadButtonDown(Gamepad, button))
        {
            state.KeyHeld[(int)key] = true;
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
            state.MouseUp[b] = (mouseHeldLastFrame[b] || Raylib.IsMouseButtonReleased((MouseButton)b)) && !state.MouseHeld[b];
            mouseHeldLastFrame[b] = state.MouseHeld[b];
        }
    }

    private void SampleTouches(InputState state)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), InputState.MaxTouches);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var position = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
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
        // Fingers lifted since the last frame are reported once, as ended, where they were last seen.
        for (int i = 0; i < previousCount && n < InputState.MaxTouches; i++)
        {
            if (IndexOf(touchIds, kept, previousIds[i]) < 0)
            {
                ref var t = ref state.Touches[n++];
                t.FingerId = previousIds[i];
                t.Position = previousPositions[i];
                t.DeltaPosition = Vector2.Zero;
                t.Phase = TouchPhase.Ended;
            }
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

    private static void SampleText(StringBuilder typed)
    {
        Span<char> chars = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.TryCreate(c, out var rune) && !Rune.IsControl(rune))
            {
                int written = rune.EncodeToUtf16(chars);
                typed.Append(chars[..written]);
            }
        }
    }
}
