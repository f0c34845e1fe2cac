/*
 * Drives the game-over, high-score and how-to-play panels through small subclasses that record or
 * script the panels' overridable steps. Tests press a panel's methods directly and run frames by
 * hand wherever a result needs time to pass. What a button did is read back from the captured log,
 * because the actions show up there as messages. The log, the keyboard and the input source are
 * shared state, so a test installs its own keyboard or typist after the constructor's reset and
 * before it presses anything.
 */
using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Tests.UI;

/// <summary>The game-over panel's buttons and keyboard watch, and the paging of the high-score and how-to-play panels.</summary>
public sealed class ScorePanelTests
{
    private readonly CapturingLogSink log;

    /// <summary>
    /// xUnit builds a new instance for every test case, each InlineData row included, so no case
    /// sees another's log lines or keyboard.
    /// </summary>
    public ScorePanelTests() => log = GameTestState.Reset();

    [Theory]
    [InlineData(0, "Quiting back to main menu")]
    [InlineData(1, "Level Restarted")]
    [InlineData(2, "Going to Next Level")]
    [InlineData(3, "Quiting back to main menu")]   // any other value quits
    [InlineData(-1, "Quiting back to main menu")]
    public void Without_a_new_high_score_each_button_acts_at_once(int action, string message)
    {
        var panel = GameOver(newHighScore: false);

        panel.Quit_0_Restart_1_Or_NextLevel_2(action);

        // No frame has run since the press, so the message must come from the call itself.
        Assert.Equal(new[] { message }, Messages());
        Assert.All(panel.Buttons, b => Assert.True(b.Interactable));
        // Null here means that no typing session was opened. The cast also requires the keyboard
        // left by the reset to be a TypedTextKeyboard.
        Assert.Null(((TypedTextKeyboard)PlatformServices.Keyboard).Current);
    }

    [Fact]
    public void With_a_new_high_score_restart_waits_for_a_name_typed_over_several_frames_and_then_restarts_once()
    {
        var keyboard = new TypedTextKeyboard();
        PlatformServices.Keyboard = keyboard;
        var typist = new Typist();
        Input.Source = typist;
        var panel = GameOver(newHighScore: true);

        panel.Quit_0_Restart_1_Or_NextLevel_2(1);
        // The buttons go off within the press, before any frame, so a second click cannot start
        // another action while the name is awaited.
        Assert.All(panel.Buttons, b => Assert.False(b.Interactable));
        var session = keyboard.Current;
        Assert.NotNull(session);
        Assert.Equal("", session!.Text);

        // The empty string is a frame in which nothing is typed: the session must stay open and
        // keep "ZO", so that "Q" then makes "ZOQ".
        foreach (string typed in new[] { "Z", "O", "", "Q" })
        {
            typist.Next = typed;
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
            Assert.Empty(Messages());
            Assert.Empty(panel.Names);
        }
        Assert.Equal("ZOQ", session.Text);

        // Typist clears Enter after one sample, so this is a press of a single frame.
        typist.Enter = true;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(new[] { "ZOQ" }, panel.Names);
        Assert.Equal(new[] { "Level Restarted" }, Messages());

        // The finished session must not be answered again: ten further frames may add neither a
        // second restart nor any other action.
        for (int i = 0; i < 10; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
        Assert.Equal(new[] { "Level Restarted" }, Messages());
        // The base never enables the buttons again; the high score has its name, so the next
        // press (from code: the buttons are off) acts at once.
        Assert.All(panel.Buttons, b => Assert.False(b.Interactable));
        panel.Quit_0_Restart_1_Or_NextLevel_2(2);
        Assert.Equal(new[] { "Level Restarted", "Going to Next Level" }, Messages());
        // The second press opened no new session, although this panel was created with a new high
        // score.
        Assert.Null(keyboard.Current);
    }

    [Fact]
    public void A_scripted_answer_reaches_the_panel_at_the_end_of_the_frame_after_the_press()
    {
        var keyboard = new ScriptedKeyboard();
        PlatformServices.Keyboard = keyboard;
        // The answer is queued before the press that opens the keyboard. The press alone delivers
        // nothing; the name arrives during the one frame that follows.
        keyboard.AnswerNext("ACE");
        var panel = GameOver(newHighScore: true);

        panel.Quit_0_Restart_1_Or_NextLevel_2(0);
        Assert.Empty(panel.Names);
        Assert.Equal(new[] { "" }, keyboard.Openings);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { "ACE" }, panel.Names);
        Assert.Equal(new[] { "Quiting back to main menu" }, Messages());
    }

    [Fact]
    public void A_keyboard_dismissed_without_a_name_never_runs_the_action_and_the_buttons_stay_off()
    {
        var keyboard = new ScriptedKeyboard();
        PlatformServices.Keyboard = keyboard;
        keyboard.DismissNext();
        var panel = GameOver(newHighScore: true);

        panel.Quit_0_Restart_1_Or_NextLevel_2(1);
        // A scripted answer needs one frame to arrive, so thirty leave ample room for an action
        // that should not come.
        for (int i = 0; i < 30; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }

        Assert.True(keyboard.Current!.WasDismissed);
        Assert.Empty(panel.Names);
        Assert.Empty(Messages());
        Assert.All(panel.Buttons, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void A_missing_button_is_logged_and_the_others_are_still_disabled()
    {
        var panel = GameOver(newHighScore: true);
        // Cleared only after the helper has activated the panel, so it is the press that meets the
        // missing button. The high score must be new, since only then are the buttons disabled.
        panel.nextLevelButton = null;

        panel.Quit_0_Restart_1_Or_NextLevel_2(1);

        Assert.Equal(new[] { "ButtonToAlter is null" }, log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // The two remaining buttons are checked one by one because Buttons would now contain a
        // null.
        Assert.False(panel.restartButton!.Interactable);
        Assert.False(panel.quitButton!.Interactable);
    }

    [Fact]
    public void Whether_a_high_score_is_new_is_decided_once_at_creation()
    {
        var panel = GameOver(newHighScore: false);
        // Changed after activation. If the press asked again, it would see a new high score and
        // wait for a name, and "Level Restarted" would not be logged.
        panel.Answer = true;

        panel.Quit_0_Restart_1_Or_NextLevel_2(1);

        Assert.Equal(1, panel.Decisions);
        Assert.Equal(new[] { "Level Restarted" }, Messages());
    }

    [Fact]
    public void Three_tables_wrap_both_ways_and_enabling_the_panel_again_shows_table_0()
    {
        var panel = HighScores(tables: 3, rows: 2, titles: new[] { "A", "B", "C" });
        var title = panel.highScoreTableTitleLabel!;
        Assert.Equal("A", title.Value);

        // With three tables the index runs 0, back to 2, on to 0, 1, 2, and on to 0 again, which
        // crosses the end once in each direction before the last step wraps once more.
        panel.PrevHighScoreTable();
        Assert.Equal("C", title.Value);
        panel.NextHighScoreTable();
        Assert.Equal("A", title.Value);
        panel.NextHighScoreTable();
        panel.NextHighScoreTable();
        Assert.Equal("C", title.Value);
        panel.NextHighScoreTable();
        Assert.Equal("A", title.Value);

        // Moves to table 1 first; from table 0 a reset could not be told from no change.
        panel.NextHighScoreTable();
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal("A", title.Value);
        Assert.Equal(0, panel.Index);
    }

    [Fact]
    public void Every_refresh_sets_the_title_first_then_asks_for_each_of_ten_rows_in_order()
    {
        var panel = HighScores(tables: 3, rows: 10, titles: new[] { "A", "B", "C" });
        // Activating the panel has already filled table 0, so those calls are dropped to leave
        // just the refresh for table 1.
        panel.Calls.Clear();

        panel.NextHighScoreTable();

        var expected = new List<string> { "title B" };
        expected.AddRange(Enumerable.Range(0, 10).Select(i => "row " + i));
        Assert.Equal(expected, panel.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_table_with_no_rows_asks_for_none(int rows)
    {
        var panel = HighScores(tables: 2, rows: rows, titles: new[] { "A", "B" });

        panel.NextHighScoreTable();

        Assert.DoesNotContain(panel.Calls, c => c.StartsWith("row", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_title_label_or_with_too_few_titles_the_rows_are_still_filled()
    {
        var unlabelled = HighScores(tables: 2, rows: 3, titles: new[] { "A", "B" }, label: false);
        unlabelled.NextHighScoreTable();
        // Three rows from the activation and three from the step to table 1 make six.
        Assert.Equal(6, unlabelled.Calls.Count(c => c.StartsWith("row", StringComparison.Ordinal)));

        var short_ = HighScores(tables: 3, rows: 1, titles: new[] { "A" });
        // Steps from table 0 back to table 2, which has no title in a list of one. The label keeps
        // "A", yet the row is asked for again.
        short_.PrevHighScoreTable();
        Assert.Equal("A", short_.highScoreTableTitleLabel!.Value);
        Assert.Equal(new[] { "row 0", "row 0" }, short_.Calls.Where(c => c.StartsWith("row", StringComparison.Ordinal)));
        // Both panels write to the same log, so this allows one error for the two together.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Four_pictures_wrap_both_ways_and_the_page_survives_the_panel_being_enabled_again()
    {
        var panel = Help(pictures: 4);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        var image = panel.howToPlayPageImage!;
        Assert.Equal("page 0", image.Sprite!.Name);
        // One frame shows the first page exactly once, text before picture.
        Assert.Equal(new[] { "text 0", "image 0" }, panel.Calls);

        // The pages run 0, 3, 0, 3, 0, 3, 0, 1, so both ends are crossed repeatedly and the test
        // stops on a page other than the first.
        panel.PrevHowToPlayPage();
        Assert.Equal("page 3", image.Sprite!.Name);
        panel.NextHowToPlayPage();
        Assert.Equal("page 0", image.Sprite!.Name);
        panel.PrevHowToPlayPage();
        panel.NextHowToPlayPage();
        panel.PrevHowToPlayPage();
        Assert.Equal("page 3", image.Sprite!.Name);
        panel.NextHowToPlayPage();
        panel.NextHowToPlayPage();
        Assert.Equal("page 1", image.Sprite!.Name);

        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        // Runs a frame after enabling, so that a return to page 0 made during the frame would be
        // caught too. Unlike the high-score panel, this one keeps its place.
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal("page 1", image.Sprite!.Name);
    }

    [Fact]
    public void Without_a_page_image_or_without_pictures_the_pages_still_turn_and_nothing_fails()
    {
        var noImage = Help(pictures: 2);
        // Removed before the first frame, so even the first page is set without an image.
        noImage.howToPlayPageImage = null;
        var noPictures = Help(pictures: 0);
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);

        noImage.NextHowToPlayPage();
        noPictures.NextHowToPlayPage();
        noPictures.PrevHowToPlayPage();

        Assert.Equal(new[] { "text 0", "image 0", "text 1", "image 1" }, noImage.Calls);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Keeps just the three action messages, so error lines do not disturb the comparisons. The
    /// texts must match the logged ones exactly, and the query is lazy: each use reads the log as
    /// it stands then.
    /// </summary>
    private IEnumerable<string> Messages() => log.Lines
        .Where(l => l.Message is "Level Restarted" or "Going to Next Level" or "Quiting back to main menu")
        .Select(l => l.Message);

    private static TestGameOver GameOver(bool newHighScore)
    {
        var obj = new SceneObject("GameOver");
        // The object stays inactive until the end because the panel decides about the high score
        // on activation; Answer has to be set by then.
        obj.SetActive(false);
        var panel = obj.AddComponent<TestGameOver>();
        panel.Answer = newHighScore;
        panel.restartButton = new SceneObject("Restart").AddComponent<Button>();
        panel.nextLevelButton = new SceneObject("Next").AddComponent<Button>();
        panel.quitButton = new SceneObject("Quit").AddComponent<Button>();
        obj.SetActive(true);
        return panel;
    }

    private static TestHighScores HighScores(int tables, int rows, string[] titles, bool label = true)
    {
        var obj = new SceneObject("HighScores");
        // Activation performs the first refresh, so table count, rows, titles and label must be in
        // place before it.
        obj.SetActive(false);
        var panel = obj.AddComponent<TestHighScores>();
        panel.numberOfHighScoreTables = tables;
        panel.numberOfScoresPerTable = rows;
        panel.highScoreTableTitles.AddRange(titles);
        if (label)
        {
            panel.highScoreTableTitleLabel = new SceneObject("Title").AddComponent<Text>();
        }
        obj.SetActive(true);
        return panel;
    }

    private static TestHelp Help(int pictures)
    {
        // This object is active from the start, and pictures can still be added afterwards because
        // the first page is shown in the next frame. Callers must run one before checking it.
        var panel = new SceneObject("Help").AddComponent<TestHelp>();
        panel.howToPlayPageImage = new SceneObject("Picture").AddComponent<Image>();
        for (int i = 0; i < pictures; i++)
        {
            // The number in the sprite's name is how the tests tell which page is showing.
            panel.howToPlayImages.Add(new Sprite("page " + i, ShapeKind.Rectangle, Vector2.One));
        }
        return panel;
    }

    private sealed class TestGameOver : GameOverPanel
    {
        public bool Answer { get; set; }

        public int Decisions { get; private set; }

        public List<string> Names { get; } = new();

        /// <summary>
        /// Built anew from the fields on each read, so it reflects a button that was replaced or
        /// cleared later.
        /// </summary>
        public IEnumerable<Button> Buttons => new[] { restartButton!, nextLevelButton!, quitButton! };

        protected override bool DoesPlayerHaveANewHighScore()
        {
            Decisions++;
            return Answer;
        }

        protected override void AddingNameAndScoreToHighScore(string playerName)
        {
            // Notes the name and still runs the base step, so the panel's own handling stays under
            // test.
            Names.Add(playerName);
            base.AddingNameAndScoreToHighScore(playerName);
        }
    }

    private sealed class TestHighScores : HighScorePanel
    {
        public List<string> Calls { get; } = new();

        public int Index => currentHighScoreTableIndex;

        protected override void OnHighScoreTableModeChanged()
        {
            // The base runs first, so the recorded title is the one the label shows after the
            // change. Without a label the entry is just "title ".
            base.OnHighScoreTableModeChanged();
            Calls.Add("title " + highScoreTableTitleLabel?.Value);
        }

        /// <summary>
        /// Replaces the base step, so a test needs no row elements and sees only which positions
        /// were asked for, in order.
        /// </summary>
        protected override void SetHighScoreUIElementsAt(int highScorePosition) => Calls.Add("row " + highScorePosition);
    }

    private sealed class TestHelp : HowToPlayPanel
    {
        public List<string> Calls { get; } = new();

        protected override void SetHowToPlayPageText() => Calls.Add("text " + currentHowToPlayPageIndex);

        protected override void SetHowToPlayPageImage()
        {
            // Recorded before the base runs, so the page turn is noted even when there is no image
            // or picture to show.
            Calls.Add("image " + currentHowToPlayPageIndex);
            base.SetHowToPlayPageImage();
        }
    }

    /// <summary>Types the next frame's characters, or presses Enter in it.</summary>
    private sealed class Typist : IInputSource
    {
        public string Next { get; set; } = "";

        public bool Enter { get; set; }

        public void Sample(InputState state)
        {
            state.TypedText.Append(Next);
            // Written in every sample, false included, so the key is up again in the frame after a
            // press.
            state.KeyDown[(int)KeyCode.Return] = Enter;
            // Clearing both values after use limits them to one frame; otherwise "Z" would be
            // typed again in each later frame.
            Next = "";
            Enter = false;
        }
    }
}
