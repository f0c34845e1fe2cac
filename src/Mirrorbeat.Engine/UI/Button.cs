using System.Numerics;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.UI;

/// <summary>Calls <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    static Button() => ClassState.Register(typeof(Button), ResetListeners, nameof(PointerClicked));

    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// True for a switch (a setting that is on or off): Left and Right press it too, as a slider
    /// steps, so either way flips it.
    /// </summary>
    public bool IsSwitch { get; set; }

    /// <summary>Clicks the button from code (keyboard shortcuts, the headless runner, tests).</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>A button was clicked with the pointer (not pressed from code): what a recording of the run keeps.</summary>
    public static event Action<Button>? PointerClicked;

    /// <summary>Forgets who listens for pointer clicks (a clean process for the next test).</summary>
    internal static void ResetListeners() => PointerClicked = null;

    internal override void PointerUp(bool inside)
    {
        if (inside)
        {
            PointerClicked?.Invoke(this);
            Press();
        }
    }

    internal override void PointerDown(Vector2 local)
    {
    }

    internal override void Submit() => Press();

    internal override bool Step(int direction)
    {
        if (!IsSwitch)
        {
            return false;
        }
        Press();
        return true;
    }
}
