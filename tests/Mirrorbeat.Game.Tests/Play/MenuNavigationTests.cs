using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// The menus with the keyboard alone and with a pad alone: from the title to every card and every
/// setting and back, through the real scene, its bindings and its panels, never a click.
/// </summary>
public class MenuNavigationTests
{
    private ScriptedInput input = null!;
    private KQUIManager controller = null!;

    public MenuNavigationTests() => GameTestState.Reset(seed: 4);

    private void Start(float volume = 0.5f)
    {
        PlayerPrefs.SetFloat(KQUIManager.VOLUME_KEY, volume);
        controller = Load();
        input = ScriptedInput.Install();
        Frames(1);
    }

    /// <summary>Presses the keys or pad buttons the default bindings give <paramref name="controls"/>, one after another.</summary>
    private void Press(Hands hands, params Control[] controls) => input.Walk(hands, controls);

    /// <summary>The one card (or the title) that shows.</summary>
    private string Showing()
    {
        var panels = controller.settingsPanels;
        var named = new (string Name, SceneObject? Panel)[]
        {
            ("title", controller.mainMenuPanel), ("options", controller.optionsUI), ("settings", panels.Settings.Panel),
            ("calibration", panels.Calibration.Panel), ("controls", panels.Controls.Panel), ("donate", controller.donateUI),
            ("credits", controller.creditsUI), ("quit", controller.quitUI), ("run", controller.gameUI),
        };
        return string.Join("+", named.Where(p => p.Panel is not null && p.Panel.ActiveSelf).Select(p => p.Name));
    }

    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Pad)]
    public void Every_card_and_every_setting_is_reached_and_left_without_a_pointer(Hands hands)
    {
        Start();
        Assert.Equal("title", Showing());

        // Down moves from PLAY to OPTIONS, and Confirm now presses OPTIONS instead of playing.
        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("options", Showing());
        Press(hands, Control.Right);
        Assert.Equal(0.55f, controller.volumeSlider.Value, 4);

        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("settings", Showing());
        // Each of the five switches flips with Right, then the offset steps with Right and Left.
        Press(hands, Control.Right, Control.Down, Control.Right, Control.Down, Control.Right, Control.Down, Control.Right, Control.Down, Control.Right, Control.Down);
        Assert.True(GameSettings.ReduceMotion && GameSettings.ReduceFlashing && GameSettings.SameTrack && GameSettings.Practice && GameSettings.Ghost);
        // Past the music and sound effects switches, side by side, to the offset row.
        Press(hands, Control.Down, Control.Down);
        Press(hands, Control.Right, Control.Right, Control.Left);
        Assert.Equal(5, GameSettings.OffsetMs);
        Press(hands, Control.Left);
        Assert.Equal(0, GameSettings.OffsetMs);
        Assert.True(GameSettings.Ghost); // Left on the offset row stepped the offset, not the switch above it

        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("calibration", Showing());
        Press(hands, Control.Back);
        Assert.Equal("settings", Showing());

        // Back where the card was opened from: CALIBRATE, with CONTROLS beside it.
        Press(hands, Control.Right, Control.Confirm);
        Assert.Equal("controls", Showing());
        // The first row is Jump's: choose it and give it a new key or button, with the same hands.
        Press(hands, Control.Confirm);
        if (hands == Hands.Keyboard)
        {
            input.Tap(KeyCode.K);
        }
        else
        {
            input.Tap(GamepadButton.West);
        }
        Frames(2);
        Assert.Equal(hands == Hands.Keyboard ? "Jump is now K." : "Jump is now pad X.", controller.settingsPanels.Controls.Message.Value);
        Press(hands, Control.Back);
        Assert.Equal("settings", Showing());
        Press(hands, Control.Back);
        Assert.Equal("options", Showing());

        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("donate", Showing());
        Press(hands, Control.Back);
        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("credits", Showing());
        Press(hands, Control.Back);
        Assert.Equal("options", Showing());
        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("title", Showing());

        // Up from PLAY goes round to QUIT; Back on the quit card stays.
        Press(hands, Control.Up, Control.Confirm);
        Assert.Equal("quit", Showing());
        Press(hands, Control.Back);
        Assert.Equal("title", Showing());
        Assert.Equal(RunState.Title, controller.State);
    }

    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Pad)]
    public void Jump_on_the_title_starts_a_run_wherever_the_focus_is(Hands hands)
    {
        Start();
        Press(hands, Control.Down);

        Press(hands, Control.Jump);

        Assert.Equal(RunState.Run, controller.State);
        Assert.Equal("run", Showing());
    }

    [Fact]
    public void The_focus_shows_on_one_button_and_starts_on_each_cards_own_choice()
    {
        Start();
        var title = controller.mainMenuPanel;
        Assert.Equal(new[] { "StartButton" }, Highlighted(title));

        Press(Hands.Keyboard, Control.Down);
        Assert.Equal(new[] { "OptionsButton" }, Highlighted(title));

        // The calibration card starts on APPLY, which cannot be pressed yet: nothing shows lit,
        // and Confirm there applies nothing until the taps are in.
        Press(Hands.Keyboard, Control.Confirm);
        Press(Hands.Keyboard, Control.Down, Control.Confirm);
        controller.settingsPanels.Settings.Calibrate.Press();
        Frames(1);
        var calibration = controller.settingsPanels.Calibration.Panel;
        Assert.Empty(Highlighted(calibration));
        Press(Hands.Keyboard, Control.Confirm);
        Assert.Equal("calibration", Showing());
        Assert.False(PlayerPrefs.HasKey(GameSettings.AUDIO_OFFSET_KEY));
    }

    private static string[] Highlighted(SceneObject panel)
    {
        var widgets = new List<Engine.UI.Selectable>();
        panel.GetComponentsInChildren(widgets, includeInactive: false);
        return widgets.Where(s => s.Highlighted).Select(s => s.Name).ToArray();
    }
}
