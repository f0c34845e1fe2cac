using Mirrorbeat.Game.Core;
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using Mirrorbeat.Hosting;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// Going again at once: the Restart control from a run, a death, the game-over panel and the pause
/// panel, played from an input script, goes through the game's own restart (the flag and the
/// reload) to the next run one frame later; Jump restarts from the game-over panel and starts from
/// the title, but a click that a button took is that button's.
/// </summary>
public class RestartControlTests
{
    public enum From
    {
        Run,
        Dying,
        GameOver,
        Paused,
        CountingIn,
    }

    private HeadlessHost host = null!;

    private static KQUIManager Current => KQUIManager.Instance!;

    /// <summary>A fresh game on the title, with <paramref name="script"/> played into it from the first frame.</summary>
    private KQUIManager Begin(string script = "")
    {
        Assert.True(InputScript.TryParse(script, out var parsed, out var error), error.ToString());
        GameTestState.Reset(seed: 5, parsed);
        host = GameTestState.Host;
        var controller = Load();
        host.Frames(2);
        return controller;
    }

    private void RunUntil(Func<bool> done, int limit = 1200)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            host.Frame();
        }
        Assert.True(done(), "the game never got there");
    }

    [Theory]
    [InlineData(From.Run)]
    [InlineData(From.Dying)]
    [InlineData(From.GameOver)]
    [InlineData(From.Paused)]
    [InlineData(From.CountingIn)]
    public void Restart_goes_from_each_state_to_a_new_run_in_the_next_frame_with_one_more_attempt(From from)
    {
        var first = Begin();
        host.Input.Tap(Control.Confirm);
        host.Frames(60);
        Assert.Equal(1, RunSession.Attempts.ThisSession);
        if (from is From.Dying or From.GameOver)
        {
            Kill(first.topPlayer);
            host.Frames(from == From.Dying ? 30 : 130);
        }
        if (from is From.Paused or From.CountingIn)
        {
            host.Input.Tap(Control.Pause);
            host.Frames(3);
            if (from == From.CountingIn)
            {
                host.Input.Tap(Control.Pause);
                host.Frames(3);
                Assert.True(first.CountingIn);
            }
        }
        Assert.Equal(from switch { From.Dying => "dying", From.GameOver => "game over", _ => "run" }, GameEntry.State);
        float score = first.Score;

        host.Input.Tap(Control.Restart);
        host.Frame();

        var second = Current;
        Assert.NotSame(first, second);
        Assert.Equal("run", GameEntry.State);
        Assert.False(KQUIManager.IsRestartingGame);
        Assert.False(second.mainMenuPanel.ActiveSelf);
        Assert.True(second.gameUI.ActiveSelf);
        Assert.False(second.pausePanel!.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(ZOQ.GameUIState.Normal, second.GetUIManagerState());
        Assert.Equal(2, RunSession.Attempts.ThisSession);
        Assert.Equal(2, StoredNumbers.AttemptsTotal());
        Assert.Equal(1, RunStats.Restarts);
        // A run that ended before its panel counts as one that reached it: it is the previous score.
        Assert.Equal(score, KQUIManager.PreviousScore);

        host.Frames(30);
        Assert.InRange(second.Score, 0.45f, 0.55f);
        Assert.Equal(SoundManager.IN_GAME_BACKGROUND_MUSIC, SoundManager.Instance!.backgroundMusicSource.Clip!.Name);
        Assert.True(SoundManager.Instance.backgroundMusicSource.Time > 0.4f);
    }

    [Fact]
    public void From_a_spike_hit_the_script_runs_again_in_two_frames_with_one_press()
    {
        // A runner that never jumps meets the first spike; R is pressed in the frame after the hit.
        var controller = Begin();
        host.Input.Tap(Control.Confirm);
        RunUntil(() => controller.State == RunState.Dying);
        int hitFrame = host.FrameCount - 1;

        host.Input.Tap(Control.Restart);
        RunUntil(() => KQUIManager.Instance != controller && Current.State == RunState.Run);
        int newRunFirstFrame = host.FrameCount;

        Assert.Equal(2, newRunFirstFrame - hitFrame);
        Assert.Equal(1, RunStats.Restarts);
    }

    /// <summary>How the one button is worked around a spike hit, in frames after the hit (60 a second).</summary>
    public enum JumpAfterHit
    {
        /// <summary>A tap 0.55 s after the hit.</summary>
        FreshTapAfterHalfASecond,

        /// <summary>Held 0.33 s to 0.42 s, then a fresh tap at 0.58 s.</summary>
        EarlyPressThenAFreshOne,

        /// <summary>A tap 0.33 s after the hit: too soon.</summary>
        TapTooSoon,

        /// <summary>Held from before the hit to 0.75 s: the press of the jump that failed.</summary>
        HeldThroughTheHit,

        /// <summary>Pressed 0.33 s after the hit and held on past 0.5 s: it went down too soon.</summary>
        PressedTooSoonAndHeld,

        /// <summary>No press at all.</summary>
        None,
    }

    [Theory]
    [InlineData(JumpAfterHit.FreshTapAfterHalfASecond, true)]
    [InlineData(JumpAfterHit.EarlyPressThenAFreshOne, true)]
    [InlineData(JumpAfterHit.TapTooSoon, false)]
    [InlineData(JumpAfterHit.HeldThroughTheHit, false)]
    [InlineData(JumpAfterHit.PressedTooSoonAndHeld, false)]
    [InlineData(JumpAfterHit.None, false)]
    public void From_half_a_second_after_a_hit_a_fresh_Jump_press_restarts_as_Restart_does_and_otherwise_the_panel_comes(JumpAfterHit jumps, bool restarts)
    {
        var first = Begin();
        host.Input.Tap(Control.Confirm);
        host.Frames(60);
        if (jumps == JumpAfterHit.HeldThroughTheHit)
        {
            host.Input.Hold(Control.Jump, true);
            host.Frames(2);
        }
        Kill(first.topPlayer);
        float score = first.Score;
        for (int frame = 0; frame < 140 && Current == first; frame++)
        {
            switch (jumps, frame)
            {
                case (JumpAfterHit.FreshTapAfterHalfASecond, 33):
                case (JumpAfterHit.EarlyPressThenAFreshOne, 35):
                case (JumpAfterHit.TapTooSoon, 20):
                    host.Input.Tap(Control.Jump);
                    break;
                case (JumpAfterHit.EarlyPressThenAFreshOne, 20):
                case (JumpAfterHit.PressedTooSoonAndHeld, 20):
                    host.Input.Hold(Control.Jump, true);
                    break;
                case (JumpAfterHit.EarlyPressThenAFreshOne, 25):
                case (JumpAfterHit.HeldThroughTheHit, 45):
                case (JumpAfterHit.PressedTooSoonAndHeld, 45):
                    host.Input.Hold(Control.Jump, false);
                    break;
            }
            host.Frame();
        }

        if (restarts)
        {
            Assert.NotSame(first, Current);
            Assert.Equal("run", GameEntry.State);
            Assert.False(first.GameOverShown);
            Assert.Equal(1, RunStats.Restarts);
            Assert.Equal(score, KQUIManager.PreviousScore); // as Restart keeps a run that ended before its panel
            Assert.Equal(2, RunSession.Attempts.ThisSession);
        }
        else
        {
            Assert.Same(first, Current);
            Assert.True(first.GameOverShown);
            Assert.Equal(0, RunStats.Restarts);
        }
    }

    [Fact]
    public void On_the_title_Restart_does_nothing()
    {
        var controller = Begin();
        host.Input.Tap(Control.Restart);
        host.Frames(3);

        Assert.Same(controller, Current);
        Assert.Equal("title", GameEntry.State);
        Assert.Equal(0, RunSession.Attempts.ThisSession);
    }

    [Theory]
    [InlineData("12 press Jump", "run")]
    [InlineData("12 press Confirm", "run")]
    [InlineData("12 press Back", "title")]
    public void On_the_game_over_panel_Jump_and_Confirm_restart_and_Back_goes_to_the_title(string press, string state)
    {
        // The runner meets its first spike a few seconds in; the panel is up two seconds later.
        var controller = Begin("0.1 press Confirm\n" + press);
        RunUntil(() => host.Clock >= 11.9);
        Assert.True(controller.GameOverShown);

        host.Frames(10);

        Assert.NotSame(controller, Current);
        Assert.Equal(state, GameEntry.State);
    }

    [Fact]
    public void Jump_on_the_title_starts_a_run_and_so_does_a_click_beside_the_buttons()
    {
        Begin("0.2 press Jump");
        host.Frames(20);
        Assert.Equal("run", GameEntry.State);

        var controller = Begin("0.2 pointer down 100 650\n0.3 pointer up 100 650");
        host.Frames(20);
        Assert.Equal("run", GameEntry.State);
        Assert.Same(controller, Current);
    }

    [Fact]
    public void A_click_on_a_button_is_that_buttons_and_not_a_jump()
    {
        var controller = Begin();
        var options = Centre(Mirrorbeat.Engine.Scenes.SceneObject.Find("OptionsButton")!);
        var input = ScriptedInput.Install();
        input.Press(options);
        host.Frame();
        input.Release();
        host.Frames(3);

        Assert.Equal("title", GameEntry.State);
        Assert.True(controller.optionsUI.ActiveSelf);

        // And on the game-over panel a click on TITLE goes to the title instead of restarting.
        controller.HideOptionsUI();
        controller.StartGame();
        host.Frames(30);
        Kill(controller.topPlayer);
        host.Frames(130);
        var title = Centre(controller.gameOverUI.GetComponent<PanelControls>()!.back!.SceneObject);
        input.Press(title);
        host.Frame();
        input.Release();
        host.Frames(2);

        Assert.Equal("title", GameEntry.State);
    }

    private static Vector2 Centre(Mirrorbeat.Engine.Scenes.SceneObject widget)
    {
        var rect = Canvas.ScreenRectOf(widget)!.Value;
        return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }
}
