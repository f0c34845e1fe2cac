namespace Mirrorbeat.Engine.UI;

/// <summary>
/// A value stepped down and up, shown as a row with a - and a + button: the row is what the focus
/// lands on, and Left and Right step it as the two buttons do. The buttons are its
/// <see cref="Down"/> and <see cref="Up"/>; they are left out of the focus (<see cref="Selectable.Navigable"/>)
/// since the row stands for them, and the pointer presses them as any button.
/// </summary>
public sealed class Stepper : Selectable
{
    private Button? down;
    private Button? up;

    /// <summary>The - button: Left presses it.</summary>
    public Button? Down
    {
        get => down;
        set
        {
            down = value;
            if (value is not null)
            {
                value.Navigable = false;
            }
        }
    }

    /// <summary>The + button: Right presses it.</summary>
    public Button? Up
    {
        get => up;
        set
        {
            up = value;
            if (value is not null)
            {
                value.Navigable = false;
            }
        }
    }

    internal override bool Step(int direction)
    {
        (direction < 0 ? down : up)?.Press();
        return true;
    }
}
