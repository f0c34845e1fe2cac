/*
 * Records runs in a headless game, plays them back in a second one and compares the two. Setup
 * turns a Session into options, a script, a seed and a frame count; Record plays that and returns
 * the archive's best run; Replay arms a ReplayDriver with it in a new host under another seed and
 * returns a Played. Recorder and driver are attached, scenes registered and the driver armed
 * before Boot. Much of what is read afterwards is static, such as KQUIManager.Instance and
 * BestRun.Ghost, so it tells of the host that ran last. The later tests work on a replay's text,
 * whole, damaged or fuzzed.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Randomness;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Hosting.Tests;

/// <summary>Runs recorded and played again: the same run at the headless clock and at another frame rate, the best one kept, the player's preferences untouched.</summary>
public class ReplayTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before them all and drops sinks
    /// an earlier test left in the static log. The sound bank is static too and is filled only
    /// once.
    /// </summary>
    public ReplayTests()
    {
        Log.ClearSinks();
        if (!SoundBank.IsLoaded)
        {
            SoundBank.Use(SoundBank.CreateStandIns());
        }
    }

    /// <summary>
    /// Public because public theory methods take it as a parameter. A new value needs its own arm
    /// in Setup, or it falls into the last one and plays as Autoplay.
    /// </summary>
    public enum Session
    {
        /// <summary>From the title with --start, no jumps: the first spike.</summary>
        NoJumps,

        /// <summary>A death, the Restart control, then jumps held and let go: the best run is the one after the restart.</summary>
        RestartAndJumps,

        /// <summary>A minute of the look-ahead policy: flips, rain, bursts, no death.</summary>
        Autoplay,

        /// <summary>The first spike, then Restart on the game-over panel: the best run is the one that ended with that restart.</summary>
        RestartOnPanel,

        /// <summary>The first spike, then Jump on the game-over panel, which restarts too.</summary>
        JumpOnPanel,

        /// <summary>The first spike, then Restart while the death sequence runs.</summary>
        RestartWhileDying,
    }

    /// <summary>What a played run did, frame by frame while it was on: run time and both runners' heights.</summary>
    private sealed record Played(float Score, bool Died, List<(float Time, float Top, float Bottom)> Path, int Frames);

    /// <summary>
    /// Frame counts are written as seconds times 60, script times as seconds. With seed 7 the spike
    /// is hit at about 2.8 + 2.03 = 4.83 s and the panel is up at 6.7 s, so a press at 5.5 s lands
    /// in the death sequence and one at 8.0 s on the panel. The counts stop soon after the press,
    /// at 6.5 s and 9 s, to keep the next run shorter than the one before it.
    /// </summary>
    private static (GameOptions Game, InputScript? Script, int Seed, int Frames) Setup(Session session) => session switch
    {
        Session.NoJumps => (new GameOptions { Headless = true, StartRun = true }, null, 7, 8 * 60),
        Session.RestartAndJumps => (new GameOptions { Headless = true, StartRun = true },
            Script("8.0 press Restart\n8.4 down Jump\n9.1 up Jump\n9.3 down Jump\n12.0 up Jump\n12.5 down Jump\n"), 5, 40 * 60),
        // Seed 7's run begins 2.8 s in and meets its first spike 2.03 s later; its panel is up at 6.7 s.
        // The run after the restart is cut short of 2.03 s, so the one the restart ended is the best.
        Session.RestartOnPanel => (new GameOptions { Headless = true, StartRun = true }, Script("8.0 press Restart\n"), 7, 9 * 60),
        Session.JumpOnPanel => (new GameOptions { Headless = true, StartRun = true }, Script("8.0 press Jump\n"), 7, 9 * 60),
        Session.RestartWhileDying => (new GameOptions { Headless = true, StartRun = true }, Script("5.5 press Restart\n"), 7, 6 * 60 + 30),
        _ => (new GameOptions { Headless = true, StartRun = true, Autoplay = true }, null, 3, 60 * 60),
    };

    /// <summary>
    /// A script that does not parse fails the test with the parser's error, so a typing mistake
    /// cannot pass as a session without input.
    /// </summary>
    private static InputScript Script(string text)
    {
        Assert.True(InputScript.TryParse(text, out var script, out var error), error.ToString());
        return script;
    }

    /// <summary>Plays a session as a player would and returns the best run it kept.</summary>
    private static RunReplay Record(Session session, IPreferenceStore? prefs = null, InputScript? otherScript = null)
    {
        // otherScript replaces the session's script only; the seed, the options and the number of
        // frames stay those of the session.
        var (game, script, seed, frames) = Setup(session);
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false, Input = otherScript ?? script, Preferences = prefs });
        // Without a file name the best run is held in memory, and Best is where it is picked up
        // below.
        var archive = new RunArchive(null);
        using var recorder = new RunRecorder(game, archive);
        host.Runs = recorder;
        GameEntry.RegisterScenes(game);
        host.Boot();
        host.Frames(frames);
        // A session can stop in the middle of a run, as Autoplay does with no death, so the
        // recorder is told that playing is over before Best is read.
        recorder.Finish();
        Assert.NotNull(archive.Best);
        return archive.Best!;
    }

    /// <summary>Plays a replay in a fresh game of another seed; <paramref name="windowFps"/> paces it as a window of that rate would.</summary>
    private static Played Replay(RunReplay run, int? windowFps = null, IPreferenceStore? prefs = null, Action? beforeBoot = null)
    {
        // Neither StartRun nor Autoplay is set and the seed matches no session's, so the start,
        // the input and the random numbers of the replayed run have to come from the recording.
        var game = new GameOptions { Headless = true };
        var host = HeadlessHost.Start(new HeadlessSetup
        {
            Seed = 424242,
            RecordAudioRequests = false,
            Preferences = prefs,
            ReplayPace = windowFps is null ? ReplayPace.AsRecorded : ReplayPace.RealTime,
        });
        // Runs after the host has started and before anything boots, which lets a test set static
        // state or add a log sink for the replay alone.
        beforeBoot?.Invoke();
        var driver = new ReplayDriver(game);
        host.Replay = driver;
        GameEntry.RegisterScenes(game);
        driver.Arm(run);
        host.Boot();
        var path = new List<(float, float, float)>();
        void Note()
        {
            // There may be no controller yet while scenes load, and frames outside Run and Dying
            // are left out to match the InRun frames that RecordedPath picks.
            var c = KQUIManager.Instance;
            if (driver.Playing && c is not null && c.State is RunState.Run or RunState.Dying)
            {
                path.Add((c.Score, c.topPlayer.Transform.LocalPosition.Y, c.bottomPlayer.Transform.LocalPosition.Y));
            }
        }
        // Gives the replay up to 600 frames to begin, so one that never does fails on the
        // assertion below and does not hang the test.
        for (int i = 0; i < 600 && !driver.Playing; i++)
        {
            host.Frame();
        }
        Assert.True(driver.Playing, "the replay never began");
        if (windowFps is { } fps)
        {
            // A window's frame may run several recorded ones: each is noted as it runs.
            host.Game.AfterEngineFrame = Note;
            while (driver.Playing)
            {
                // Recorded frames last about 1/60 s. At 24 fps a window frame covers 2.5 of them
                // on average, so noting once per window frame would miss points; at 144 fps many
                // window frames cover none.
                host.Frame(1f / fps);
            }
        }
        else
        {
            while (driver.Playing)
            {
                // The last frame ends the replay as it runs: note it as a frame of the replay.
                var c = KQUIManager.Instance;
                host.Frame();
                // Note would lose the final point here, because Playing is already false once the
                // last frame has run. The controller is therefore taken before the frame and its
                // state checked after it.
                if (c is not null && c.State is RunState.Run or RunState.Dying)
                {
                    path.Add((c.Score, c.topPlayer.Transform.LocalPosition.Y, c.bottomPlayer.Transform.LocalPosition.Y));
                }
            }
        }
        // The controller is still there after the replay ends, and its score and state are those
        // of the last frame played.
        var controller = KQUIManager.Instance!;
        return new Played(controller.Score, Player.DidPlayerHitASpike, path, driver.FramesPlayed);
    }

    /// <summary>
    /// The run as the recording has it, in the shape Replay notes it. Replay puts the controller's
    /// Score where this has RunTime, so comparing the two lists also requires the score to equal
    /// the run time, float for float, with no tolerance.
    /// </summary>
    private static List<(float Time, float Top, float Bottom)> RecordedPath(RunReplay run) =>
        run.Frames.Where(f => f.InRun).Select(f => (f.RunTime, f.TopY, f.BottomY)).ToList();

    /// <summary>
    /// The flag says whether the session ends in a death. Autoplay covers the run that is still
    /// alive when its recording stops.
    /// </summary>
    [Theory]
    [InlineData(Session.NoJumps, true)]
    [InlineData(Session.RestartAndJumps, true)]
    [InlineData(Session.Autoplay, false)]
    public void A_replay_runs_the_recorded_run_again_frame_for_frame_and_dies_at_the_same_time_and_score(Session session, bool dies)
    {
        var run = Record(session);
        Assert.Equal(dies, run.Died);

        var played = Replay(run);

        Assert.Equal(run.Frames.Count, played.Frames);
        Assert.Equal(run.Score, played.Score);
        Assert.Equal(run.Died, played.Died);
        Assert.Equal(RecordedPath(run), played.Path);
    }

    /// <summary>
    /// The state is the one the replay must stop in: the panel for a run kept as its panel came up,
    /// the death sequence for a run cut off by the press.
    /// </summary>
    [Theory]
    [InlineData(Session.RestartOnPanel, RunState.GameOver)]
    [InlineData(Session.JumpOnPanel, RunState.GameOver)]
    [InlineData(Session.RestartWhileDying, RunState.Dying)]
    public void A_run_ended_by_a_restart_replays_to_its_own_end_not_into_the_next_run(Session session, RunState end)
    {
        var run = Record(session);
        Assert.True(run.Died);
        if (end == RunState.Dying)
        {
            // Ended by the press itself, the kept run holds it; one that reached its panel was
            // kept as the panel came up, before the press that left it.
            Assert.Contains(run.Events, e => e.Kind == ReplayEventKind.Down && e.Control is Control.Restart or Control.Jump);
        }
        // The sink is added only for the replay, after the recording is done, so the line looked
        // for below can only come from the replay.
        var sink = new CapturingLogSink();

        var played = Replay(run, beforeBoot: () => Log.AddSink(sink));

        // Equal frame counts show that the replay stopped at the end of its own run and did not go
        // on into the one after the restart.
        Assert.Equal(run.Frames.Count, played.Frames);
        Assert.Equal(run.Score, played.Score);
        Assert.True(played.Died);
        Assert.Equal(end, KQUIManager.Instance!.State);
        // The recorded press may be replayed, but it must not leave a scene load waiting that
        // would start another run.
        Assert.False(Engine.Scenes.SceneManager.LoadPending);
        // Rebuilds the end of the driver's log line. A score of 2.03 gives "matched: played 2.03
        // died, recorded 2.03 died"; the invariant culture keeps the decimal point whatever the
        // machine's language.
        string recorded = run.Score.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " died";
        Assert.Contains(sink.Lines, l => l.Message.EndsWith("matched: played " + recorded + ", recorded " + recorded, StringComparison.Ordinal));
    }

    /// <summary>
    /// The replay is not handed this store, so the offset of 25 and the same-track rule have to
    /// travel inside the recording.
    /// </summary>
    [Fact]
    public void The_first_run_after_a_start_keeps_the_stored_offset_and_same_track_rules()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameSettings.AUDIO_OFFSET_KEY, 25);
        prefs.SetInt(GameSettings.SAME_TRACK_KEY, 1);

        var run = Record(Session.NoJumps, prefs);

        Assert.Equal(25, run.OffsetMs);
        Assert.True(run.SameTrack);
        Assert.Contains("offset=25", run.ToText(), StringComparison.Ordinal);
        var played = Replay(run);
        Assert.Equal(run.Score, played.Score);
        Assert.Equal(RecordedPath(run), played.Path);
    }

    /// <summary>
    /// One rate below and one above the recording's 60. The number of window frames differs from
    /// the number of recorded ones, so score, death and path are compared and the frame count is
    /// left to the next test.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(144)]
    public void A_replay_paced_by_a_window_of_another_frame_rate_runs_the_same(int fps)
    {
        var run = Record(Session.RestartAndJumps);

        var played = Replay(run, windowFps: fps);

        Assert.Equal(run.Score, played.Score);
        Assert.True(played.Died);
        Assert.Equal(RecordedPath(run), played.Path);
    }

    /// <summary>
    /// Sets up its own host because it reads the host's clock and frame count, which Replay does
    /// not give back.
    /// </summary>
    [Theory]
    [InlineData(ReplayPace.AsRecorded, 60)]
    [InlineData(ReplayPace.RealTime, 24)]
    [InlineData(ReplayPace.RealTime, 144)]
    public void Every_recorded_frame_runs_through_the_whole_host_frame_whatever_paces_it(ReplayPace pace, int fps)
    {
        var run = Record(Session.RestartAndJumps);
        var game = new GameOptions { Headless = true };
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 424242, RecordAudioRequests = false, ReplayPace = pace });
        var driver = new ReplayDriver(game);
        var archive = new RunArchive(null);
        // A recorder is attached but disabled, so the check that Best is null at the end shows
        // that watching a run does not record it.
        using var recorder = new RunRecorder(game, archive) { Enabled = false };
        host.Runs = recorder;
        host.Replay = driver;
        GameEntry.RegisterScenes(game);
        driver.Arm(run);
        host.Boot();
        for (int i = 0; i < 600 && !driver.Playing; i++)
        {
            host.Frame(1f / fps);
        }
        Assert.True(driver.Playing, "the replay never began");
        // Taken once Playing has turned true, so the frames spent waiting for the replay to begin
        // are not counted.
        double clockAtStart = host.Clock;
        int framesAtStart = host.FrameCount;

        while (driver.Playing)
        {
            host.Frame(1f / fps);
        }

        // The frame clock (what an input script is timed by and a recording stamped with) moved
        // by the recorded frames, one engine frame each, as it does for the player's own frames.
        Assert.Equal(run.Frames.Count, host.FrameCount - framesAtStart);
        // Summed as double and compared to six decimals, since adding thousands of float frame
        // times would drift.
        Assert.Equal(run.Frames.Sum(f => (double)f.Seconds), host.Clock - clockAtStart, 6);
        Assert.Equal(run.Frames.Count, driver.FramesPlayed);
        Assert.Null(archive.Best);
    }

    /// <summary>
    /// Writing, reading and writing again must give the same text, and the run that was read must
    /// still play to the recorded score. FromRestart is checked because the best run of this
    /// session is the one after the restart.
    /// </summary>
    [Fact]
    public void A_replay_played_from_its_text_is_the_same_run_and_the_text_reads_back_as_written()
    {
        var run = Record(Session.RestartAndJumps);
        string text = run.ToText();

        Assert.True(RunReplay.TryRead(text, out var read, out string problem), problem);

        Assert.Equal(text, read.ToText());
        Assert.Equal(run.Score, Replay(read).Score);
        Assert.True(read.FromRestart);
    }

    /// <summary>
    /// With seed 7 the run lasts from about 2.8 s to 4.83 s, so a press at 3.0 s falls inside the
    /// recorded run. Afterwards the device must be unmuted and the store must not even have the
    /// key.
    /// </summary>
    [Fact]
    public void A_mute_pressed_in_the_recording_is_undone_when_the_replay_ends()
    {
        var run = Record(Session.NoJumps, otherScript: Script("3.0 press Mute\n"));
        var prefs = new MemoryPreferenceStore(); // this player never muted

        Replay(run, prefs: prefs);

        Assert.False(Engine.Audio.AudioDevice.Current.Muted);
        Assert.False(prefs.HasKey(MuteToggle.MUTED_KEY));
    }

    /// <summary>
    /// The stored values are chosen so that a leak would show: a best of 1.5 that the replayed run
    /// could beat, a total of 41 that one more attempt would make 42, and practice switched on
    /// where the recording had it off.
    /// </summary>
    [Fact]
    public void Watching_a_run_changes_nothing_the_player_has_stored()
    {
        var run = Record(Session.NoJumps);
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 1.5f);
        prefs.SetInt(StoredNumbers.AttemptsTotalKey, 41);
        prefs.SetInt(GameSettings.PRACTICE_KEY, 1); // the player practises; the recorded run did not

        var played = Replay(run, prefs: prefs, beforeBoot: () => KQUIManager.PreviousScore = 0.75f);

        Assert.True(played.Died); // a practice run would not have died
        Assert.Equal(0.75f, KQUIManager.PreviousScore); // the title's "previous" is the player's own
        Assert.Equal(0, RunSession.Attempts.ThisSession);
        // Must be the very same store object, so if the replay puts another in its place, the
        // player's own has to be back by now.
        Assert.Same(prefs, PlayerPrefs.Store);
        // The fallback of -1 makes a missing key fail the comparison, here and for the attempts
        // below.
        Assert.Equal(1.5f, prefs.TryGetFloat(KQUIManager.BEST_SCORE_KEY, out float best) ? best : -1);
        Assert.Equal(41, prefs.TryGetInt(StoredNumbers.AttemptsTotalKey, out int attempts) ? attempts : -1);
        Assert.True(GameSettings.Practice);
    }

    [Fact]
    public void Only_a_run_that_beats_the_best_before_it_is_kept_and_a_practice_run_never()
    {
        // The session's second run (after the restart) beats the first; the first alone is no best once the second is.
        var run = Record(Session.RestartAndJumps);
        Assert.True(run.FromRestart);
        Assert.True(run.Score > run.BestBefore);

        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(KQUIManager.BEST_SCORE_KEY, 100); // already beaten by far: nothing is kept
        // Wired by hand, as Record itself asserts that a best run was kept and here none may be.
        var (game, script, seed, frames) = Setup(Session.NoJumps);
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false, Input = script, Preferences = prefs });
        var archive = new RunArchive(null);
        using (var recorder = new RunRecorder(game, archive))
        {
            host.Runs = recorder;
            GameEntry.RegisterScenes(game);
            host.Boot();
            host.Frames(frames);
            recorder.Finish();
        }
        Assert.Null(archive.Best);

        // This host gets no store with a best of 100, so only the practice option can keep the run
        // out. The archive is the one from above, still empty.
        host = HeadlessHost.Start(new HeadlessSetup { Seed = seed, RecordAudioRequests = false });
        game.Practice = true;
        using (var recorder = new RunRecorder(game, archive))
        {
            host.Runs = recorder;
            GameEntry.RegisterScenes(game);
            host.Boot();
            host.Frames(frames);
            recorder.Finish();
        }
        Assert.Null(archive.Best);
    }

    [Fact]
    public void The_best_run_kept_in_a_file_comes_back_at_the_next_start_and_gives_the_ghost_its_path()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, RunArchive.FileName);
            var run = Record(Session.NoJumps);
            new RunArchive(file).Keep(run);
            // The ghost is static and may already be set from the run just played and kept;
            // clearing it means that the one found below came from Load.
            BestRun.Ghost = null;

            var again = new RunArchive(file);
            again.Load();

            Assert.NotNull(again.Best);
            Assert.Equal(run.ToText(), again.Best!.ToText());
            Assert.NotNull(BestRun.Ghost);
            Assert.Equal(run.Score, BestRun.Ghost!.Length, 3);

            // A first line with an unknown version must leave Best null, log one warning and leave
            // the file's contents alone. The sink is added only now, so the single warning counted
            // is from this load.
            File.WriteAllText(file, "mirrorbeat-run 9\n");
            var sink = new CapturingLogSink();
            Log.AddSink(sink);
            var damaged = new RunArchive(file);
            damaged.Load();
            Assert.Null(damaged.Best);
            Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("version 9", StringComparison.Ordinal));
            Assert.Equal("mirrorbeat-run 9\n", File.ReadAllText(file)); // left where it is
        }
        finally
        {
            // The log is static, so the sink is taken off even when an assertion fails and does
            // not go on collecting in later tests.
            Log.ClearSinks();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("", "line 1: the file is empty, not a Mirrorbeat replay")]
    [InlineData("\n\n# only a comment\n", "line 3: only blank lines and comments, not a Mirrorbeat replay")]
    [InlineData("# Mirrorbeat input script\n0.5 down Jump\n", "line 2: this is not a Mirrorbeat replay")]
    [InlineData("mirrorbeat-run 2\n", "line 1: a replay of version 2, this game reads version 1")]
    [InlineData("mirrorbeat-run 1\nstart sideways\n", "line 2: 'start' is 'restart' or 'title'")]
    [InlineData("mirrorbeat-run 1\nstart title\nrandom 0 0 0 0\n", "line 3: 'random' needs four eight-digit")]
    [InlineData("mirrorbeat-run 1\nstart title\nrandom 00000000 00000000 00000000 00000000\n", "line 3: the random state is all zero")]
    public void A_file_that_is_not_a_replay_of_this_game_is_refused_with_one_line(string text, string message)
    {
        Assert.False(RunReplay.TryRead(text, out _, out string problem));

        Assert.StartsWith(message, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>
    /// Rows of a name, the text to look for and what replaces it. Where the new text only adds a
    /// digit, it is joined to the value already there: "frames 500" would become "frames 9500",
    /// more than the file holds.
    /// </summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        { "a frame time that is no number", "\nf 0.016666668 1 ", "\nf NaN 1 " },
        { "a frame time of a minute", "\nf 0.016666668 1 ", "\nf 60 1 " },
        { "an unknown control", "e down Jump", "e down Jumpp" },
        { "an event of no kind", "e down Jump", "e hold Jump" },
        { "a phase past a second", "phase ", "phase 7" },
        { "more frames than are there", "frames ", "frames 9" },
        { "an offset out of range", "offset=0", "offset=999" },
        { "a rule given twice", "practice=0", "practice=0 practice=1" },
        { "something after the end", "\nend", "\nend\nf 1 1 - 0" },
    };

    // A run with every kind of line in it (events too); recorded once for the damage cases.
    private static readonly Lazy<string> AutoplayText = new(() => Record(Session.Autoplay).ToText());

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_replay_is_refused_with_the_line_and_what_is_wrong(string what, string from, string to)
    {
        // The name only labels the case in the test's output.
        _ = what;
        string text = AutoplayText.Value;
        // Only the first match is replaced. If the text form changes and the fragment is no longer
        // there, the case fails here and names the fragment, so it can't pass without damaging
        // anything.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        string damaged = text[..at] + to + text[(at + from.Length)..];

        Assert.False(RunReplay.TryRead(damaged, out _, out string problem));

        Assert.Matches("^line [0-9]+: ", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_replay_reads_a_control_in_any_case_as_an_input_script_does()
    {
        string text = AutoplayText.Value;
        // Makes sure that the Replace below has something to replace; otherwise the same text
        // would be read twice and the test would prove nothing.
        Assert.Contains("e down Jump", text, StringComparison.Ordinal);
        Assert.True(RunReplay.TryRead(text, out var written, out string problem), problem);

        Assert.True(RunReplay.TryRead(text.Replace("e down Jump", "e down jump", StringComparison.Ordinal), out var lower, out problem), problem);

        // The texts must be equal after writing, so the writer puts the control back in its own
        // spelling whatever case was read.
        Assert.Equal(written.ToText(), lower.ToText());
    }

    /// <summary>
    /// An exception from TryRead fails the test by itself. A text that is still accepted is not
    /// looked at further, since some edits do no harm.
    /// </summary>
    [Fact]
    public void A_fuzzed_replay_is_read_or_refused_with_one_line_and_never_throws()
    {
        string text = Record(Session.NoJumps).ToText();
        // The fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Xoshiro128(2026);
        int refused = 0;
        for (int round = 0; round < 1500; round++)
        {
            var chars = text.ToCharArray().ToList();
            int edits = 1 + (int)(random.NextUInt() % 6);
            // One to six edits. Cutting at position 0 leaves no characters, and the check on Count
            // then stops the loop before the remainder by zero.
            for (int e = 0; e < edits && chars.Count > 0; e++)
            {
                int at = (int)(random.NextUInt() % (uint)chars.Count);
                switch (random.NextUInt() % 5)
                {
                    case 0:
                        chars[at] = (char)(random.NextUInt() % 128);
                        break;
                    case 1:
                        // Removes 1 to 40 characters, but no more than are left after the
                        // position.
                        chars.RemoveRange(at, Math.Min(chars.Count - at, 1 + (int)(random.NextUInt() % 40)));
                        break;
                    case 2:
                        // Breaks the line and puts in a number beyond the range of float, a NUL
                        // character and the largest int as a count, which must not be taken as a
                        // size to allocate.
                        chars.InsertRange(at, "\n-1e39 \u0000 frames 2147483647 ");
                        break;
                    case 3:
                        chars.RemoveRange(at, chars.Count - at); // cut short
                        break;
                    default:
                        chars.Insert(at, ' ');
                        break;
                }
            }
            if (!RunReplay.TryRead(new string(chars.ToArray()), out _, out string problem))
            {
                refused++;
                Assert.Matches("^line [0-9]+: ", problem);
                Assert.DoesNotContain('\n', problem);
            }
        }
        // At least 1001 of the 1500 texts must be refused; without this floor a reader that
        // accepted everything would pass.
        Assert.True(refused > 1000, $"only {refused} of the damaged texts were refused");
    }
}
