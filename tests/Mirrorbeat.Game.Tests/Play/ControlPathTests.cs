using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Game.Play;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// The screens answer the named controls, as the keyboard and gamepad paths reach them: Confirm
/// and Back on the title, in a panel and after game over, and keys that must not start a run.
/// </summary>
public class ControlPathTests
{
    private readonly KQUIManager controller;

    public ControlPathTests()
    {
        GameTestState.Reset(seed: 9);
        controller = Load(new GameOptions { Headless = true });
        Frames(2);
    }

    private static void Tap(Control control)
    {
        GameTestState.Host.Input.Tap(control);
        Frames(2);
    }

    [Fact]
    public void Confirm_on_the_title_starts_a_run()
    {
        Assert.Equal("title", GameEntry.State);

        Tap(Control.Confirm);

        Assert.Equal("run", GameEntry.State);
    }

    [Fact]
    public void A_pointer_an_earlier_host_left_over_a_button_hovers_nothing_after_a_reset()
    {
        // The host before this one left its pointer resting where this title has QUIT; the hover
        // would take the focus there, and Confirm would ask to quit instead of playing.
        Assert.True(Hosting.InputScript.TryParse("0.02 pointer down 640 540\n0.05 pointer up 640 540\n", out var script, out var error), error.ToString());
        GameTestState.Reset(seed: 9, script);
        Frames(6);
        GameTestState.Reset(seed: 9);
        Load(new GameOptions { Headless = true });
        Frames(2);

        Tap(Control.Confirm);

        Assert.Equal("run", GameEntry.State);
    }

    [Fact]
    public void Back_leaves_the_options_panel_and_Confirm_there_does_nothing()
    {
        controller.ShowOptionsUI();
        Frames(1);

        Tap(Control.Confirm);
        Assert.True(controller.optionsUI.ActiveSelf);
        Assert.Equal("title", GameEntry.State);

        Tap(Control.Back);
        Assert.False(controller.optionsUI.ActiveSelf);
        Assert.True(controller.mainMenuPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(new[] { KeyCode.LeftAlt }, KeyCode.Return)] // the window's fullscreen chord
    [InlineData(new KeyCode[0], KeyCode.F11)]
    [InlineData(new KeyCode[0], KeyCode.Escape)]
    [InlineData(new KeyCode[0], KeyCode.P)]
    [InlineData(new KeyCode[0], KeyCode.R)]
    public void Keys_that_are_neither_Confirm_nor_Jump_leave_the_title_alone(KeyCode[] held, KeyCode pressed)
    {
        var keys = new Keys();
        Input.AddSource(keys);
        keys.Held = held;
        Frames(1);
        keys.Pressed = pressed;
        Frames(1);
        keys.Pressed = KeyCode.None;
        Frames(3);

        Assert.Equal("title", GameEntry.State);
        Assert.True(controller.mainMenuPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(Control.Confirm, "run")]
    [InlineData(Control.Back, "title")]
    public void After_game_over_Confirm_restarts_and_Back_returns_to_the_title(Control control, string state)
    {
        controller.StartGame();
        Frames(60);
        Kill(controller.topPlayer);
        Frames(150);
        Assert.True(controller.GameOverShown);

        Tap(control);

        Assert.NotSame(controller, KQUIManager.Instance);
        Assert.Equal(state, GameEntry.State);
    }

    /// <summary>Raw keys as a window reports them: <see cref="Held"/> every frame, <see cref="Pressed"/> pressed (and held) in the frames it is set.</summary>
    private sealed class Keys : IInputSource
    {
        public KeyCode[] Held { get; set; } = Array.Empty<KeyCode>();

        public KeyCode Pressed { get; set; }

        public void Sample(InputState state)
        {
            foreach (var key in Held)
            {
                state.KeyHeld[(int)key] = true;
            }
            if (Pressed != KeyCode.None)
            {
                state.KeyDown[(int)Pressed] = true;
                state.KeyHeld[(int)Pressed] = true;
            }
        }
    }
}
