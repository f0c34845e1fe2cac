using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// Pause through the screen manager's own pause, with its panel: time and the song stand still;
/// RESUME counts in "3, 2, 1" on the chart's step with time still at 0, then time runs at 1 again.
/// A lost focus pauses the same way (also during the death sequence), and never twice: a second
/// pause would save the stopped clock as the one to go back to.
/// </summary>
public class PauseTests
{
    // Three chart steps of 0.37 s at 60 frames a second, and a frame to spare.
    private const int CountInFrames = 68;

    private readonly KQUIManager controller;
    private readonly HeadlessHost host;

    public PauseTests()
    {
        GameTestState.Reset(seed: 8);
        host = GameTestState.Host;
        controller = Load(new GameOptions { Invincible = true });
        controller.StartGame();
        Frames(90);
    }

    private static Mirrorbeat.Engine.Audio.AudioSource Music => SoundManager.Instance!.backgroundMusicSource;

    private void Tap(Control control, int frames = 2)
    {
        host.Input.Tap(control);
        Frames(frames);
    }

    private void AssertPausedWithPanel()
    {
        Assert.Equal(GameUIState.Paused, controller.GetUIManagerState());
        Assert.Equal(0, Time.TimeScale);
        Assert.True(controller.pausePanel!.ActiveSelf);
        Assert.False(controller.CountingIn);
    }

    [Theory]
    [InlineData(Control.Pause)]
    [InlineData(Control.Back)] // Escape works both; a run has no panel to go back from
    public void Pausing_stops_time_the_song_the_score_and_the_runners_and_shows_the_panel(Control control)
    {
        if (control == Control.Back)
        {
            // Escape is Back and Pause at once, as the window reports it.
            host.Input.Tap(Control.Back);
        }
        Tap(Control.Pause);
        AssertPausedWithPanel();
        float score = controller.Score, song = Music.Time, x = controller.topPlayer.Transform.Position.X;
        int steps = RunStats.ChartStepsFired;

        Frames(120);

        // The Back that came with the press did not resume straight away.
        AssertPausedWithPanel();
        Assert.Equal(score, controller.Score);
        Assert.Equal(song, Music.Time);
        Assert.Equal(x, controller.topPlayer.Transform.Position.X);
        Assert.Equal(steps, RunStats.ChartStepsFired);
        Assert.Equal(1, RunStats.Pauses);
        Assert.Equal("run", GameEntry.State);
    }

    [Theory]
    [InlineData(Control.Pause)]
    [InlineData(Control.Confirm)]
    [InlineData(Control.Back)]
    public void Resume_counts_in_three_steps_at_time_scale_0_then_time_and_the_song_run_at_1(Control resumeWith)
    {
        Tap(Control.Pause);
        float score = controller.Score, song = Music.Time;
        if (resumeWith != Control.Pause)
        {
            // Escape and the gamepad's Start are Pause as well as Back and Confirm: one resume, not two.
            host.Input.Tap(Control.Pause);
        }
        host.Input.Tap(resumeWith);
        Frames(1);

        var counts = new List<string>();
        int frames = 0;
        while (controller.CountingIn && frames < 200)
        {
            Assert.Equal(0, Time.TimeScale);
            Assert.Equal(score, controller.Score);
            Assert.Equal(song, Music.Time);
            Assert.False(controller.pausePanel!.ActiveSelf);
            if (counts.Count == 0 || counts[^1] != controller.overlay.CountIn.Value)
            {
                counts.Add(controller.overlay.CountIn.Value);
            }
            Frames(1);
            frames++;
        }

        Assert.Equal(new[] { "3", "2", "1" }, counts);
        Assert.InRange(frames, 3 * 22 - 2, 3 * 22 + 1);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(GameUIState.Normal, controller.GetUIManagerState());
        Assert.False(controller.overlay.CountIn.SceneObject.ActiveSelf);
        Frames(30);
        Assert.InRange(controller.Score - score, 0.45f, 0.55f);
        Assert.InRange(Music.Time - song, 0.45f, 0.55f);
        Assert.False(Music.IsPaused);
    }

    /// <summary>Where every decoration of both lanes (trail copies, stars, bursts) and both runners stand and face now.</summary>
    private Dictionary<object, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)> Pose()
    {
        var pose = new Dictionary<object, (System.Numerics.Vector3, System.Numerics.Quaternion)>();
        foreach (var level in new[] { controller.topLevel, controller.bottomLevel })
        {
            foreach (var obj in level.gameObjects)
            {
                if (obj.SceneObject.ActiveInHierarchy)
                {
                    pose[obj] = (obj.Transform.Position, obj.Transform.Rotation);
                }
            }
        }
        pose[controller.topPlayer] = (controller.topPlayer.Transform.Position, controller.topPlayer.Transform.Rotation);
        pose[controller.bottomPlayer] = (controller.bottomPlayer.Transform.Position, controller.bottomPlayer.Transform.Rotation);
        return pose;
    }

    [Fact]
    public void Nothing_in_the_lanes_moves_while_paused_or_counting_in_the_trail_and_the_stars_included()
    {
        Tap(Control.Pause, frames: 1);
        var paused = Pose();
        Assert.Contains(paused.Keys, o => o is Mirrorbeat.Game.Lanes.PlayerTrail);

        Frames(30);
        Assert.Equal(paused, Pose());
        Tap(Control.Pause, frames: 1);
        int frames = 0;
        while (controller.CountingIn && frames < 200)
        {
            Assert.Equal(paused, Pose());
            Frames(1);
            frames++;
        }

        Assert.InRange(frames, 60, 70);
        Frames(2);
        Assert.NotEqual(paused[controller.topPlayer].Position.X, controller.topPlayer.Transform.Position.X);
    }

    [Theory]
    [InlineData("0.3 press Pause\n0.5 press Pause\n", 1)]
    [InlineData("0.3 press Pause\n0.5 press Pause\n2.2 press Pause\n2.3 press Pause\n4.0 press Pause\n4.4 press Back\n4.4 press Pause\n", 3)]
    public void Pauses_cost_a_run_nothing_it_meets_the_same_spike_with_the_same_score(string pauses, int count)
    {
        float unpaused = ScoreAtTheFirstSpike("");

        float paused = ScoreAtTheFirstSpike(pauses);

        Assert.Equal(count, RunStats.Pauses);
        // The frame a pause is pressed in has moved the runners already, so the score counts it too.
        Assert.Equal(unpaused, paused);
    }

    /// <summary>A run of seed 7 started at once, no jump, <paramref name="script"/> played into it: its score when a runner dies.</summary>
    private static float ScoreAtTheFirstSpike(string script)
    {
        Assert.True(InputScript.TryParse("0.1 press Confirm\n" + script, out var parsed, out var error), error.ToString());
        GameTestState.Reset(seed: 7, parsed);
        var game = Load();
        for (int i = 0; i < 1200 && game.State is RunState.Title or RunState.Run; i++)
        {
            GameTestState.Host.Frame();
        }
        Assert.Equal(RunState.Dying, game.State);
        return game.Score;
    }

    [Fact]
    public void Escape_pauses_and_resumes_again_and_again_and_never_both_with_one_press()
    {
        // Escape is Back and Pause at once: pausing shows the panel, whose Back is RESUME. The
        // panel answers from its second showing on, so go round more than once.
        for (int round = 0; round < 3; round++)
        {
            host.Input.Tap(Control.Back);
            Tap(Control.Pause, frames: 5);
            AssertPausedWithPanel();

            host.Input.Tap(Control.Back);
            Tap(Control.Pause, frames: 5);
            Assert.True(controller.CountingIn);
            Frames(CountInFrames);
            Assert.Equal(1, Time.TimeScale);
        }
        Assert.Equal(3, RunStats.Pauses);
    }

    [Fact]
    public void Pause_during_the_count_in_brings_the_panel_back_and_the_next_resume_counts_from_3()
    {
        Tap(Control.Pause);
        Tap(Control.Pause, frames: 30);
        Assert.True(controller.CountingIn);
        Assert.Equal("2", controller.overlay.CountIn.Value);

        Tap(Control.Pause, frames: 30);
        AssertPausedWithPanel();
        Assert.False(controller.overlay.CountIn.SceneObject.ActiveSelf);

        Tap(Control.Pause, frames: 1);
        Assert.Equal("3", controller.overlay.CountIn.Value);
        Frames(CountInFrames);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(1, RunStats.Pauses);
    }

    [Theory]
    [InlineData(false)] // over the panel
    [InlineData(true)]  // during the count-in
    public void A_lost_focus_over_a_pause_pauses_nothing_twice_and_time_comes_back_at_1(bool countingIn)
    {
        Tap(Control.Pause);
        if (countingIn)
        {
            Tap(Control.Pause, frames: 10);
        }

        Engine.Engine.SetHostPaused(true);
        Frames(10);
        Engine.Engine.SetHostPaused(false);
        Frames(2);

        AssertPausedWithPanel();
        Assert.Equal(1, RunStats.Pauses);
        Tap(Control.Pause, frames: CountInFrames);
        Assert.Equal(1, Time.TimeScale);
        Frames(30);
        Assert.Equal("run", GameEntry.State);
        Assert.True(controller.Score > 1.9f);
    }

    [Fact]
    public void A_lost_focus_in_a_run_shows_the_panel_while_the_window_is_away()
    {
        float score = controller.Score;

        Engine.Engine.SetHostPaused(true);

        // Shown at once, for the frames drawn while the window has no focus.
        AssertPausedWithPanel();
        Assert.True(Music.IsPaused);
        Frames(20);
        Engine.Engine.SetHostPaused(false);
        Frames(20);
        AssertPausedWithPanel();
        Assert.Equal(score, controller.Score);
    }

    [Theory]
    [InlineData(false)] // the Pause control
    [InlineData(true)]  // a lost focus
    public void A_pause_in_the_death_sequence_holds_it_and_resume_goes_straight_on_with_it_two_seconds_of_play_after_the_hit(bool lostFocus)
    {
        controller.enableInvincibility = false;
        Kill(controller.topPlayer);
        Frames(60);
        Assert.Equal(RunState.Dying, controller.State);

        if (lostFocus)
        {
            Engine.Engine.SetHostPaused(true);
            Frames(5);
            Engine.Engine.SetHostPaused(false);
        }
        else
        {
            Tap(Control.Pause, frames: 1);
        }
        AssertPausedWithPanel();
        Frames(180);

        // Three seconds after the hit, but only one of them played: still dying, no panel.
        Assert.Equal(RunState.Dying, controller.State);
        Assert.False(controller.gameOverUI.ActiveSelf);
        int booms = RunStats.Booms;
        Frames(60);
        Assert.Equal(booms, RunStats.Booms);

        // No count-in: there is no beat to find in a death, and the panel must not wait for one.
        Tap(Control.Pause, frames: 1);
        Assert.False(controller.CountingIn);
        Assert.False(controller.overlay.CountIn.SceneObject.ActiveSelf);
        Assert.False(controller.pausePanel!.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Frames(20);
        Assert.True(RunStats.Booms > booms);
        Frames(35);
        Assert.Equal(RunState.Dying, controller.State);
        Frames(10);
        Assert.Equal(RunState.GameOver, controller.State);
        Assert.True(controller.gameOverUI.ActiveSelf);
    }

    [Fact]
    public void Focus_lost_over_the_game_over_panel_shows_no_pause_panel_and_Pause_does_nothing_there()
    {
        controller.enableInvincibility = false;
        Kill(controller.topPlayer);
        Frames(130);
        Assert.True(controller.GameOverShown);

        Engine.Engine.SetHostPaused(true);
        Frames(3);
        Engine.Engine.SetHostPaused(false);
        Frames(1);

        Assert.False(controller.pausePanel!.ActiveSelf);
        Assert.Equal(GameUIState.Normal, controller.GetUIManagerState());
        Assert.Equal(0, RunStats.Pauses);
        Tap(Control.Pause);
        Assert.False(controller.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void Down_moves_the_pause_panel_s_focus_off_RESUME_and_Confirm_presses_where_it_is()
    {
        Tap(Control.Pause);
        AssertPausedWithPanel();

        Tap(Control.Down);
        Tap(Control.Down);
        Assert.Equal("TitleButton", controller.pausePanel!.GetComponent<Mirrorbeat.Game.UI.PanelControls>()!.Focused?.Name);
        Tap(Control.Confirm);

        Assert.Equal("title", GameEntry.State);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void Title_from_the_pause_panel_keeps_the_run_and_starts_the_clock()
    {
        controller.enableInvincibility = false; // a run of invincible runners is no one's previous score
        Tap(Control.Pause);
        float score = controller.Score;

        controller.TitleFromPause();
        Frames(1);

        Assert.Equal("title", GameEntry.State);
        Assert.Equal(1, Time.TimeScale);
        Assert.Equal(score, KQUIManager.PreviousScore);
        Assert.Equal("previous\n" + score.ToString("F2"), KQUIManager.Instance!.prevScoreText.Value);
        Assert.Equal(SoundManager.MAIN_MENU_BACKGROUND_MUSIC, Music.Clip!.Name);
        Assert.False(Music.IsPaused);
    }
}
