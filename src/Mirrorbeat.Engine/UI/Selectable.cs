using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.UI;

/// <summary>Base of widgets the pointer can press: they tint their target graphic by state.</summary>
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

    internal bool Hovered { get; set; }
    internal bool Pressed { get; set; }

    internal void RefreshTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }
        TargetGraphic.Tint = !Interactable ? DisabledTint : Pressed ? PressedTint : Hovered ? HighlightedTint : NormalTint;
    }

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
        RefreshTint();
    }
}
