using System.Numerics;

namespace Mirrorbeat.Engine.UI;

/// <summary>Calls <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button from code (keyboard shortcuts, the headless runner, tests).</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    internal override void PointerUp(bool inside)
    {
        if (inside)
        {
            Press();
        }
    }

    internal override void PointerDown(Vector2 local)
    {
    }
}
