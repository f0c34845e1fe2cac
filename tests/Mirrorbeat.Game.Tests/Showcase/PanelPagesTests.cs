/*
 * Drives the menu, score-panel and overlay pages without a window and compares what their
 * components show, store and draw with what is expected. Every test starts from a fresh game
 * state, builds one page through Load, then alternates button presses or typed text with frames,
 * since part of the work happens only when a frame runs. Results are read from the scene's texts
 * and images, from the stored preferences, from the captured log and, for drawing, from a
 * recording render backend. Preferences, input and the current scene are shared process state,
 * which is why the constructor's reset must precede everything else.
 */
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Audio;
using Mirrorbeat.Game.Showcase;
using Mirrorbeat.Game.UI;
using ZOQ;
using static Mirrorbeat.Game.Tests.Showcase.PageRig;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>The menu, score-panel and overlay pages build as scenes and show their components at work when driven headless.</summary>
public sealed class PanelPagesTests
{
    /// <summary>
    /// Receives what the engine logs during a test; several tests end by requiring that nothing
    /// above or below Info level was written.
    /// </summary>
    private readonly CapturingLogSink log;

    /// <summary>
    /// xUnit creates a new instance for each test, so this reset runs before every one of them and
    /// no stored score or option carries over.
    /// </summary>
    public PanelPagesTests() => log = GameTestState.Reset(seed: 5);

    [Fact]
    public void The_menu_page_opens_and_closes_its_cards_and_its_options_show_and_store_each_choice()
    {
        Load(MenuPanelsPage.Build);
        foreach (var (button, card) in new[] { ("StoreButton", "StorePanel"), ("HighScoreButton", "HighScorePanel"), ("HowToPlayButton", "HowToPlayPanel") })
        {
            Press(button);
            var open = Find(card);
            Assert.True(open.ActiveSelf);
            // The button is looked up beneath its own card because other panels have a BackButton
            // as well, and a search by name over the whole scene could return the wrong one.
            Child(open, "BackButton").GetComponent<Button>()!.Press();
            Assert.False(open.ActiveSelf);
        }

        Press("OptionsButton");
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds); // the options panel starts before its first frame
        Assert.Equal("Music: ON", Caption("MusicToggle"));
        Assert.Equal("Sound effects: ON", Caption("SfxToggle"));
        Assert.Equal("Subtitles: OFF", Caption("SubtitleToggle"));
        // The angle marks single out the chosen language; they must move to the new choice and
        // leave the old one, as the checks after Language2 show.
        Assert.Equal("> English <", Caption("Language0"));

        Press("MusicToggle");
        Press("SubtitleToggle");
        Press("Language2");
        Assert.Equal("Music: OFF", Caption("MusicToggle"));
        Assert.Equal("Subtitles: ON", Caption("SubtitleToggle"));
        Assert.Equal("> Fran\u00e7ais <", Caption("Language2"));
        Assert.Equal("English", Caption("Language0"));
        // The language was pressed after the subtitles, yet this line still names the subtitles
        // hook: choosing a language does not replace it.
        Assert.Equal("last hook: OnSubtitlesOptionIsOn(OptionChangeOccurred)", Find("LastHook").GetComponent<Text>()!.Value);
        // Options are stored as integers: 0 for off, 1 for on, and for the language the index of
        // its button, here 2.
        Assert.Equal(0, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.MUSIC_KEY));
        Assert.Equal(1, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.SUBTITLES_KEY));
        Assert.Equal(2, PlayerPrefs.GetInt(CommonKeysForPlayerPrefs.LANGUAGE_KEY));
        Assert.Equal(GalleryOptionsPanel.OffColor, Find("MusicLamp").GetComponent<Image>()!.Color);

        Press("CreditsButton");
        Assert.True(Find("CreditsPanel").ActiveSelf);
        Press("CloseButton");
        Assert.Null(SceneObject.Find("CreditsPanel"));
        Child(Find("OptionsPanel"), "BackButton").GetComponent<Button>()!.Press();
        Assert.Null(SceneObject.Find("OptionsPanel"));
        Assert.Contains(SoundManager.BACK_BUTTON_CLICK, GameTestState.Device.OneShots);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_new_high_score_on_the_scores_page_waits_for_its_name_then_goes_into_its_modes_table_and_restarts()
    {
        Load(ScorePanelsPage.Build);
        var rounds = Find("GalleryCanvas").GetComponent<GalleryRounds>()!;
        // Moves from mode 0 to mode 1, whose preference keys end in "Endless". Using a mode other
        // than the first lets the later check on the Sprint key show that the score went into its
        // own table only.
        Press("ChangeMode");
        Assert.Equal(1, rounds.Mode);

        rounds.FinishRound(42.5f);
        var panel = rounds.Open!;
        Assert.True(panel.WaitingForName);
        // Restart is chosen before the name is complete. The panel keeps the choice, disables its
        // buttons and acts on it once the name has been entered, which is when "Level Restarted"
        // is logged.
        Press("RestartButton");
        Assert.False(panel.restartButton!.Interactable);
        Assert.False(panel.quitButton!.Interactable);
        // The name arrives in two parts over two frames. Without the newline nothing may be
        // stored; the second part completes "ZOQ" and ends the entry.
        GameTestState.Host.Input.Type("ZO");
        GameTestState.Host.Frame();
        Assert.Empty(ExpandedPlayerPrefs.GetStringArray("Initials.Endless"));
        GameTestState.Host.Input.Type("Q\n");
        GameTestState.Host.Frame();

        Assert.Equal(new[] { "ZOQ" }, ExpandedPlayerPrefs.GetStringArray("Initials.Endless"));
        Assert.Equal(new[] { 42.5f }, ExpandedPlayerPrefs.GetFloatArray("HighScore.Endless"));
        Assert.False(PlayerPrefs.HasKey("Initials.Sprint"));
        Assert.Contains(log.Lines, l => l.Message == "Level Restarted");
        var highScores = Find("HighScoreColumn").GetComponent<GalleryHighScorePanel>()!;
        Assert.Equal(1, highScores.TableIndex);
        Assert.Equal("Endless", Find("TableTitle").GetComponent<Text>()!.Value);
        Assert.Equal((" 1.  ZOQ", "42.50"), (Find("Row0").GetComponent<Text>()!.Value, Find("RowScore0").GetComponent<Text>()!.Value));
        // A place without a score still has its row, with a dash for the name and an empty score.
        Assert.Equal((" 2.  -", ""), (Find("Row1").GetComponent<Text>()!.Value, Find("RowScore1").GetComponent<Text>()!.Value));
        // Restart played the mode again: a new panel for a new round.
        Assert.True(panel.IsDestroyed);
        // The old panel is destroyed and another is open, so the restart must have produced a new
        // panel instead of reusing the first.
        Assert.NotNull(rounds.Open);
        Assert.NotSame(panel, rounds.Open);
    }

    [Fact]
    public void A_full_table_keeps_its_best_ten_and_a_score_below_them_needs_no_name()
    {
        Load(ScorePanelsPage.Build);
        var rounds = Find("GalleryCanvas").GetComponent<GalleryRounds>()!;
        // Scores 10, 20 ... 110 go into a table of ten places, so the eleventh round pushes out
        // the lowest, 10, together with its name P1.
        for (int i = 1; i <= 11; i++)
        {
            rounds.FinishRound(i * 10);
            // Passing 0 chooses Quit while the name is still awaited. The panel therefore closes
            // only after the typed line has been handled in the next frame.
            rounds.Open!.Quit_0_Restart_1_Or_NextLevel_2(0);
            // The fifth round enters blanks only, which must be stored as HighScoreTable.NoName
            // and not as an empty-looking name.
            GameTestState.Host.Input.Type((i == 5 ? "   " : "P" + i) + "\n");
            GameTestState.Host.Frame();
            Assert.Null(rounds.Open);
        }

        var names = ExpandedPlayerPrefs.GetStringArray("Initials.Sprint");
        Assert.Equal(new[] { "P11", "P10", "P9", "P8", "P7", "P6", HighScoreTable.NoName, "P4", "P3", "P2" }, names);
        // Range(2, 10) yields 2 to 11; reversed and multiplied by 10 it gives 110 down to 20, the
        // same best-first order as the names.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => i * 10f), ExpandedPlayerPrefs.GetFloatArray("HighScore.Sprint"));

        // 15 lies below the lowest kept score, 20, so no name is asked for and the next button
        // press takes effect without waiting for typing.
        rounds.FinishRound(15);
        Assert.False(rounds.Open!.WaitingForName);
        Assert.Equal("not in the top ten this time", Child(rounds.Open.SceneObject, "Status").GetComponent<Text>()!.Value);
        Press("NextLevelButton");
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal(1, rounds.Mode);
        // The next round is already in mode 1, but the column still shows the Sprint table with
        // its best score on top.
        Assert.Equal((" 1.  P11", "110.00"), (Find("Row0").GetComponent<Text>()!.Value, Find("RowScore0").GetComponent<Text>()!.Value));
    }

    [Fact]
    public void The_scores_page_pages_its_three_tables_and_its_four_help_pictures()
    {
        Load(ScorePanelsPage.Build);
        var highScores = Find("HighScoreColumn").GetComponent<GalleryHighScorePanel>()!;
        var help = Find("HowToPlayColumn").GetComponent<GalleryHowToPlayPanel>()!;
        Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        Assert.Equal("1/4  Jump", Find("PageTitle").GetComponent<Text>()!.Value);
        Assert.Equal("JumpPicture", Find("PageImage").GetComponent<Image>()!.Sprite!.Name);

        // Going back from the first page wraps to the fourth. The two forward steps then go from
        // index 3 to 0 and on to 1.
        Press("PrevPage");
        Assert.Equal("4/4  The beat", Find("PageTitle").GetComponent<Text>()!.Value);
        Assert.Equal(GalleryHowToPlayPanel.Descriptions[3], Find("PageText").GetComponent<Text>()!.Value);
        Press("NextPage");
        Press("NextPage");
        Assert.Equal(1, help.PageIndex);
        Assert.Equal("SpikesPicture", Find("PageImage").GetComponent<Image>()!.Sprite!.Name);

        // Cleared so that the list holds only the rows requested by the table switch that follows:
        // exactly 0 to 9, in order and without repeats.
        highScores.RowsAsked.Clear();
        // The tables wrap as well: one step back from the first lands on "Mirror", which has no
        // scores yet, so its first row shows a dash.
        Press("PrevTable");
        Assert.Equal("Mirror", Find("TableTitle").GetComponent<Text>()!.Value);
        Assert.Equal(Enumerable.Range(0, 10), highScores.RowsAsked);
        Assert.Equal(" 1.  -", Find("Row0").GetComponent<Text>()!.Value);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_overlays_page_fades_outlines_faces_and_counts_without_a_complaint()
    {
        Load(OverlaysPage.Build);
        var startGroup = new List<SpriteRenderer>();
        Find("FadeBothAtStart").GetComponentsInChildren(startGroup);
        var group = new List<SpriteRenderer>();
        Find("FadeGroup").GetComponentsInChildren(group);

        // 150 frames are 2.5 s, in the middle of the fade. The sprites must stay enabled until it
        // ends; 40 more frames bring the time to about 3.2 s, just past the end.
        Frames(150);
        Assert.All(startGroup, s => Assert.True(s.Enabled)); // its fade-out runs from 1 s to 3 s
        Frames(40);
        Assert.All(startGroup, s => Assert.False(s.Enabled));
        // This group fades only when its buttons are pressed, so the automatic fade of the other
        // one must leave it alone.
        Assert.All(group, s => Assert.True(s.Enabled));
        Press("FadeOutButton");
        // 70 frames, a little under 1.2 s, are enough for a fade started by a button to finish.
        Frames(70);
        Assert.All(group, s => Assert.False(s.Enabled));
        Press("FadeInButton");
        Frames(70);
        Assert.All(group, s => Assert.Equal(1f, s.Color.a));

        Press("OutlineDistance");
        Assert.Equal(OverlaysPage.Distances[2], Find("OutlinedText").GetComponent<NicerOutline>()!.effectDistance);
        Assert.StartsWith("16.7 ms (60 fps)", Find("FpsCounterLabel").GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.NotEqual(Quaternion.Identity, Find("CardUp").Transform.Rotation);

        var recorder = new Recorder();
        Mirrorbeat.Engine.Engine.Render(recorder);
        Assert.Equal(4, recorder.Commands.Count(c => c.Kind == DrawCommandKind.Mesh));
        // The last text command is painted over the earlier ones, so this also shows that the
        // frame-rate counter lies on top.
        Assert.Equal("16.7 ms (60 fps)", recorder.Commands.Last(c => c.Kind == DrawCommandKind.Text).Text);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_overlays_page_s_fade_note_fits_its_column_even_in_the_wide_test_font()
    {
        Load(OverlaysPage.Build);
        Frames(1);
        var note = Find("FadeNote");
        var text = note.GetComponent<Text>()!;
        var box = note.GetComponent<RectTransform>()!.Rect;

        // With X between 0 and 1280 minus the width, both the left and the right edge of the note
        // are on the screen.
        Assert.InRange(box.X, 0, 1280 - box.Width);
        var lines = text.Value.Split('\n');
        Assert.All(lines, line => Assert.True(FontAtlas.Current.LineWidthPerSize(line) * text.FontSize <= box.Width, $"'{line}' is wider than {box.Width}"));
        // Every line is counted at full line spacing, the first included, so the text must fit
        // with a little room to spare.
        Assert.True(lines.Length * text.FontSize * FontAtlas.LineSpacing <= box.Height);
    }

    /// <summary>
    /// Runs frames of the default length, about 16.7 ms, so 60 of them make one second of page time
    /// whatever the speed of the machine.
    /// </summary>
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Mirrorbeat.Engine.Engine.Frame(Time.DefaultFrameSeconds);
        }
    }

    /// <summary>
    /// Searches the direct children only and throws with both names when none matches, so a renamed
    /// object fails with a clear message and not with a null reference.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            var child = parent.Transform.GetChild(i).SceneObject;
            if (child.Name == name)
            {
                return child;
            }
        }
        throw new InvalidOperationException($"{parent.Name} has no child '{name}'");
    }

    /// <summary>
    /// Reads the first text found at or below the button, which is the label the player sees.
    /// </summary>
    private static string Caption(string button) => Find(button).GetComponentInChildren<Text>()!.Value;

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Commands { get; } = new();

        /// <summary>
        /// The commands are copied out and appended, so the list grows with each render; counts
        /// describe a single picture only if the recorder is used once.
        /// </summary>
        public void Execute(DrawList list) => Commands.AddRange(list.Commands.ToArray());
    }
}
