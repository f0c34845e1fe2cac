using System.Numerics;
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Plays an input script into the game as one more input source, and is the hands a test works
/// controls with (<see cref="Hold"/>, <see cref="Tap"/>). The host tells it when each frame starts
/// (<see cref="Clock"/>); an event plays in the first frame that starts at or after its time.
/// <para>
/// It works controls the way the autoplay policy does, and the pointer as the primary mouse button
/// at a position, so the interface and the Jump binding see it as they see the mouse. A press and a
/// release within one frame still hold for that frame, as a quick tap on a real device does.
/// </para>
/// <para>
/// A text line's characters are typed in its frame, after whatever the window delivered.
/// </para>
/// <para>
/// Fingers become touches after the window's own, in the order they went down, with their phases
/// as a phone reports them: began in the frame a finger goes down, then moved or stationary, and
/// ended once, in the frame after it is lifted or, for a finger lifted in the frame it went down,
/// in the frame after that (so its touch still begins).
/// </para>
/// </summary>
public sealed class InputScriptPlayer : IInputSource
{
    /// <summary>Recorded times carry four decimals; this much early still plays in the frame it was recorded in.</summary>
    public const double TimeTolerance = 1e-4;

    private readonly InputEvent[] events;
    private readonly bool[] held = new bool[(int)Control.Count];
    private readonly bool[] thisFrame = new bool[(int)Control.Count];
    private readonly bool[] heldByHand = new bool[(int)Control.Count];
    private readonly bool[] tappedByHand = new bool[(int)Control.Count];
    private readonly double[] pressedAt = new double[(int)Control.Count];
    private readonly List<(Control Control, double Time)> timedTaps = new();
    private readonly bool[] keyHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] keyHeldLastFrame = new bool[(int)KeyCode.Count];
    private readonly bool[] keyThisFrame = new bool[(int)KeyCode.Count];
    private int next;
    private bool pointerHeld;
    private bool pointerPressed;
    private bool pointerHeldLastFrame;
    private Vector2 pointer;
    // Room for a full hand down beside a full hand lifted but not yet reported ended.
    private readonly Finger[] fingers = new Finger[2 * InputState.MaxTouches];
    private int fingerCount;
    private readonly System.Text.StringBuilder typedThisFrame = new();

    public InputScriptPlayer(InputScript script)
    {
        events = new InputEvent[script.Events.Count];
        for (int i = 0; i < events.Length; i++)
        {
            events[i] = script.Events[i];
        }
    }

    /// <summary>Start of the frame about to be sampled, in seconds of the run's frame clock.</summary>
    public double Clock { get; set; }

    /// <summary>Events of the script played so far.</summary>
    public int Played => next;

    /// <summary>True once every event of the script has played.</summary>
    public bool Finished => next == events.Length;

    /// <summary>Holds or lets go of a control from the next frame on, beside the script (tests).</summary>
    public void Hold(Control control, bool down) => heldByHand[(int)control] = down;

    /// <summary>Holds a control for the next frame only: a press and release inside one frame (tests).</summary>
    public void Tap(Control control) => tappedByHand[(int)control] = true;

    /// <summary>
    /// A press and release of a control at <paramref name="time"/> of the frame clock: it plays in
    /// the first frame that starts at or after it, stamped with its time, as a script's event (tests).
    /// </summary>
    public void TapAt(Control control, double time) => timedTaps.Add((control, time));

    /// <summary>Types <paramref name="text"/> in the next frame, as a script's text line does (tests).</summary>
    public void Type(string text) => typedThisFrame.Append(text);

    public void Sample(InputState state)
    {
        Array.Clear(thisFrame);
        Array.Clear(keyThisFrame);
        Array.Fill(pressedAt, double.NaN);
        pointerPressed = false;
        bool pointerEvent = false;
        while (next < events.Length && events[next].Time <= Clock + TimeTolerance)
        {
            pointerEvent |= Apply(events[next]);
            next++;
            state.EventsPlayed++;
        }
        for (int i = timedTaps.Count - 1; i >= 0; i--)
        {
            var (control, time) = timedTaps[i];
            if (time <= Clock + TimeTolerance)
            {
                thisFrame[(int)control] = true;
                PressedAt(control, time);
                timedTaps.RemoveAt(i);
            }
        }
        for (int c = 0; c < pressedAt.Length; c++)
        {
            if (!double.IsNaN(pressedAt[c]))
            {
                // The press happened at its event's time, up to a frame before the frame that plays it.
                state.StampPress((Control)c, Clock - pressedAt[c]);
            }
        }

        for (int c = 0; c < held.Length; c++)
        {
            if (held[c] || thisFrame[c] || heldByHand[c] || tappedByHand[c])
            {
                state.HoldControl((Control)c);
            }
        }
        Array.Clear(tappedByHand);
        state.TypedText.Append(typedThisFrame);
        typedThisFrame.Clear();
        SampleKeys(state);

        bool pointerNow = pointerHeld || pointerPressed;
        if (pointerNow || pointerEvent)
        {
            state.MousePosition = ToScreen(pointer);
        }
        if (pointerPressed)
        {
            state.MouseDown[0] = true;
        }
        if (pointerNow)
        {
            state.MouseHeld[0] = true;
        }
        else if (pointerHeldLastFrame)
        {
            state.MouseUp[0] = true;
        }
        pointerHeldLastFrame = pointerNow;
        SampleFingers(state);
    }

    private void SampleFingers(InputState state)
    {
        int n = state.TouchCount;
        for (int i = 0; i < fingerCount; i++)
        {
            ref var f = ref fingers[i];
            var at = ToScreen(f.Point);
            if (n < InputState.MaxTouches)
            {
                ref var t = ref state.Touches[n++];
                t.FingerId = f.Id;
                t.Position = at;
                if (f.Began)
                {
                    t.Phase = TouchPhase.Began;
                    t.DeltaPosition = Vector2.Zero;
                }
                else
                {
                    t.DeltaPosition = at - f.Last;
                    t.Phase = f.Lifted ? TouchPhase.Ended : t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                }
            }
            f.Last = at;
        }
        state.TouchCount = n;

        // Fingers that reported their end are gone; the others have begun.
        int kept = 0;
        for (int i = 0; i < fingerCount; i++)
        {
            var f = fingers[i];
            if (f.Lifted && !f.Began)
            {
                continue;
            }
            f.Began = false;
            fingers[kept++] = f;
        }
        fingerCount = kept;
    }

    private int FingerDown(int id)
    {
        for (int i = 0; i < fingerCount; i++)
        {
            if (fingers[i].Id == id && !fingers[i].Lifted)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The keys of key events: a press holds for its frame and is let go in the next.</summary>
    private void SampleKeys(InputState state)
    {
        for (int k = 1; k < keyHeld.Length; k++)
        {
            bool now = keyHeld[k] || keyThisFrame[k];
            if (now)
            {
                state.KeyHeld[k] = true;
                if (!keyHeldLastFrame[k] || keyThisFrame[k])
                {
                    state.KeyDown[k] = true;
                }
            }
            else if (keyHeldLastFrame[k])
            {
                state.KeyUp[k] = true;
            }
            keyHeldLastFrame[k] = now;
        }
    }

    /// <summary>A logical 1280x720 point in the pixels of the screen the game lays out on.</summary>
    public static Vector2 ToScreen(Vector2 logical) =>
        new(logical.X * Screen.Width / InputScript.LogicalWidth, logical.Y * Screen.Height / InputScript.LogicalHeight);

    /// <summary>Applies one event; true when it was the pointer's.</summary>
    private bool Apply(in InputEvent e)
    {
        int c = (int)e.Control;
        switch (e.Kind)
        {
            case InputEventKind.Down:
                held[c] = true;
                thisFrame[c] = true;
                PressedAt(e.Control, e.Time);
                return false;
            case InputEventKind.Up:
                held[c] = false;
                return false;
            case InputEventKind.Press:
                thisFrame[c] = true;
                PressedAt(e.Control, e.Time);
                return false;
            case InputEventKind.PointerDown:
                pointer = e.Point;
                pointerHeld = true;
                pointerPressed = true;
                return true;
            case InputEventKind.PointerMove:
                pointer = e.Point;
                return true;
            case InputEventKind.PointerUp:
                pointer = e.Point;
                pointerHeld = false;
                return true;
            case InputEventKind.KeyDown:
                keyHeld[(int)e.Key] = true;
                keyThisFrame[(int)e.Key] = true;
                return false;
            case InputEventKind.KeyUp:
                keyHeld[(int)e.Key] = false;
                return false;
            case InputEventKind.KeyPress:
                keyThisFrame[(int)e.Key] = true;
                return false;
            case InputEventKind.TouchDown:
                if (fingerCount < fingers.Length)
                {
                    fingers[fingerCount++] = new Finger { Id = e.Finger, Point = e.Point, Began = true };
                }
                return false;
            case InputEventKind.Text:
                typedThisFrame.Append(e.Text);
                return false;
            case InputEventKind.TouchMove:
            case InputEventKind.TouchUp:
                int f = FingerDown(e.Finger);
                if (f >= 0)
                {
                    fingers[f].Point = e.Point;
                    fingers[f].Lifted = e.Kind == InputEventKind.TouchUp;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The first press of a control in a frame is the one its frame's press stands for.</summary>
    private void PressedAt(Control control, double time)
    {
        if (double.IsNaN(pressedAt[(int)control]))
        {
            pressedAt[(int)control] = time;
        }
    }

    /// <summary>A finger of the script: where it is (logical), where its touch was last reported (screen pixels).</summary>
    private struct Finger
    {
        public int Id;
        public Vector2 Point;
        public Vector2 Last;
        public bool Began;
        public bool Lifted;
    }
}
