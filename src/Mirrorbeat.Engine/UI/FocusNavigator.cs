using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Statics;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// The keys and the pad for the panel this sits on: a focus over the panel's widgets, which Up and
/// Down move in reading order (round from the last to the first) and Left and Right move along a
/// row, or step the focused slider, switch or stepper; Confirm presses the focused widget, Back
/// presses <see cref="BackButton"/> and Jump <see cref="JumpButton"/>. The widgets are found, not
/// listed: every active widget under the panel, except those under another navigator (a card
/// inside the card), so a widget added to a panel is reached with nothing more to do.
/// <para>
/// When several panels with a navigator show at once, the one shown last answers; a press is
/// answered once, so the panel a Back brings up does not take that same Back as its own. While a
/// platform dialog is open (the sandbox store's confirmation) the controls are the dialog's.
/// The pointer and the focus are one highlight: a widget the pointer moves onto takes the focus.
/// </para>
/// </summary>
public class FocusNavigator : Component
{
    // The navigators that show, in the order they were shown.
    private static readonly List<FocusNavigator> shown = new();

    // The frame in which each control was last answered, and the frame a widget last acted on it.
    private static readonly int[] answeredIn = Never();
    private static readonly int[] takenIn = Never();

    // The panel's widgets in reading order, gathered afresh for each move (a few dozen at most).
    private static readonly List<Entry> order = new();

    private Selectable? focused;

    static FocusNavigator() => ClassState.Register(typeof(FocusNavigator), ResetClassState, nameof(shown), nameof(answeredIn), nameof(takenIn), nameof(order));

    /// <summary>The widget the focus is on; null before the panel first shows or when it has none.</summary>
    public Selectable? Focused => focused is not null && focused.IsActiveAndEnabled ? focused : null;

    /// <summary>Where the focus goes each time the panel shows; none: where it was, or the first widget.</summary>
    protected virtual Selectable? DefaultFocus => null;

    /// <summary>Pressed by Back; none leaves Back to the panels under this one.</summary>
    protected virtual Button? BackButton => null;

    /// <summary>Pressed by Jump when the press was not on a widget; none leaves Jump to the panels under this one.</summary>
    protected virtual Button? JumpButton => null;

    /// <summary>True when a widget of some panel acted on <paramref name="control"/> in this frame (a page frame then leaves Back alone).</summary>
    public static bool TookThisFrame(Control control) => takenIn[(int)control] == Time.FrameCount;

    /// <summary>Puts the focus on <paramref name="widget"/> (null takes it away).</summary>
    public void Focus(Selectable? widget)
    {
        if (focused == widget)
        {
            widget?.SetFocused(true);
            return;
        }
        focused?.SetFocused(false);
        focused = widget;
        widget?.SetFocused(true);
    }

    /// <summary>The pointer moved onto <paramref name="widget"/>: the focus of the panel it belongs to follows.</summary>
    internal static void PointerEntered(Selectable widget)
    {
        Selectable? target = widget.Navigable ? widget : null;
        for (var t = widget.Transform.Parent; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (target is null && obj.GetComponent<Selectable>() is { Navigable: true } owner)
            {
                target = owner;
            }
            if (obj.GetComponent<FocusNavigator>() is { } navigator)
            {
                if (target is not null && navigator.IsActiveAndEnabled)
                {
                    navigator.Focus(target);
                }
                return;
            }
        }
    }

    protected override void OnEnable()
    {
        shown.Remove(this);
        shown.Add(this);
        // Widgets under the panel may still be waking: the first frame's update checks the choice.
        Focus(DefaultFocus ?? focused);
    }

    protected override void OnDisable()
    {
        shown.Remove(this);
        focused?.SetFocused(false);
    }

    protected override void Update()
    {
        if (PlatformServices.DialogOpen)
        {
            return;
        }
        if (Focused is null && shown.Count > 0 && shown[^1] == this)
        {
            Gather();
            Focus(FirstInteractable());
            order.Clear();
        }
        Answer(Control.Up);
        Answer(Control.Down);
        Answer(Control.Left);
        Answer(Control.Right);
        Answer(Control.Confirm);
        Answer(Control.Back);
        // A press on a widget is that widget's: a click on TITLE is no jump that restarts.
        if (!Canvas.PointerPressTaken)
        {
            Answer(Control.Jump);
        }
    }

    private static void Answer(Control control)
    {
        int c = (int)control;
        if (!Input.GetControlDown(control) || answeredIn[c] == Time.FrameCount)
        {
            return;
        }
        answeredIn[c] = Time.FrameCount;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (shown[i].TryAnswer(control))
            {
                takenIn[c] = Time.FrameCount;
                return;
            }
        }
    }

    /// <summary>Acts on one press; false leaves it to the panel under this one.</summary>
    private bool TryAnswer(Control control)
    {
        switch (control)
        {
            case Control.Up or Control.Down:
                return Move(control == Control.Down ? 1 : -1);
            case Control.Left or Control.Right:
                return Sideways(control == Control.Right ? 1 : -1);
            case Control.Confirm:
                if (Focused is not { } widget)
                {
                    return false;
                }
                // A widget that cannot be pressed now (APPLY before the taps are in) still takes
                // the press: Confirm on it must not fall through to a panel behind.
                if (widget.Interactable)
                {
                    widget.Submit();
                }
                return true;
            case Control.Back:
                return Press(BackButton);
            default:
                return Press(JumpButton);
        }
    }

    private static bool Press(Button? button)
    {
        if (button is null)
        {
            return false;
        }
        button.Press();
        return true;
    }

    /// <summary>Up or Down: the next interactable widget in reading order, round the ends.</summary>
    private bool Move(int direction)
    {
        Gather();
        try
        {
            int n = order.Count;
            if (n == 0)
            {
                return false;
            }
            int at = IndexOf(Focused);
            // From nowhere, Down finds the first widget and Up the last.
            int i = at >= 0 ? at : direction > 0 ? -1 : n;
            for (int k = 0; k < n; k++)
            {
                i = ((i + direction) % n + n) % n;
                if (order[i].Widget.Interactable)
                {
                    MoveTo(order[i].Widget);
                    return true;
                }
            }
            return true;
        }
        finally
        {
            order.Clear();
        }
    }

    /// <summary>Left or Right: a step of the focused widget, or else the next interactable widget along its row.</summary>
    private bool Sideways(int direction)
    {
        var widget = Focused;
        if (widget is null)
        {
            return false;
        }
        if (widget.Interactable && widget.Step(direction))
        {
            return true;
        }
        Gather();
        try
        {
            int at = IndexOf(widget);
            if (at < 0)
            {
                return true;
            }
            for (int i = at + direction; i >= 0 && i < order.Count && order[i].Row == order[at].Row; i += direction)
            {
                if (order[i].Widget.Interactable)
                {
                    MoveTo(order[i].Widget);
                    break;
                }
            }
            return true;
        }
        finally
        {
            order.Clear();
        }
    }

    private void MoveTo(Selectable widget)
    {
        // A move by the keys takes the highlight from whatever the pointer rests on: one highlight.
        Canvas.DropHover();
        Focus(widget);
    }

    private static int IndexOf(Selectable? widget)
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i].Widget == widget)
            {
                return i;
            }
        }
        return -1;
    }

    private static Selectable? FirstInteractable()
    {
        foreach (var e in order)
        {
            if (e.Widget.Interactable)
            {
                return e.Widget;
            }
        }
        return null;
    }

    /// <summary>
    /// The panel's navigable widgets on screen, in reading order: rows from the top (widgets whose
    /// middles lie within half a height of each other share a row), each row from the left.
    /// </summary>
    private void Gather()
    {
        order.Clear();
        Collect(Transform);
        // Insertion sorts: a handful of widgets, and no allocation.
        for (int i = 1; i < order.Count; i++)
        {
            var e = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].MiddleY > e.MiddleY)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = e;
        }
        int row = 0;
        float rowTop = float.NegativeInfinity;
        float rowHalf = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (e.MiddleY - rowTop > MathF.Min(rowHalf, e.HalfHeight))
            {
                row++;
                rowTop = e.MiddleY;
                rowHalf = e.HalfHeight;
            }
            order[i] = e with { Row = row };
        }
        for (int i = 1; i < order.Count; i++)
        {
            var e = order[i];
            int j = i - 1;
            while (j >= 0 && (order[j].Row > e.Row || (order[j].Row == e.Row && order[j].MiddleX > e.MiddleX)))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = e;
        }
    }

    private void Collect(Transform node)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (node != Transform && obj.GetComponent<FocusNavigator>() is not null)
        {
            return; // a card inside this one answers for its own widgets
        }
        var widget = obj.GetComponent<Selectable>();
        if (widget is { Enabled: true, Navigable: true } && Canvas.ScreenRectOf(obj) is { } rect)
        {
            order.Add(new Entry(widget, rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Height / 2, 0));
        }
        var kids = node.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            Collect(kids[i]);
        }
    }

    private static int[] Never()
    {
        var frames = new int[(int)Control.Count];
        Array.Fill(frames, -1);
        return frames;
    }

    internal static void ResetClassState()
    {
        shown.Clear();
        order.Clear();
        Array.Fill(answeredIn, -1);
        Array.Fill(takenIn, -1);
    }

    private readonly record struct Entry(Selectable Widget, float MiddleX, float MiddleY, float HalfHeight, int Row);
}
