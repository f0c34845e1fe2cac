/*
 * Follows a best run from being recorded to being replayed, in headless command-line runs and on a
 * host stepped by hand. The command-line tests go through Run, which parses arguments, opens the
 * input files and reads back the printed summary. The others start from WatchingHost, which leaves
 * a finished run on its game-over panel, then go to the title and press its watch button. Engine
 * and game state is static, so a second run in one test needs a reset first.
 */
using Mirrorbeat.Game.Core;
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game;
using Mirrorbeat.Game.Lanes;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.UI;
using Mirrorbeat.Hosting;
using Mirrorbeat.Game.Scenes;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>The hosts keep the best run beside the preferences, play it with --replay, and the title offers to watch it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReplayHostTests() : FreshGameFolder("replays")
{
    /// <summary>
    /// Runs the headless mode inside the test process and returns its summary by name. A refused
    /// command line, an unreadable input or an exit code other than 0 fails the test here.
    /// </summary>
    private static Dictionary<string, string> Run(params string[] args)
    {
        var parsed = CommandLineParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        Assert.True(InputFiles.TryOpen(parsed.Options!, string.Join(' ', args), out var inputs, out string? problem), problem);
        using (inputs)
        {
            Assert.Equal(0, HeadlessMode.Run(parsed.Options!, inputs, stdout));
        }
        // Each line is cut at its first ": " only, so a value may contain one itself. A line
        // without it, or a name printed twice, would throw.
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(": ", 2))
            .ToDictionary(p => p[0], p => p[1].TrimEnd('\r'));
    }

    [Fact]
    public void A_headless_run_keeps_its_best_run_beside_the_preferences_and_replay_plays_it_to_the_same_end()
    {
        string prefs = Path.Combine(Folder, "prefs.json");
        var played = Run("--headless", "--start", "--seconds", "12", "--seed", "5", "--prefs", prefs);
        string best = Path.Combine(Folder, RunArchive.FileName);
        Assert.Equal("1", played["best_runs_kept"]);
        Assert.True(File.Exists(best));

        // Both runs share this process, so the engine and the game's static state are cleared as a
        // new process would have them.
        Engine.Engine.ResetForTests();
        GameEntry.ResetClassState();
        // The seed differs from the recorded run's 5 on purpose: an equal score then has to come
        // from the replay file and not from the command line.
        var replayed = Run("--headless", "--replay", best, "--seed", "77");

        Assert.Equal(played["score"], replayed["score"]);
        Assert.Equal(played["first_death_at"], replayed["first_death_at"]);
        Assert.Equal("game over", replayed["state"]);
        // The back-reference wants the same number on both sides: "720 of 720" passes, "719 of
        // 720" does not.
        Assert.Matches("^([0-9]+) of \\1$", replayed["replay_frames"]);
        Assert.Equal("0", replayed["best_runs_kept"]); // what a replay plays is nobody's new run
    }

    /// <summary>
    /// The first text has a good header but stops after its second line, so that line is named; the
    /// second fails on the header itself. The problem is the file's path followed by the message.
    /// </summary>
    [Theory]
    [InlineData("mirrorbeat-run 1\nstart title\n", "line 2: the file ends before its 'random' line")]
    [InlineData("hello", "line 1: this is not a Mirrorbeat replay")]
    public void A_replay_file_that_cannot_be_read_is_refused_before_the_run_with_one_line(string content, string message)
    {
        string file = Path.Combine(Folder, "damaged.txt");
        File.WriteAllText(file, content);
        var parsed = CommandLineParser.Parse(["--headless", "--replay", file]);

        Assert.False(InputFiles.TryOpen(parsed.Options!, "", out _, out string? problem));

        Assert.Equal(file + ": " + message, problem);
    }

    /// <summary>
    /// The bytes 0xff and 0xfe do not occur in UTF-8, so the first file fails as text before its
    /// content is looked at. For the missing file only the start of the message is compared,
    /// leaving its end open.
    /// </summary>
    [Fact]
    public void A_replay_file_that_is_no_text_or_is_missing_is_refused_too()
    {
        string binary = Path.Combine(Folder, "binary.txt");
        File.WriteAllBytes(binary, [0x6d, 0xff, 0xfe, 0x00]);
        Assert.False(InputFiles.TryReadReplay(binary, out _, out string? problem));
        Assert.Equal(binary + ": not a replay: it is not text", problem);

        Assert.False(InputFiles.TryReadReplay(Path.Combine(Folder, "missing.txt"), out _, out problem));
        Assert.StartsWith(Path.Combine(Folder, "missing.txt") + ": cannot read the replay", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_title_offers_the_best_run_once_there_is_one_and_watching_it_plays_it_and_brings_the_title_back()
    {
        // The run has already ended, so its score is final and can be compared with the replay's
        // later. No title has been shown since, so there is no button yet.
        var (host, runs, game) = WatchingHost();
        var controller = KQUIManager.Instance!;
        float score = controller.Score;
        Assert.Null(SceneObject.Find("WatchBestButton"));

        // With StartRun off the game stays on the title, and the false value is what must be found
        // again after the replay.
        game.StartRun = false;
        controller.BackToTitle();
        host.Frames(2);
        var watch = SceneObject.Find("WatchBestButton")!.GetComponent<Engine.UI.Button>()!;
        watch.Press();
        host.Frames(1);
        Assert.True(runs.Driver.Playing);
        float? seen = null;
        // At most 1200 frames, 20 s at 60 a second, so a replay that never ends fails the checks
        // below and does not hang the test.
        for (int i = 0; i < 20 * 60 && runs.Driver.Busy; i++)
        {
            host.Frame();
            // The score is taken at the first hit, because by the end of the loop the title may be
            // back.
            if (Player.DidPlayerHitASpike && seen is null)
            {
                seen = KQUIManager.Instance!.Score;
            }
        }
        host.Frames(2);

        Assert.Equal(score, seen);
        Assert.Equal(RunState.Title, KQUIManager.Instance!.State);
        Assert.False(game.StartRun); // the replay's own rules are put back
        Assert.Equal(1, runs.Recorder.BestRunsKept);
    }

    /// <summary>
    /// The control is tapped in the middle of a replayed run. Back and Pause must end it on the
    /// title; the others must leave it running, though Restart, Confirm and Jump would mean
    /// something in a run of the player's own.
    /// </summary>
    [Theory]
    [InlineData(Control.Back, true)]
    [InlineData(Control.Pause, true)]
    [InlineData(Control.Restart, false)]
    [InlineData(Control.Confirm, false)]
    [InlineData(Control.Jump, false)]
    public void Back_or_Pause_leaves_a_replay_for_the_title_and_every_other_control_is_ignored(Control pressed, bool leaves)
    {
        var (host, runs, game) = WatchingHost();
        game.StartRun = false;
        KQUIManager.Instance!.BackToTitle();
        host.Frames(2);
        float recorded = runs.Archive.Best!.Score;
        SceneObject.Find("WatchBestButton")!.GetComponent<Engine.UI.Button>()!.Press();
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        // Into the run, a second before its death.
        for (int i = 0; i < 20 * 60 && !(runs.Driver.Playing && KQUIManager.Instance!.State == RunState.Run && KQUIManager.Instance.Score > recorded - 1); i++)
        {
            host.Frame();
        }
        // The mark and the recorded score, with two decimals and a point whatever the machine's
        // culture, are on screen while the replay plays.
        var mark = SceneObject.Find(ReplayMark.ObjectName);
        Assert.NotNull(mark);
        Assert.Contains(recorded.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), SceneObject.Find("ReplayScore")!.GetComponent<Engine.UI.Text>()!.Value, StringComparison.Ordinal);

        host.Input.Tap(pressed);
        host.Frame();
        // The next frame is the title's: the replayed run is over and no Restart can count it as the player's.
        host.Input.Tap(Control.Restart);
        // For the ignored controls the replay is still on here, so this Restart has to be ignored
        // as well.
        host.Frames(2);

        Assert.Equal(leaves, !runs.Driver.Playing);
        if (leaves)
        {
            Assert.True(runs.Driver.Left);
            Assert.Equal(RunState.Title, KQUIManager.Instance!.State);
            Assert.Null(SceneObject.Find(ReplayMark.ObjectName));
            Assert.Contains(sink.Lines, l => l.Message.Contains("left by the player", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(RunState.Run, KQUIManager.Instance!.State);
        }
        // These hold whether the replay was left or not: it adds no restart and no attempt, and
        // the previous score stays that of the player's run.
        Assert.Equal(0, RunStats.Restarts);
        Assert.Equal(1, RunSession.Attempts.ThisSession); // the player's own run, not the replay's
        Assert.Equal(recorded, KQUIManager.PreviousScore);
    }

    [Fact]
    public void A_control_held_as_the_replay_begins_is_no_press_to_leave_it_but_pressed_again_it_is()
    {
        var (host, runs, game) = WatchingHost();
        game.StartRun = false;
        KQUIManager.Instance!.BackToTitle();
        host.Frames(2);
        // Pause goes down two frames before the watch button is pressed, so the replay finds it
        // already held.
        host.Input.Hold(Control.Pause, true);
        host.Frames(2);
        SceneObject.Find("WatchBestButton")!.GetComponent<Engine.UI.Button>()!.Press();
        host.Frames(30);
        Assert.True(runs.Driver.Playing);

        // Letting go is no press either, so the replay must go on until the fresh tap below.
        host.Input.Hold(Control.Pause, false);
        host.Frames(2);
        Assert.True(runs.Driver.Playing);
        host.Input.Tap(Control.Pause);
        host.Frames(2);
        Assert.False(runs.Driver.Playing);
        Assert.True(runs.Driver.Left);
    }

    /// <summary>A window's keeping of runs on the headless host: one run to the first spike and its panel, kept as the best run.</summary>
    private static (HeadlessHost Host, RunKeeping Runs, GameOptions Game) WatchingHost()
    {
        // The fixed seed gives the callers the same run each time.
        var host = HeadlessHost.Start(new HeadlessSetup { Seed = 5, RecordAudioRequests = false });
        var game = new GameOptions { Headless = true, StartRun = true };
        var runs = RunKeeping.Start(game, prefsFile: null);
        runs.OfferWatching();
        // The recorder and driver are handed to the host, and the scenes registered, before Boot,
        // so that the first run is recorded from its start.
        host.Runs = runs.Recorder;
        host.Replay = runs.Driver;
        GameEntry.RegisterScenes(game);
        host.Boot();
        // 480 frames, 8 s at 60 a second. If that did not reach the panel, the check below fails
        // here and not somewhere in the calling test.
        host.Frames(8 * 60); // no jumps: the first spike, then the game-over panel
        Assert.True(KQUIManager.Instance!.GameOverShown);
        return (host, runs, game);
    }
}
