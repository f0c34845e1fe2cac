/*
 * Checks which beat-chart steps fire as the song clock moves, reading the counts from the static
 * RunStats. A step lasts 0.37 s, so step n begins at n * 0.37 s of song. In the first class the
 * constructor resets the shared state, loads the scene and starts a run before each test, which
 * then moves the clock with SeekSong and calls Frames so that the chart sees the new time. The
 * second class plays twenty seconds straight through under different audio offsets.
 */
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>When the beat chart fires, against the song clock.</summary>
public class ChartStepTests
{
    private readonly KQUIManager controller;

    public ChartStepTests()
    {
        GameTestState.Reset(seed: 2);
        controller = Load(new GameOptions { Invincible = true });
        controller.StartGame();
    }

    private static int FiredAt(int step) => RunStats.StepFireCount[step];

    [Fact]
    public void Step_zero_never_fires_and_step_one_fires_once_when_the_song_enters_it()
    {
        // At 60 frames a second, 21 frames stop short of step 1 at 0.37 s. Three more reach 0.40
        // s, and the ten after that reach 0.57 s, still before step 2 at 0.74 s.
        Frames(21); // 0.35 s of song
        Assert.Equal(0, RunStats.ChartStepsFired);
        Frames(3);
        Assert.Equal(1, FiredAt(1));
        Assert.Equal(0, FiredAt(0));
        Frames(10);
        Assert.Equal(1, RunStats.ChartStepsFired);
    }

    [Fact]
    public void A_frame_that_spans_several_steps_fires_only_the_current_one()
    {
        SeekSong(0.30f);
        Frames(1);
        // 3.8 s / 0.37 = 10.27, so the clock lands inside step 10 having jumped over all the steps
        // before it.
        SeekSong(10 * 0.37f + 0.1f);
        Frames(1);
        Assert.Equal(1, FiredAt(10));
        for (int i = 1; i < 10; i++)
        {
            Assert.Equal(0, FiredAt(i));
        }
    }

    [Fact]
    public void Song_time_falling_back_fires_nothing_that_frame_then_the_low_steps_fire_again()
    {
        SeekSong(20 * 0.37f + 0.05f);
        Frames(1);
        int fired = RunStats.ChartStepsFired;
        SeekSong(1 * 0.37f + 0.05f);
        Frames(1);
        Assert.Equal(fired, RunStats.ChartStepsFired);
        // 0.75 s is just past the start of step 2, so the chart has followed the clock back and
        // goes on from there.
        SeekSong(2 * 0.37f + 0.01f);
        Frames(1);
        Assert.Equal(1, FiredAt(2));
    }

    [Fact]
    public void Past_the_last_step_nothing_fires()
    {
        SeekSong(327 * 0.37f - 0.05f);
        Frames(1);
        SeekSong(327 * 0.37f + 0.05f);
        Frames(1);
        Assert.Equal(1, FiredAt(327));
        int fired = RunStats.ChartStepsFired;
        SeekSong(328 * 0.37f + 0.05f);
        // Thirty frames carry the song from 121.41 s to 121.91 s, past the start of step 329 as
        // well, so two indexes beyond the last step are tried.
        Frames(30);
        Assert.Equal(fired, RunStats.ChartStepsFired);
    }

    [Fact]
    public void A_rain_step_that_turns_rain_on_suppresses_that_steps_star_burst_and_one_turning_it_off_allows_it()
    {
        int rainStep = KQUIManager.FlipCode.IndexOf('3');
        Assert.True(rainStep > 0);
        var lane = rainStep % 2 == 1 ? controller.bottomLevel : controller.topLevel;

        controller.IsRaining = false;
        // Stopping on the step before first puts that step's own particles into the count, so any
        // difference afterwards comes from the rain step.
        SeekSong((rainStep - 1) * 0.37f + 0.05f);
        Frames(1);
        int before = CountJumpStars(lane);
        SeekSong(rainStep * 0.37f + 0.05f);
        Frames(1);
        Assert.True(controller.IsRaining);
        Assert.Equal(before, CountJumpStars(lane));

        controller.IsRaining = true;
        // This seek goes backwards: its frame fires nothing, but it lets the rain step be entered
        // a second time.
        SeekSong((rainStep - 1) * 0.37f + 0.05f);
        Frames(1);
        before = CountJumpStars(lane);
        SeekSong(rainStep * 0.37f + 0.05f);
        Frames(1);
        Assert.False(controller.IsRaining);
        Assert.Equal(before + 10, CountJumpStars(lane));
    }

    [Fact]
    public void Steps_dispatch_on_their_character_and_their_index()
    {
        // Step 11 is "0" with index 11 % 8 == 3: a pulse and a streak.
        Assert.Equal('0', KQUIManager.FlipCode[11]);
        // The first flip must lie after step 11, because a seek backwards would fire nothing in
        // its frame.
        int flipStep = KQUIManager.FlipCode.IndexOf('1');
        SeekSong(11 * 0.37f + 0.01f);
        Frames(1);
        Assert.Equal(1, RunStats.Swipes);
        SeekSong(flipStep * 0.37f + 0.01f);
        Frames(1);
        Assert.Equal(1, RunStats.Flips);
    }

    [Fact]
    public void If_the_music_does_not_play_the_chart_stands_still()
    {
        SoundManager.Instance!.backgroundMusicSource.Stop();
        Frames(120);
        Assert.Equal(0, RunStats.ChartStepsFired);
    }

    // Particles handed out by the lane's star-burst pool (they join the lane's list a step later).
    private static int CountJumpStars(Level lane) => 100 - lane.starburstPool.FreeCount;
}

/// <summary>The audio offset moves when the steps fire, never which of them do.</summary>
public class ChartOffsetTests
{
    [Theory]
    [InlineData(-250)]
    [InlineData(-100)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(250)]
    public void Whatever_the_offset_step_zero_never_fires_and_every_step_the_song_has_reached_fires_once(int offsetMs)
    {
        GameTestState.Reset(seed: 2);
        var controller = Load(new GameOptions { Invincible = true, OffsetMs = offsetMs });
        controller.StartGame();
        Frames(60 * 20);

        // 20 s / 0.37 = 54.05, and an offset of 250 ms shifts that by only 0.68 of a step, so the
        // range leaves room on both sides.
        int reached = KQUIManager.Chart.CurrentStep;
        Assert.InRange(reached, 50, 56);
        Assert.Equal(0, RunStats.StepFireCount[0]);
        for (int step = 1; step <= reached; step++)
        {
            Assert.Equal(1, RunStats.StepFireCount[step]);
        }
        // With each step up to the current one counted once, an equal total rules out a step fired
        // ahead of the song.
        Assert.Equal(reached, RunStats.ChartStepsFired);
    }
}
