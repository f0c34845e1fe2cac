using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;
using ZOQ;
using Mirrorbeat.Game.Scenes;

using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>The song a run plays as a value: its beat grid, its chart and the records kept under its id; and a run that ends once.</summary>
public sealed class TrackTests : IDisposable
{
    // Beats that fall unevenly, as found in an imported song, and a chart shorter than the built-in one.
    private static readonly Track Uneven = new("found-beats", "Found beats", SoundManager.IN_GAME_BACKGROUND_MUSIC,
        BeatGrid.FromTimes([0f, 0.5f, 0.62f, 2.0f, 2.1f]), "00120", BeatChart.LoopSeconds);

    public TrackTests() => GameTestState.Reset(seed: 2);

    public void Dispose() => Track.Current = Track.BuiltIn;

    [Theory]
    [InlineData(-0.01f, -1)]
    [InlineData(0f, 0)]
    [InlineData(0.4999f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.61f, 1)]
    [InlineData(0.62f, 2)]
    [InlineData(1.99f, 2)]
    [InlineData(2.05f, 3)]
    [InlineData(2.1f, 4)]
    [InlineData(500f, 4)] // the last step lasts to the end of the song
    public void A_grid_of_found_beats_puts_a_song_time_in_the_step_whose_beat_came_last(float songTime, int step)
    {
        Assert.Equal(step, Uneven.Grid.StepAt(songTime));
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 0f, 0.5f, 0.5f })]
    [InlineData(new[] { 1f, 0.5f })]
    [InlineData(new[] { 0f, float.NaN })]
    public void Beat_times_that_do_not_rise_are_refused(float[] times)
    {
        Assert.ThrowsAny<ArgumentException>(() => BeatGrid.FromTimes(times));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../prefs")]
    [InlineData("a b")]
    [InlineData("caf\u00e9")]
    public void An_id_that_cannot_name_a_file_or_a_key_is_refused(string id)
    {
        Assert.Throws<ArgumentException>(() => new Track(id, "x", "song", Track.BuiltIn.Grid, "0", 1));
    }

    [Fact]
    public void The_built_in_track_steps_on_the_constant_grid_at_every_step_edge()
    {
        // Every edge of the song's steps and the floats either side of it: a rounding that moved
        // one step by one frame would change every recorded run's chart.
        var grid = Track.BuiltIn.Grid;
        for (int k = 0; k <= BeatChart.LoopSteps; k++)
        {
            float edge = k * BeatChart.StepSeconds;
            foreach (float t in new[] { MathF.BitDecrement(edge), edge, MathF.BitIncrement(edge) })
            {
                Assert.Equal((int)MathF.Floor(t / BeatChart.StepSeconds), grid.StepAt(t));
            }
        }
        Assert.Equal(BeatChart.Code, Track.BuiltIn.Chart);
    }

    [Fact]
    public void A_run_walks_its_tracks_grid_and_chart()
    {
        Track.Current = Uneven;
        var controller = Load(new GameOptions { Invincible = true });
        controller.StartGame();
        Assert.Same(Uneven, controller.Track);

        SeekSong(0.45f);
        Frames(1);
        Assert.Equal(0, RunStats.ChartStepsFired);
        SeekSong(0.55f);
        Frames(1);
        Assert.Equal(1, RunStats.StepFireCount[1]);
        SeekSong(0.63f); // step 2 is the chart's "1": a flip
        Frames(1);
        Assert.Equal(1, RunStats.Flips);
        Assert.Equal(2, controller.Session.Track.Grid.StepAt(0.63f));
        SeekSong(2.15f); // the last step, then the chart has no more
        Frames(1);
        SeekSong(30f);
        Frames(1);
        Assert.Equal(3, RunStats.ChartStepsFired);
    }

    [Fact]
    public void Records_are_kept_under_the_tracks_id_and_the_built_in_track_keeps_the_plain_keys()
    {
        ExpandedPlayerPrefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 99, false);
        Track.Current = Uneven;
        var controller = Load(new GameOptions());
        controller.StartGame();
        Frames(30);
        controller.RestartRun();
        Frames(1);

        float score = KQUIManager.PreviousScore;
        Assert.True(score > 0);
        Assert.Equal(score, StoredNumbers.BestScore(Uneven));
        Assert.Equal(score, ExpandedPlayerPrefs.GetFloat("BestScore@found-beats", 0, false));
        Assert.Equal(99, StoredNumbers.BestScore(Track.BuiltIn));
        Assert.True(StoredNumbers.AttemptsTotal(Uneven) >= 1);
        Assert.Equal(0, StoredNumbers.AttemptsTotal(Track.BuiltIn));
        Assert.Equal(KQUIManager.BEST_SCORE_KEY, Track.BuiltIn.KeyOf(KQUIManager.BEST_SCORE_KEY));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_ends_once_however_many_ways_close_it(bool practice)
    {
        var keeper = new Keeper();
        BestRun.Keeper = keeper;
        var controller = Load(new GameOptions { Practice = practice });
        controller.StartGame();
        Frames(20);
        if (!practice)
        {
            Kill(controller.topPlayer);
            Frames(200); // the death sequence and its panel
            Assert.True(controller.GameOverShown);
        }

        controller.RestartRun(); // from the panel the run is over already; a practice run ends here
        Frames(1);
        KQUIManager.EndRunAtExit(); // the next run, just begun, ends as the game closes
        KQUIManager.EndRunAtExit();

        Assert.Equal(2, keeper.Ended.Count);
        var first = keeper.Ended[0];
        Assert.Equal(practice, first.Practice);
        Assert.Equal(!practice, first.NewBest);
        Assert.Same(Track.BuiltIn, first.Track);
        Assert.Equal(practice ? null : first.Score, first.DeathTime);
        Assert.False(keeper.Ended[1].NewBest); // a run of no time beats nothing
    }

    private sealed class Keeper : IBestRunKeeper
    {
        public List<RunEnded> Ended { get; } = [];

        public void RunEnded(RunEnded run) => Ended.Add(run);
    }
}
