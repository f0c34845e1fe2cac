using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>
/// Base of widgets the pointer can press and a <see cref="FocusNavigator"/> can focus: they tint
/// their target graphic by state. Hover and focus are one highlight: the pointer moving onto a
/// widget moves the focus there, and a move by the keys or the pad takes the hover away.
/// </summary>
public abstract class Selectable : Component
{
    private bool interactable = true;

    /// <summary>Whether the pointer and code presses reach the widget; a change shows at once in its tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                RefreshTint();
            }
        }
    }

    /// <summary>The graphic tinted by hover and press; usually the widget's own image.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(1.15f, 1.15f, 1.15f, 1f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>
    /// False for a widget the focus passes over (the - and + of a <see cref="Stepper"/>, which the
    /// stepper itself stands for): the pointer still presses it.
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>True while the panel's focus is on this widget.</summary>
    public bool Focused { get; private set; }

    /// <summary>True while it shows the highlight (focused, or under the pointer) and can be pressed.</summary>
    public bool Highlighted => Interactable && (Focused || Hovered);

    internal bool Hovered { get; set; }
    internal bool Pressed { get; set; }

    internal void SetFocused(bool focused)
    {
        if (Focused != focused)
        {
            Focused = focused;
            RefreshTint();
        }
    }

    internal void RefreshTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }
        TargetGraphic.Tint = !Interactable ? DisabledTint : Pressed ? PressedTint : Focused || Hovered ? HighlightedTint : NormalTint;
    }

    /// <summary>Confirm on the focused widget: a button clicks; others do nothing.</summary>
    internal virtual void Submit()
    {
    }

    /// <summary>Left (-1) or Right (+1) on the focused widget; false when it takes no steps, and the focus moves along its row instead.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>The pointer went down on this widget; <paramref name="local"/> is in 0..1 of its rectangle.</summary>
    internal virtual void PointerDown(Vector2 local)
    {
    }

    /// <summary>The pointer moved while it holds this widget.</summary>
    internal virtual void PointerDrag(Vector2 local)
    {
    }

    /// <summary>The pointer was released; <paramref name="inside"/> says whether over this widget.</summary>
    internal virtual void PointerUp(bool inside)
    {
    }

    protected override void OnDisable()
    {
        Hovered = false;
        Pressed = false;
        Focused = false;
        RefreshTint();
    }
}
