using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Left and Right step a slider down and up while the panel this component sits on is open (it
/// runs only while its object is active). The value goes through the slider, so its change event
/// applies and stores it as a drag would.
/// </summary>
public sealed class SliderArrowKeys : Component
{
    public Slider slider = null!;
    public float step = 0.05f;

    protected override void Update()
    {
        int direction = (Input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
        if (direction == 0 || !slider.IsActiveAndEnabled || !slider.Interactable)
        {
            return;
        }
        // Whole hundredths, so a row of steps lands on 0.55 and not on 0.55000007.
        slider.Value = MathF.Round((slider.Value + direction * step) * 100) / 100;
    }
}
