using Mirrorbeat.Game.Core;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Game.Play;

using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// Where the play stands is one run state. Its sharp edges: the overlay shown again after a hit
/// starts no run, a hit over an early game-over panel keeps it game over, and a game-over panel
/// without a hit brings no death bursts.
/// </summary>
public class RunStateTests
{
    private readonly KQUIManager controller;

    public RunStateTests()
    {
        GameTestState.Reset(seed: 6);
        controller = Load();
    }

    [Fact]
    public void The_state_goes_from_title_to_run_to_dying_to_game_over()
    {
        var seen = new List<RunState> { controller.State };
        controller.StartGame();
        seen.Add(controller.State);
        Frames(30);
        Kill(controller.bottomPlayer);
        seen.Add(controller.State);
        Frames((int)MathF.Ceiling(DeathSequence.Length / Time.DefaultFrameSeconds) + 5);
        seen.Add(controller.State);

        Assert.Equal(new[] { RunState.Title, RunState.Run, RunState.Dying, RunState.GameOver }, seen);
    }

    [Theory]
    [InlineData(false)] // while dying
    [InlineData(true)]  // over the game-over panel
    public void The_overlay_shown_again_after_a_hit_starts_no_run_and_the_score_stays_frozen(bool panelUp)
    {
        controller.StartGame();
        Frames(30);
        Kill(controller.topPlayer);
        Frames(panelUp ? 130 : 10);
        var before = controller.State;
        float score = controller.Score;
        int steps = RunStats.ChartStepsFired;

        controller.ShowGameUI();
        Frames(60);

        Assert.Equal(panelUp ? RunState.GameOver : before, controller.State);
        Assert.Equal(score, controller.Score);
        Assert.Equal(steps, RunStats.ChartStepsFired);
    }

    [Fact]
    public void A_hit_over_an_early_game_over_panel_keeps_it_game_over_and_the_bursts_still_come()
    {
        controller.StartGame();
        Frames(30);
        controller.ShowGameOverUI();
        int booms = RunStats.Booms;

        Kill(controller.topPlayer);
        Frames(30);

        Assert.Equal(RunState.GameOver, controller.State);
        Assert.True(RunStats.Booms > booms);
    }

    [Fact]
    public void A_game_over_panel_without_a_hit_brings_no_death_bursts_and_the_stars_keep_falling()
    {
        controller.ShowGameOverUI();
        int stars = controller.topLevel.starPool.FreeCount;

        Frames(120);

        Assert.Equal(RunState.GameOver, controller.State);
        Assert.Equal(0, RunStats.Booms);
        Assert.True(controller.topLevel.starPool.FreeCount < stars);
    }
}
