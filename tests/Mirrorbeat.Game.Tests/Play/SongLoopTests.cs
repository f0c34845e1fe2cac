using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using ZOQ;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// The run's song loops and the run keeps its beat: after each pass the chart walks again from
/// step 1 by its own rule for a song time that falls back, every step once per pass; a banner
/// says "loop 2", "loop 3"; the bar follows the song and the best run's mark sits in its pass.
/// </summary>
public class SongLoopTests
{
    private readonly KQUIManager controller;

    public SongLoopTests()
    {
        GameTestState.Reset(seed: 4);
        controller = Load(new GameOptions { Invincible = true });
    }

    private static float Pass => SoundManager.Instance!.backgroundMusicSource.Clip!.Length;

    private static int FramesOf(float seconds) => (int)MathF.Ceiling(seconds * 60);

    [Fact]
    public void Two_passes_fire_every_step_from_1_to_327_once_in_each_and_the_looped_song_keeps_its_beat()
    {
        controller.StartGame();
        Assert.Equal(BeatChart.LoopSeconds, Pass, 3);
        var passAt = new List<int>();
        int lastStep = 0;
        var gaps = new List<int>();
        int lastFired = RunStats.ChartStepsFired, lastFireFrame = 0;
        // Into the third pass, but not yet to its step 1.
        for (int frame = 0; frame < FramesOf((2 * BeatChart.LoopSeconds) + 0.25f); frame++)
        {
            Frames(1);
            if (controller.Session.Passes.Completed > passAt.Count)
            {
                passAt.Add(frame);
                Assert.Equal("loop " + (passAt.Count + 1), controller.overlay.LoopBanner.Value);
                Assert.True(controller.overlay.LoopBanner.SceneObject.ActiveSelf);
                Assert.True(RunStats.StepFireCountInPass.All(n => n == 0), "a new pass starts with no step fired");
            }
            if (RunStats.ChartStepsFired != lastFired)
            {
                // Across the loop the steps stay on the 0.37 s grid: the ring-out is one bar long.
                if (lastFireFrame > 0)
                {
                    gaps.Add(frame - lastFireFrame);
                }
                lastFired = RunStats.ChartStepsFired;
                lastFireFrame = frame;
                lastStep = KQUIManager.CurrentChartStep;
            }
        }

        Assert.Equal(2, passAt.Count);
        Assert.Equal(2, RunStats.Loops);
        Assert.Equal(0, RunStats.StepFireCount[0]);
        for (int step = 1; step < BeatChart.Length; step++)
        {
            Assert.Equal(2, RunStats.StepPasses[step]);
            Assert.Equal(2, RunStats.StepFireCount[step]);
            Assert.False(RunStats.StepRepeatedInAPass[step]);
        }
        Assert.InRange(passAt[1] - passAt[0], FramesOf(BeatChart.LoopSeconds) - 2, FramesOf(BeatChart.LoopSeconds) + 1);
        // Within the chart a step fires every 22 or 23 frames; across the loop the ring-out's 8 steps
        // and step 0 fire nothing, so step 1 comes 10 steps after step 327.
        Assert.All(gaps, g => Assert.True((g is 22 or 23) || g is >= (10 * 22) - 1 and <= (10 * 23) + 1, $"a gap of {g} frames"));
        Assert.Equal(BeatChart.Length - 1, lastStep);

        // The summary counts per pass: every step once in a pass, none twice, all of them again.
        var lines = new List<KeyValuePair<string, string>>();
        GameEntry.AppendSummary(lines);
        var summary = lines.ToDictionary(l => l.Key, l => l.Value);
        Assert.Equal("327", summary["chart_steps_fired_once"]);
        Assert.Equal("0", summary["chart_steps_fired_repeatedly"]);
        Assert.Equal("327", summary["chart_steps_fired_again"]);
        Assert.Equal("2", summary["loops"]);
    }

    [Fact]
    public void The_banner_goes_after_two_seconds_and_the_bar_follows_the_song_across_the_loop()
    {
        controller.StartGame();
        SeekSong(Pass - 0.5f);
        Frames(2);
        Assert.InRange(controller.overlay.Progress.SizeDelta.X, RunOverlayView.BarWidth * 0.99f, RunOverlayView.BarWidth);

        Frames(FramesOf(0.6f));
        Assert.Equal(1, controller.Session.Passes.Completed);
        Assert.InRange(controller.overlay.Progress.SizeDelta.X, 0, RunOverlayView.BarWidth * 0.01f);
        Assert.True(controller.overlay.LoopBanner.SceneObject.ActiveSelf);

        Frames(FramesOf(2.1f));
        Assert.False(controller.overlay.LoopBanner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_song_time_that_falls_back_a_little_is_no_loop_and_a_new_run_starts_at_pass_1()
    {
        controller.StartGame();
        SeekSong(60);
        Frames(2);
        SeekSong(59.5f);
        Frames(2);
        Assert.Equal(0, controller.Session.Passes.Completed);

        SeekSong(Pass - 0.2f);
        Frames(FramesOf(0.4f));
        Assert.Equal(1, controller.Session.Passes.Completed);

        // The next run's first song time is far below the last one of this run: no loop for it.
        controller.RestartRun();
        Frames(30);
        Assert.Equal(0, KQUIManager.Instance!.Session.Passes.Completed);
        Assert.Equal(1, RunStats.Loops);
    }

    [Theory]
    [InlineData(0f, 0, false, 0f)]        // no best yet: no mark
    [InlineData(31.08f, 0, true, 0.25f)]  // a quarter of the first pass
    [InlineData(150f, 0, false, 0f)]      // the best ran into the second pass: not in this one
    [InlineData(155.4f, 1, true, 0.25f)]  // ... where it shows once the song has looped
    [InlineData(31.08f, 1, false, 0f)]    // beaten in an earlier pass: gone
    public void The_best_runs_mark_shows_where_it_ended_in_the_pass_it_ended_in(float best, int loops, bool shown, float at)
    {
        ExpandedPlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, best, false);
        controller.StartGame();
        Frames(2);
        for (int i = 0; i < loops; i++)
        {
            SeekSong(Pass - 0.1f);
            Frames(FramesOf(0.3f));
        }

        Assert.Equal(loops, controller.Session.Passes.Completed);
        Assert.Equal(shown, controller.overlay.BestMark.SceneObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(at * RunOverlayView.BarWidth, controller.overlay.BestMark.AnchoredPosition.X, 0.5f);
        }
    }

    [Fact]
    public void A_paused_run_holds_the_song_before_its_end_and_completes_no_pass()
    {
        controller.StartGame();
        SeekSong(Pass - 0.3f);
        Frames(2);
        controller.PauseRun();
        Frames(60);
        Assert.Equal(GameUIState.Paused, controller.GetUIManagerState());
        Assert.Equal(0, controller.Session.Passes.Completed);
        Assert.True(SoundManager.Instance!.backgroundMusicSource.Loop);
    }
}
