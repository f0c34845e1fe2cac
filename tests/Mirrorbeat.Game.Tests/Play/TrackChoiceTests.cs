/*
 * Drives the choice of a song through a loaded scene, from a folder of files or a dropped path to
 * the track in play. Start installs an opener and a folder in TrackLibrary, then loads the scene
 * and the scripted input. A chosen file is opened on a worker, where FakeOpener waits until its
 * gate is released or its token is cancelled. FramesUntilOpened waits for the worker, lets the
 * game take the answer and reads the controller again, since a new scene may have replaced it.
 * LoaderOpener reads real files instead, and TrackNameShownTests checks name display and the file
 * filter without a scene.
 */
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Game.Tests.Tracks;
using Mirrorbeat.Game.Tracks;
using Mirrorbeat.Game.UI;
using static Mirrorbeat.Game.Tests.Play.GameSceneFixture;

namespace Mirrorbeat.Game.Tests.Play;

/// <summary>
/// The player's own songs on the title: the TRACKS card and its rows, opening a file on a worker
/// behind the progress card, Back stopping it, a file that does not open, a dropped file, and
/// the last track chosen opened again, through the real scene with an opener the test holds.
/// </summary>
public sealed class TrackChoiceTests : IDisposable
{
    private readonly CapturingLogSink log;
    private readonly string folder;
    private readonly FakeOpener opener = new();
    /// <summary>
    /// Set by Start, as is the controller. A test that skips Start must load the controller itself
    /// and cannot use Press.
    /// </summary>
    private ScriptedInput input = null!;
    private KQUIManager controller = null!;

    public TrackChoiceTests()
    {
        log = GameTestState.Reset(seed: 4);
        // A fresh name for each test case keeps one case's files out of another's list.
        folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-tracks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // Opened first, so that a worker still waiting in FakeOpener can finish even when a check
        // failed before the test released it.
        opener.Release();
        // A folder that cannot be removed, for example because a file in it is still open, does
        // not fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Looked up at each use, because the component sits on the current controller's object and a
    /// scene load replaces that.
    /// </summary>
    private TrackChooser Chooser => controller.SceneObject.GetComponent<TrackChooser>()!;

    /// <summary>
    /// Three bytes are no audio, but they are enough: the list goes by name, and FakeOpener never
    /// reads the file.
    /// </summary>
    private string Song(string name)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }

    /// <summary>
    /// The id serves as the name too, and the rest comes from SoundManager and BeatChart, so a run
    /// on this track needs no song file.
    /// </summary>
    private static Track TrackNamed(string id) =>
        new(id, id, SoundManager.IN_GAME_BACKGROUND_MUSIC, BeatGrid.Uniform(BeatChart.StepSeconds), BeatChart.Code, BeatChart.LoopSeconds);

    /// <summary>
    /// With the folder left out, the test's own is used; a given path or null is passed on as it
    /// is. The library is installed before Load, because a title that starts without an opener gets
    /// no TrackChooser.
    /// </summary>
    private void Start(string? tracksFolder = "", ITrackOpener? with = null)
    {
        TrackLibrary.Install(with ?? opener, tracksFolder == "" ? folder : tracksFolder);
        controller = Load();
        input = ScriptedInput.Install();
        Frames(1);
    }

    /// <summary>Presses the keys or pad buttons the default bindings give <paramref name="controls"/>, one after another.</summary>
    private void Press(Hands hands, params Control[] controls) => input.Walk(hands, controls);

    /// <summary>Runs frames until the worker has answered and the game has taken the answer (the scene may be new then).</summary>
    private void FramesUntilOpened()
    {
        // The job is held in a local, since the chooser it came from may be gone after the frames
        // below. Waiting for IsDone alone is not enough: the worker's answer takes effect only
        // when the game picks it up during a frame.
        var job = Chooser.Job;
        Assert.NotNull(job);
        Assert.True(SpinWait.SpinUntil(() => job!.IsDone, TimeSpan.FromSeconds(10)), "the worker never finished");
        Frames(3);
        controller = KQUIManager.Instance!;
    }

    /// <summary>
    /// The names are joined, so two panels on at the same time give "title+tracks" and fail a check
    /// for either one.
    /// </summary>
    private string Showing()
    {
        var c = Chooser;
        var named = new (string Name, Mirrorbeat.Engine.Scenes.SceneObject Panel)[]
        {
            ("title", controller.mainMenuPanel), ("tracks", c.tracks.Panel), ("progress", c.progress.Panel), ("run", controller.gameUI),
        };
        return string.Join("+", named.Where(p => p.Panel.ActiveSelf).Select(p => p.Name));
    }

    /// <summary>
    /// Rows that are switched off are left out, so the result holds just what the player sees on
    /// the current page.
    /// </summary>
    private string[] RowCaptions() =>
        Chooser.tracks.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => SettingsView.CaptionOf(r).Value).ToArray();

    [Fact]
    public void The_card_lists_the_built_in_song_first_then_the_song_files_by_name_in_any_case_with_their_best_scores()
    {
        string b = Song("b-side.OGG");
        Song("Alpha.wav");
        Song("c.flac");
        // Plain ordinal order would put Zulu before b-side, as capitals sort first; the expected
        // list ignores case.
        Song("Zulu.mp3");
        // None of the next five may be listed: two other kinds of file, an unfinished download
        // whose last extension is .part, a bare extension with no name before it, and a folder
        // named like a song.
        Song("notes.txt");
        Song("cover.jpg");
        Song("half.wav.part");
        Song(".wav");
        Directory.CreateDirectory(Path.Combine(folder, "album.ogg"));
        // b-side was opened before and has a best run of its own; the built-in song keeps its plain key.
        var bSide = TrackNamed("b-side");
        // Remember ties the path to the track's id, which lets the row show 12.50 without the file
        // being opened.
        TrackIds.Remember(b, bSide);
        StoredNumbers.StoreBestScore(bSide, 12.5f);
        StoredNumbers.StoreBestScore(Track.BuiltIn, 40.25f);
        Start();

        Chooser.ShowTracks();
        Frames(1);

        Assert.Equal(new[]
        {
            "Mirrorbeat   -   best 40.25",
            "Alpha.wav   -   not played yet",
            "b-side.OGG   -   best 12.50",
            "c.flac   -   not played yet",
            "Zulu.mp3   -   not played yet",
        }, RowCaptions());
        // Five entries fit on one page, so there is no next page to offer.
        Assert.False(Chooser.tracks.Next.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Pad)]
    public void A_file_chosen_on_the_card_opens_behind_the_progress_card_and_a_run_on_it_begins(Hands hands)
    {
        string path = Song("Alpha.wav");
        // The answer is ready but the gate is still shut, so the test decides how long the opening
        // takes.
        opener.Answer = _ => new TrackOpened(TrackNamed("alpha"), null);
        Start();

        // Down from PLAY comes to TRACKS first; Back on the card comes back to the title.
        Press(hands, Control.Down);
        Assert.Equal("TracksButton", controller.mainMenuPanel.GetComponent<PanelControls>()!.Focused?.Name);
        Press(hands, Control.Confirm);
        Assert.Equal("tracks", Showing());
        Press(hands, Control.Back);
        Assert.Equal("title", Showing());
        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("tracks", Showing());

        // The built-in song has the first row, so one step down lands on Alpha.wav.
        Press(hands, Control.Down, Control.Confirm);
        Assert.Equal("progress", Showing());
        Assert.Equal("Alpha.wav", Chooser.progress.Song.Value);
        // Open runs on another thread and sets Path and the progress of 0.5 before Started, so
        // both can be read once this wait is over.
        Assert.True(opener.Started.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(path, opener.Path);
        // The frames go on while the worker works: the title's frame thread never waits for it.
        Frames(30);
        Assert.Equal("progress", Showing());
        Assert.Equal(RunState.Title, controller.State);
        Assert.Equal(0.5f, Chooser.Job!.Progress);

        opener.Release();
        FramesUntilOpened();

        Assert.Equal("alpha", Track.Current.Id);
        Assert.Equal("alpha", controller.Track.Id);
        Assert.Equal(RunState.Run, controller.State);
        Assert.Equal(path, GameSettings.LastTrack.Value);
        // Read from the store as well as from the setting, since only a stored path is there at
        // the next start.
        Assert.Equal(path, PlayerPrefs.GetString(GameSettings.LAST_TRACK_KEY));
    }

    [Fact]
    public void Choosing_the_built_in_song_plays_it_at_once_and_forgets_the_file_chosen_before()
    {
        Song("Alpha.wav");
        // A stored path is needed for its absence at the end to mean anything. It names no file,
        // so no opening is under way when the row is pressed.
        GameSettings.LastTrack.Set(Path.Combine(folder, "gone.wav"));
        Start();
        Chooser.ShowTracks();
        Frames(1);

        Chooser.tracks.Rows[0].Press();
        Frames(3);
        controller = KQUIManager.Instance!;

        // The path is still null, so the opener was never asked and the choice needed no worker.
        Assert.Null(opener.Path);
        Assert.True(Track.Current.IsBuiltIn);
        Assert.Equal(RunState.Run, controller.State);
        Assert.False(PlayerPrefs.HasKey(GameSettings.LAST_TRACK_KEY));
    }

    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Pad)]
    public void Back_while_a_file_opens_stops_the_worker_and_the_title_comes_back_with_the_track_it_had(Hands hands)
    {
        Song("Alpha.wav");
        opener.Answer = _ => new TrackOpened(TrackNamed("alpha"), null);
        Start();
        Chooser.ShowTracks();
        Frames(1);
        Press(hands, Control.Down, Control.Confirm);
        Assert.True(opener.Started.Wait(TimeSpan.FromSeconds(10)));

        Press(hands, Control.Back);

        Assert.Equal("title", Showing());
        // This test never releases the gate before its checks, so only a cancelled token can end
        // the wait inside Open. The worker sets SawCancel on its way out.
        Assert.True(opener.SawCancel.Wait(TimeSpan.FromSeconds(10)), "the worker was never told to stop");
        // Ten more frames give the stopped job a chance to be taken up by mistake; neither the
        // track nor the state may change.
        Frames(10);
        Assert.True(Track.Current.IsBuiltIn);
        Assert.Equal(RunState.Title, controller.State);
        Assert.Null(Chooser.Job);
        Assert.False(PlayerPrefs.HasKey(GameSettings.LAST_TRACK_KEY));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "fails", "no steady beat found in Alpha.wav" },
        // An opener that throws is a file that does not open, not a crash.
        { "throws", "Alpha.wav could not be opened" },
        // A line from outside is shown as plain text on one line.
        { "control characters", "bad\u001b[2Jname\nhere" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_file_that_does_not_open_leaves_the_track_as_it_was_and_says_why_on_the_title_and_in_the_log(string how, string line)
    {
        Song("Alpha.wav");
        // For "throws" the expected line is the game's own wording, not the exception's message;
        // in the other cases the failure text itself is expected.
        opener.Answer = how == "throws" ? _ => throw new InvalidDataException("the decoder gave up") : _ => TrackOpened.Failed(line);
        // With the gate open before the scene starts, Open goes straight through to its answer.
        opener.Release();
        Start();
        Chooser.ShowTracks();
        Frames(1);

        // Row 0 is the built-in song, so row 1 is the only file in the folder.
        Chooser.tracks.Rows[1].Press();
        FramesUntilOpened();

        Assert.Equal("title", Showing());
        Assert.True(Track.Current.IsBuiltIn);
        Assert.Equal(RunState.Title, controller.State);
        var shown = Chooser.line.Value;
        // The expected text goes through the same Shown as the title's line, so this check alone
        // would hold even if Shown let control characters pass. The next one looks for them
        // directly.
        Assert.Equal(TracksView.Shown(line, TrackChooser.MaxLineShown), shown);
        Assert.DoesNotContain(shown, c => char.IsControl(c));
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("was not opened") && !e.Message.Contains('\u001b'));
        Assert.False(PlayerPrefs.HasKey(GameSettings.LAST_TRACK_KEY));
    }

    [Fact]
    public void The_last_track_chosen_is_opened_again_at_the_first_title_and_lands_on_the_title()
    {
        string path = Song("Alpha.wav");
        // Set before Start, because the stored path is looked at when the first title comes up.
        GameSettings.LastTrack.Set(path);
        opener.Answer = _ => new TrackOpened(TrackNamed("alpha"), null);
        opener.Release();
        Start();
        Assert.Equal("progress", Showing());

        FramesUntilOpened();

        Assert.Equal(path, opener.Path);
        Assert.Equal("alpha", Track.Current.Id);
        // A file chosen on the card starts a run, but a track brought back at the start leaves the
        // player on the title.
        Assert.Equal(RunState.Title, controller.State);
        Assert.Equal("title", Showing());
        Assert.Equal("track: alpha", Chooser.line.Value);
    }

    [Fact]
    public void A_last_track_whose_file_is_gone_leaves_the_built_in_song_with_a_line_in_the_log()
    {
        // The folder exists but the file does not, so the path is turned down without asking the
        // opener.
        PlayerPrefs.SetString(GameSettings.LAST_TRACK_KEY, Path.Combine(folder, "gone.ogg"));
        Start();
        Frames(5);

        Assert.Null(opener.Path);
        Assert.Equal("title", Showing());
        Assert.True(Track.Current.IsBuiltIn);
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("gone.ogg") && e.Message.Contains("built-in song"));
    }

    [Fact]
    public void A_file_dropped_during_a_run_waits_for_the_title_and_then_opens()
    {
        string path = Song("dropped.mp3");
        opener.Answer = _ => new TrackOpened(TrackNamed("dropped"), null);
        opener.Release();
        Start();
        controller.StartGame();
        Frames(2);

        TrackLibrary.Drop(path);
        // The drop is only held while the run lasts: after ten frames the opener has still been
        // given no path.
        Frames(10);
        Assert.Null(opener.Path);
        Assert.Equal(RunState.Run, controller.State);

        controller.BackToTitle();
        Frames(3);
        controller = KQUIManager.Instance!;
        // The new title has turned the held drop into a job, and that ends in a run just as a
        // row's choice does.
        Assert.NotNull(Chooser.Job);
        FramesUntilOpened();

        Assert.Equal(path, opener.Path);
        Assert.Equal("dropped", Track.Current.Id);
        Assert.Equal(RunState.Run, controller.State);
    }

    [Fact]
    public void A_tracks_folder_that_cannot_be_read_lists_the_built_in_song_alone()
    {
        // A file where the folder should be: it can be neither made nor listed.
        string notAFolder = Song("tracks");
        Start(notAFolder);

        Chooser.ShowTracks();
        Frames(1);

        // The built-in song does not come from the folder, so it stays when the listing fails.
        Assert.Equal(new[] { "Mirrorbeat   -   not played yet" }, RowCaptions());
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read"));
    }

    [Fact]
    public void A_folder_of_more_songs_than_a_page_turns_its_pages_and_a_row_opens_its_own_file()
    {
        // Two digits make name order equal number order; without the padding song10 would come
        // before song2.
        for (int i = 0; i < 11; i++)
        {
            Song("song" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".ogg");
        }
        // A failure is answer enough, since this test only asks which path reached the opener, and
        // it keeps the game from starting a run.
        opener.Answer = _ => TrackOpened.Failed("stop here");
        opener.Release();
        Start();
        Chooser.ShowTracks();
        Frames(1);
        Assert.False(Chooser.tracks.Previous.Interactable);

        Chooser.tracks.Next.Press();
        Frames(1);

        // With the built-in song there are 12 entries. The first page holds that song and song00
        // to song06, eight rows, which leaves song07 to song10 for the second.
        Assert.Equal(new[] { "song07.ogg", "song08.ogg", "song09.ogg", "song10.ogg" }, RowCaptions().Select(c => c[..c.IndexOf(' ')]).ToArray());
        Assert.Equal("page 2 of 2", Chooser.tracks.Page.Value);
        // The fourth row here is the twelfth entry. A row that ignored the page would open
        // song02.ogg, the fourth entry of the first page.
        Chooser.tracks.Rows[3].Press();
        FramesUntilOpened();
        Assert.Equal(Path.Combine(folder, "song10.ogg"), opener.Path);
    }

    [Fact]
    public void Without_an_opener_the_title_has_no_tracks_button_and_a_drop_does_nothing()
    {
        // Start is skipped, so this test installs no opener before the scene loads.
        controller = Load();
        Frames(1);
        TrackLibrary.Drop("/somewhere/song.ogg");

        Assert.Null(controller.SceneObject.GetComponent<TrackChooser>());
        var title = controller.mainMenuPanel.Transform;
        Assert.DoesNotContain(Enumerable.Range(0, title.ChildCount), i => title.GetChild(i).SceneObject.Name is "TracksButton" or "TrackLine");
        // The drop was not kept for later either, so an opener installed afterwards would find
        // nothing waiting.
        Assert.Null(TrackLibrary.TakeDrop());
    }

    /// <summary>A real song file in the tracks folder: twenty seconds of made drums at 120 bpm.</summary>
    private string RealSong(string name)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, SongFolder.Wav(BeatTestSet.Make("steady 120", 120, 20).Samples));
        return path;
    }

    public static TheoryData<string, string> ChangedWhileListed => new()
    {
        { "removed", "cannot open Alpha.wav: there is no such file" },
        { "rewritten as notes", "Alpha.wav: not a song file" },
        { "cut to nothing", "Alpha.wav: the file is empty" },
        { "made a folder", "cannot open Alpha.wav: it is a folder" },
    };

    [Theory]
    [MemberData(nameof(ChangedWhileListed))]
    public void A_listed_file_that_changes_before_it_is_chosen_is_one_line_on_the_title_and_the_track_stays(string change, string line)
    {
        string path = RealSong("Alpha.wav");
        // The real loader is needed here because the failures come from the state of the file,
        // which FakeOpener never looks at. The cache lies inside the test's folder, so Dispose
        // removes it too, and having no song extension it adds no row.
        Start(with: new LoaderOpener(Path.Combine(folder, "cache")));
        Chooser.ShowTracks();
        Frames(1);
        Assert.Equal(2, RowCaptions().Length);

        // The card was listed with the file there; it changes under it before the row is pressed.
        File.Delete(path);
        // "removed" has no case, as the delete above is the whole change. The other cases need
        // that delete as well, at least for the folder, which cannot be made while a file has its
        // name.
        switch (change)
        {
            case "rewritten as notes":
                File.WriteAllText(path, "these are my notes\n");
                break;
            case "cut to nothing":
                File.WriteAllBytes(path, []);
                break;
            case "made a folder":
                Directory.CreateDirectory(path);
                break;
        }
        Chooser.tracks.Rows[1].Press();
        FramesUntilOpened();

        Assert.Equal("title", Showing());
        // Only the start is compared, so the line may go on with more detail.
        Assert.StartsWith(line, Chooser.line.Value);
        Assert.True(Track.Current.IsBuiltIn);
        Assert.Equal(RunState.Title, controller.State);
        Assert.False(PlayerPrefs.HasKey(GameSettings.LAST_TRACK_KEY));
        // A file that went bad is an expected event and must not reach the log as an error.
        Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("rewritten")]
    public void A_file_removed_or_rewritten_while_its_run_plays_plays_on_from_what_was_read_and_runs_again(string change)
    {
        string path = RealSong("Alpha.wav");
        Start(with: new LoaderOpener(Path.Combine(folder, "cache")));
        Chooser.ShowTracks();
        Frames(1);
        Chooser.tracks.Rows[1].Press();
        FramesUntilOpened();
        Assert.Equal(RunState.Run, controller.State);
        // Kept to compare by reference later: a track read from the file again would be another
        // object, even with the same id.
        var track = Track.Current;
        Assert.Equal("Alpha", track.Name);

        if (change == "removed")
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, "these are my notes\n");
        }
        // Past the song's end: its pass ends, or a spike does, whichever comes first.
        Frames(25 * 60);
        // Either ending is accepted, so the check rules out just one thing: that losing the file
        // threw the player back to the title.
        Assert.NotEqual(RunState.Title, controller.State);

        controller.RestartGame();
        Frames(3);
        controller = KQUIManager.Instance!;
        Assert.Equal(RunState.Run, controller.State);
        // The same object means the restart used what was already read, which is the only way it
        // can work with the file gone or overwritten.
        Assert.Same(track, Track.Current);
        Assert.Same(track, controller.Track);
        Frames(5 * 60);

        controller.BackToTitle();
        Frames(3);
        controller = KQUIManager.Instance!;
        Assert.Equal(RunState.Title, controller.State);
        Assert.Same(track, Track.Current);
        Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Error);
    }

    /// <summary>Opens the file for real, as the window does, its music kept in memory.</summary>
    private sealed class LoaderOpener(string cache) : ITrackOpener
    {
        public TrackOpened Open(string path, CancellationToken cancel, Action<float> progress)
        {
            // Decoded music is what lets a run outlive its file, and the test that removes the
            // file during play depends on it.
            var load = TrackLoader.Open(path, new TrackLoadOptions { CacheFolder = cache, Music = TrackMusic.Decoded }, cancel, progress);
            // A null Track marks a failed load, whose reason is then passed on as the line to
            // show.
            return load.Track is null ? TrackOpened.Failed(load.Failure!) : new TrackOpened(load.Track, null);
        }
    }

    /// <summary>An opener that waits, as a long analysis does, until the test lets it answer, and watches its token the while.</summary>
    private sealed class FakeOpener : ITrackOpener
    {
        /// <summary>
        /// A manual reset event stays open once set, so Release may come before Open is called and
        /// then holds for later calls too.
        /// </summary>
        private readonly ManualResetEventSlim gate = new();

        /// <summary>
        /// Called on the worker once the gate is open, so a test sets it before then. The default
        /// is a failure, so a forgotten answer cannot pass for an opened track.
        /// </summary>
        public Func<string, TrackOpened> Answer { get; set; } = _ => TrackOpened.Failed("no answer set");

        public string? Path { get; private set; }

        public ManualResetEventSlim Started { get; } = new();

        public ManualResetEventSlim SawCancel { get; } = new();

        public void Release() => gate.Set();

        /// <summary>
        /// Path and progress come before Started, so a test that waited for the event can rely on
        /// both. After that the call ends in one of two ways: the released gate leads to Answer, or
        /// a cancelled token breaks the wait.
        /// </summary>
        public TrackOpened Open(string path, CancellationToken cancel, Action<float> progress)
        {
            Path = path;
            progress(0.5f);
            Started.Set();
            try
            {
                gate.Wait(cancel);
            }
            catch (OperationCanceledException)
            {
                // The exception is thrown on after this, so the caller sees a cancellation and not
                // an answer.
                SawCancel.Set();
                throw;
            }
            return Answer(path);
        }
    }
}

/// <summary>A name from a folder as a row shows it: on one line, drawable, and cut to fit without splitting a character.</summary>
public class TrackNameShownTests
{
    /// <summary>
    /// The limit counts UTF-16 units of the name, and the dots come on top: ten of thirty letters
    /// are kept and the result is 13 long. In the last row the note fills units 10 and 11, so a cut
    /// at 10 would halve it and only nine letters stay. A line break, a bell or a direction
    /// override becomes one question mark each.
    /// </summary>
    [Theory]
    [InlineData("Alpha.wav", 20, "Alpha.wav")]
    [InlineData("Überlänge – 夜の曲.ogg", 40, "Überlänge – 夜の曲.ogg")]
    [InlineData("abcdefghijklmnopqrstuvwxyz.ogg", 10, "abcdefghij...")]
    [InlineData("line\nbreak\u0007bell.mp3", 40, "line?break?bell.mp3")]
    [InlineData("\u202Egnp.exe.wav", 40, "?gnp.exe.wav")]
    // A pair that would be cut in two is left out whole.
    [InlineData("abcdefghi\U0001F3B5.wav", 10, "abcdefghi...")]
    public void A_name_is_shown_on_one_line_and_cut_whole(string name, int max, string shown) =>
        Assert.Equal(shown, TracksView.Shown(name, max));

    // Built here: a lone half of a pair does not survive a test case's own serialisation.
    [Fact]
    public void A_lone_half_of_a_pair_is_shown_as_a_question_mark() =>
        Assert.Equal("lone?half.wav", TracksView.Shown("lone" + (char)0xD800 + "half.wav", 40));

    /// <summary>
    /// Only the last extension counts, so song.wav.part is refused. There must be a dot, which
    /// songwav lacks, and a name before it, which .ogg lacks.
    /// </summary>
    [Theory]
    [InlineData("song.wav", true)]
    [InlineData("SONG.FLAC", true)]
    [InlineData("a.Mp3", true)]
    [InlineData("b.ogg", true)]
    [InlineData(".ogg", false)]
    [InlineData("song.wav.part", false)]
    [InlineData("song.opus", false)]
    [InlineData("songwav", false)]
    public void Only_song_files_are_listed_by_their_extension_in_any_case(string name, bool listed) =>
        Assert.Equal(listed, TrackLibrary.IsSongFile(name));
}
