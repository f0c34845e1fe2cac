using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>
/// Each panel answers its own Confirm and Back: the panel shown last answers first, a press is
/// answered once, and a panel that is hidden or gone answers nothing.
/// </summary>
public class PanelControlsTests
{
    private readonly List<string> clicks = new();

    public PanelControlsTests() => GameTestState.Reset(seed: 5);

    /// <summary>Presses and lets go of a control within a frame, then lets one frame pass without it.</summary>
    private static void Tap(Control control)
    {
        GameTestState.Host.Input.Tap(control);
        Frames(2);
    }

    /// <summary>A panel with a Confirm and a Back button that note their clicks and then do <paramref name="onBack"/>.</summary>
    private SceneObject Panel(Transform root, string name, bool answersConfirm = true, Action? onBack = null)
    {
        var panel = UiKit.Stretched(root, name);
        var controls = panel.AddComponent<PanelControls>();
        if (answersConfirm)
        {
            controls.confirm = UiKit.Button(panel.Transform, "Confirm", "OK", Vector2.Zero, new Vector2(100, 40), () => clicks.Add(name + " confirm"));
        }
        controls.back = UiKit.Button(panel.Transform, "Back", "BACK", new Vector2(0, 60), new Vector2(100, 40), () =>
        {
            clicks.Add(name + " back");
            onBack?.Invoke();
        });
        return panel;
    }

    private static Transform Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas.Transform;
    }

    [Fact]
    public void The_panel_shown_last_answers_and_once_it_hides_the_one_under_it_answers_again()
    {
        SceneObject lower = null!, upper = null!;
        SceneRuntime.Current.Construct(() =>
        {
            var root = Canvas();
            // Built in the other order from the one they are shown in: showing decides, not building.
            upper = Panel(root, "upper", answersConfirm: false);
            lower = Panel(root, "lower");
            upper.SetActive(false);
        });
        Frames(1);
        upper.SetActive(true);
        Frames(1);

        Tap(Control.Back);
        Tap(Control.Confirm); // the upper panel has no Confirm button: Confirm presses what has its focus, its one button
        upper.SetActive(false);
        Frames(1);
        Tap(Control.Confirm);
        Tap(Control.Back);

        Assert.Equal(new[] { "upper back", "upper back", "lower confirm", "lower back" }, clicks);
    }

    [Fact]
    public void A_press_is_answered_once_even_by_a_panel_that_the_press_itself_brings_up()
    {
        SceneObject first = null!, second = null!;
        SceneRuntime.Current.Construct(() =>
        {
            var root = Canvas();
            // The second panel runs after the first in every frame, so it would see the same Back.
            first = Panel(root, "first", onBack: () =>
            {
                first.SetActive(false);
                second.SetActive(true);
            });
            second = Panel(root, "second");
        });
        Frames(1);
        second.SetActive(false);
        Frames(1);

        Tap(Control.Back);
        Assert.Equal(new[] { "first back" }, clicks);
        Assert.True(second.ActiveSelf);

        Tap(Control.Back);
        Assert.Equal(new[] { "first back", "second back" }, clicks);
    }

    [Theory]
    [InlineData("donate")]
    [InlineData("credits")]
    public void Back_in_a_card_of_the_options_goes_back_one_step_with_one_back_sound(string card)
    {
        var controller = Load();
        controller.ShowOptionsUI();
        (card == "donate" ? (Action)controller.ShowDonateUI : controller.ShowCreditsUI)();
        Frames(1);
        GameTestState.Device.Plays.Clear();

        Tap(Control.Back);

        Assert.True(controller.optionsUI.ActiveSelf);
        Assert.False(controller.donateUI.ActiveSelf);
        Assert.False(controller.creditsUI.ActiveSelf);
        Assert.False(controller.mainMenuPanel.ActiveSelf);
        Assert.Equal(new[] { SoundManager.BACK_BUTTON_CLICK }, GameTestState.Device.Plays);
    }

    [Fact]
    public void The_panels_of_a_scene_that_was_reloaded_answer_nothing_and_the_new_title_answers_Confirm()
    {
        var controller = Load();
        controller.StartGame();
        Frames(30);
        Kill(controller.topPlayer);
        Frames(130);
        Assert.Equal("game over", GameEntry.State);

        // The game-over panel was shown last; after the reload it is gone, and with it its Confirm.
        Tap(Control.Back);
        Assert.Equal("title", GameEntry.State);
        Tap(Control.Confirm);

        Assert.Equal("run", GameEntry.State);
        Assert.False(KQUIManager.Instance!.mainMenuPanel.ActiveSelf);
    }
}
