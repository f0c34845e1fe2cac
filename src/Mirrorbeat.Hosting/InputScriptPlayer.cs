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
    private int next;
    private bool pointerHeld;
    private bool pointerPressed;
    private bool pointerHeldLastFrame;
    private Vector2 pointer;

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

    public void Sample(InputState state)
    {
        Array.Clear(thisFrame);
        pointerPressed = false;
        bool pointerEvent = false;
        while (next < events.Length && events[next].Time <= Clock + TimeTolerance)
        {
            pointerEvent |= Apply(events[next]);
            next++;
            state.EventsPlayed++;
        }

        for (int c = 0; c < held.Length; c++)
        {
            if (held[c] || thisFrame[c] || heldByHand[c] || tappedByHand[c])
            {
                state.HoldControl((Control)c);
            }
        }
        Array.Clear(tappedByHand);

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
                return false;
            case InputEventKind.Up:
                held[c] = false;
                return false;
            case InputEventKind.Press:
                thisFrame[c] = true;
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
            default:
                return false;
        }
    }
}
