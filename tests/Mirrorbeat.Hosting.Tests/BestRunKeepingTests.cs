/*
 * Plays headless runs up to a chosen moment, ends the game there and checks that the stored best
 * score and the kept best run agree. The nested Game class wires host, archive and recorder
 * together; a test steps it with Until and mostly closes it with Recorder.Finish. Scores are then
 * read from the in-memory preferences and from KQUIManager, and the run from a fresh archive on
 * the same file.
 */
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>
/// However a run ends (its panel, or the game ending while it is alive or dying), the stored best
/// score and the kept best run are the same run, and the best run is on the disk as soon as the
/// run ends. Runs with invincible runners never make a record.
/// </summary>
public sealed class BestRunKeepingTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-best-" + Guid.NewGuid().ToString("N"));

    public BestRunKeepingTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_track_keeps_its_best_run_in_a_file_of_its_own_and_the_built_in_song_keeps_the_old_one()
    {
        // Only the path is used, to find the folder; no preferences file is written.
        string prefs = Path.Combine(folder, "prefs.json");
        var found = new Track("found-beats", "Found", SoundManager.IN_GAME_BACKGROUND_MUSIC, BeatGrid.FromTimes([0f, 1f]), "00", 2);

        Assert.Equal(Path.Combine(folder, RunArchive.FileName), RunArchive.Beside(prefs, Track.BuiltIn).File);
        Assert.Equal(Path.Combine(folder, "best-run@found-beats.txt"), RunArchive.Beside(prefs, found).File);
        // With no track named, Beside goes by Track.Current.
        Assert.Equal(RunArchive.Beside(prefs, Track.Current).File, RunArchive.Beside(prefs).File);
    }

    public enum EndOfGame
    {
        /// <summary>The window closes (or a signal comes) while the run is alive.</summary>
        WhileAlive,

        /// <summary>The window closes during the death sequence, before the panel.</summary>
        WhileDying,

        /// <summary>The window closes over the game-over panel.</summary>
        OnThePanel,
    }

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The order matters: the recorder must be on the host and the scenes registered before
        /// Boot, which starts the game. Preferences come from the caller, so a test can store a
        /// best score or an attempt count beforehand.
        /// </summary>
        public Game(string folder, GameOptions options, MemoryPreferenceStore prefs, int seed = 7)
        {
            Prefs = prefs;
            Host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false, Preferences = prefs });
            Archive = new RunArchive(Path.Combine(folder, RunArchive.FileName));
            Recorder = new RunRecorder(options, Archive);
            Host.Runs = Recorder;
            GameEntry.RegisterScenes(options);
            Host.Boot();
        }

        public HeadlessHost Host { get; }

        public RunArchive Archive { get; }

        public RunRecorder Recorder { get; }

        public MemoryPreferenceStore Prefs { get; }

        /// <summary>
        /// Null means that nothing was stored, which a score of 0 could not tell apart.
        /// </summary>
        public float? StoredBest => Prefs.TryGetFloat(KQUIManager.BEST_SCORE_KEY, out float best) ? best : null;

        /// <summary>Frames until <paramref name="reached"/> holds (a minute at most).</summary>
        public void Until(Func<KQUIManager, bool> reached)
        {
            // At most 3600 frames. The condition is tested before each frame, so the game stops
            // right where it first holds; the manager may still be missing early on.
            for (int i = 0; i < 60 * 60; i++)
            {
                if (KQUIManager.Instance is { } c && reached(c))
                {
                    return;
                }
                Host.Frame();
            }
            Assert.Fail("the game never got there");
        }

        /// <summary>The best run as the next start would read it from the disk.</summary>
        public RunReplay? OnDisk()
        {
            // A new archive knows only what is in the file, so a best run held just in memory
            // shows up as null.
            var again = new RunArchive(Archive.File);
            again.Load();
            return again.Best;
        }

        public void Dispose() => Recorder.Dispose();
    }

    [Theory]
    [InlineData(EndOfGame.WhileAlive)]
    [InlineData(EndOfGame.WhileDying)]
    [InlineData(EndOfGame.OnThePanel)]
    public void However_the_game_ends_the_best_score_and_the_best_run_are_the_same_run(EndOfGame end)
    {
        var prefs = new MemoryPreferenceStore();
        // Low enough for this run to beat, so that there is a new record to keep.
        prefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 0.5f);
        using var game = new Game(folder, new GameOptions { Headless = true, StartRun = true }, prefs);
        switch (end)
        {
            case EndOfGame.WhileAlive:
                game.Until(c => c.State == RunState.Run && c.Score > 2);
                break;
            case EndOfGame.WhileDying:
                game.Until(c => c.State == RunState.Dying);
                // Ten frames into the death sequence; the check that follows proves the panel has
                // not yet come up.
                game.Host.Frames(10);
                Assert.Equal(RunState.Dying, KQUIManager.Instance!.State);
                break;
            default:
                game.Until(c => c.GameOverShown);
                break;
        }
        // Read before Finish, so it is the score the player had when the game ended.
        float score = KQUIManager.Instance!.Score;

        game.Recorder.Finish();

        Assert.Equal(score, game.StoredBest);
        Assert.Equal(score, KQUIManager.PreviousScore);
        var kept = game.OnDisk();
        Assert.NotNull(kept);
        Assert.Equal(score, kept!.Score, 3);
        // On the panel the run has ended already, so Finish must not keep it a second time.
        Assert.Equal(1, game.Recorder.BestRunsKept);
    }

    [Fact]
    public void The_best_run_is_on_the_disk_while_the_game_over_panel_shows()
    {
        using var game = new Game(folder, new GameOptions { Headless = true, StartRun = true }, new MemoryPreferenceStore());
        game.Until(c => c.GameOverShown);

        // A kill now must find the new best run beside the new best score.
        var kept = game.OnDisk();
        Assert.NotNull(kept);
        Assert.True(kept!.Died);
        Assert.Equal(game.StoredBest!.Value, kept.Score, 3);
    }

    [Fact]
    public void A_run_that_does_not_beat_the_stored_best_is_the_previous_score_but_never_the_best_run()
    {
        var prefs = new MemoryPreferenceStore();
        // Far above what the run reaches before it is stopped just past 1, so there is no record.
        prefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 100);
        using var game = new Game(folder, new GameOptions { Headless = true, StartRun = true }, prefs);
        game.Until(c => c.State == RunState.Run && c.Score > 1);
        float score = KQUIManager.Instance!.Score;

        game.Recorder.Finish();

        Assert.Equal(100, game.StoredBest);
        Assert.Equal(score, KQUIManager.PreviousScore);
        Assert.Null(game.OnDisk());
        Assert.Null(game.Archive.Best);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_with_invincible_runners_touches_no_score_no_attempt_and_no_best_run(bool endsWithRestart)
    {
        var prefs = new MemoryPreferenceStore();
        // Starts at 9 so that an added attempt would show as 10, and a lost key as -1.
        prefs.SetInt(StoredNumbers.AttemptsTotalKey, 9);
        using var game = new Game(folder, new GameOptions { Headless = true, StartRun = true, Invincible = true }, prefs);
        game.Until(c => c.State == RunState.Run && c.Score > 15); // long past where this seed's runners die
        if (endsWithRestart)
        {
            // A restart is another way to end a run, and it must not count either; the 30 frames
            // let the next run begin.
            KQUIManager.Instance!.RestartRun();
            game.Host.Frames(30);
        }

        game.Recorder.Finish();

        Assert.Null(game.StoredBest);
        Assert.Equal(0, KQUIManager.PreviousScore);
        Assert.Equal(9, prefs.TryGetInt(StoredNumbers.AttemptsTotalKey, out int attempts) ? attempts : -1);
        Assert.Null(game.Archive.Best);
        Assert.False(File.Exists(game.Archive.File));
        // The ghost comes from the best run, so none may appear after a run that does not count.
        Assert.Null(BestRun.Ghost);
    }
}
