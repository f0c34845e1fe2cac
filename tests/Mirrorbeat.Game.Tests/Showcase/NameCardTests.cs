/*
 * Plays rounds on the scores page inside the gallery and checks the name card against the clicks,
 * keys and text of an input script. Start resets the shared state, registers the gallery and boots
 * straight into the page. The scripts first click to finish a round and then click one of the
 * panel's buttons, which opens the card. RunTo then stops between events, and the tests compare
 * the keyboard session, the panel that GalleryRounds holds open and the saved high score table.
 */
using System.Globalization;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;
using Mirrorbeat.Hosting;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>
/// The name card of the scores page, driven the way a player drives it: clicks and typing from an
/// input script, in the gallery with its list. The card covers the page while it is open, it goes
/// when its panel goes, cancelling it keeps the default name, and the name typed fits its row.
/// </summary>
public sealed class NameCardTests
{
    // Where the page's buttons are on the 1280x720 screen.
    private const string FinishRound = "210 360";
    /// <summary>
    /// The tests click here, or on Quit below, to open the card; the choice waits until a name is
    /// entered.
    /// </summary>
    private const string Restart = "640 400";
    private const string Quit = "640 540";
    private const string BackToPages = "85 38";

    private GalleryBrowser gallery = null!;

    /// <summary>
    /// Read afresh on each use, as the platform services can change with a reset. The cast throws
    /// if the host has installed some other keyboard.
    /// </summary>
    private static TypedTextKeyboard Keyboard => (TypedTextKeyboard)PlatformServices.Keyboard;

    /// <summary>
    /// Looked up on each use because the component belongs to the page's canvas and goes with the
    /// scene.
    /// </summary>
    private static GalleryRounds Rounds => SceneObject.Find(PageFrame.CanvasName)!.GetComponent<GalleryRounds>()!;

    [Fact]
    public void Clicks_on_the_open_card_reach_nothing_under_it_and_the_name_typed_then_goes_in()
    {
        // In a raw string the backslash and the n reach the script parser as two characters, and
        // the script's own notation turns them into the line break that confirms the name.
        Start($"""
            0.20 pointer down {FinishRound}
            0.25 pointer up {FinishRound}
            0.40 pointer down {Restart}
            0.45 pointer up {Restart}
            0.60 pointer down {BackToPages}   # under the card: must not leave the page
            0.65 pointer up {BackToPages}
            0.70 pointer down {Quit}          # nor choose another button
            0.75 pointer up {Quit}
            0.90 text AB\n
            """);

        RunTo(0.5);
        Assert.NotNull(Keyboard.Current);
        // Kept so that the later checks can tell this panel from the one a new round opens.
        var panel = Rounds.Open!;

        // Both clicks under the card have been played by now. The page, the panel and the keyboard
        // session must be the same as before them.
        RunTo(0.85);
        Assert.Equal(ScorePanelsPage.Name, gallery.Showing?.Name);
        Assert.Same(panel, Rounds.Open);
        Assert.NotNull(Keyboard.Current);

        RunTo(1.0);
        Assert.Equal("AB", HighScoreTable.Load(ScorePanelsPage.Modes[0]).NameAt(0));
        Assert.True(panel.IsDestroyed); // restart, as chosen before the card opened: a new round's panel
        Assert.NotSame(panel, Rounds.Open);
    }

    /// <summary>
    /// The card is open when the page is left, so its session must be dismissed with it. If it
    /// stayed open it would hold on to the keys, and neither the arrow at 0.80 nor the list would
    /// work as checked below.
    /// </summary>
    [Fact]
    public void Leaving_the_page_with_the_card_open_closes_the_card_and_the_list_gets_the_keys_again()
    {
        Start($"""
            0.20 pointer down {FinishRound}
            0.25 pointer up {FinishRound}
            0.40 pointer down {Restart}
            0.45 pointer up {Restart}
            0.80 key press DownArrow
            0.90 text ZZ\n
            """);
        RunTo(0.5);
        var session = Keyboard.Current!;

        Mirrorbeat.Game.Showcase.Gallery.ReturnToList();
        RunTo(0.7);
        Assert.Null(gallery.Showing);
        Assert.True(session.WasDismissed);
        Assert.Null(Keyboard.Current);
        Assert.False(PlatformServices.DialogOpen);
        int selected = gallery.Selected;

        RunTo(1.0);
        // The remainder covers a scores page that is last in the list, where one step down wraps
        // to 0.
        Assert.Equal((selected + 1) % GalleryPages.All.Count, gallery.Selected);
        // The text typed after leaving went nowhere: no score was entered under ZZ, nor under the
        // default name.
        Assert.Equal(0, HighScoreTable.Load(ScorePanelsPage.Modes[0]).Count);
    }

    /// <summary>
    /// Cancelling differs from typing a name: the score goes in under NoName, and the Restart
    /// chosen earlier is not carried out. The panel stays with both buttons usable, and the click
    /// on Quit then closes it without asking for a name again.
    /// </summary>
    [Fact]
    public void Escape_on_the_card_keeps_the_default_name_and_the_buttons_then_act_at_once()
    {
        Start($"""
            0.20 pointer down {FinishRound}
            0.25 pointer up {FinishRound}
            0.40 pointer down {Restart}
            0.45 pointer up {Restart}
            0.60 text Z\e
            0.80 pointer down {Quit}
            0.85 pointer up {Quit}
            """);
        RunTo(0.5);
        var panel = Rounds.Open!;

        RunTo(0.7);
        Assert.Null(Keyboard.Current);
        Assert.False(panel.WaitingForName);
        Assert.Equal(HighScoreTable.NoName, HighScoreTable.Load(ScorePanelsPage.Modes[0]).NameAt(0));
        Assert.True(panel.quitButton!.Interactable);
        Assert.True(panel.restartButton!.Interactable);

        RunTo(1.0);
        Assert.True(panel.IsDestroyed);
        Assert.Null(Rounds.Open); // quit closed the panel, and no second card asked for the name again
        Assert.Null(Keyboard.Current);
        // The score was entered once, at the cancel, and choosing Quit afterwards did not add it a
        // second time.
        Assert.Equal(1, HighScoreTable.Load(ScorePanelsPage.Modes[0]).Count);
    }

    [Fact]
    public void A_long_name_is_drawn_smaller_inside_its_row_and_its_score_keeps_the_column()
    {
        // Fills the name to the longest the keyboard accepts, with two characters outside the
        // Latin alphabet and the rest a wide letter.
        string name = "\u6771\u4eac" + new string('W', TypedTextKeyboard.MaxCharacters - 2);
        Start($"""
            0.20 pointer down {FinishRound}
            0.25 pointer up {FinishRound}
            0.40 pointer down {Quit}
            0.45 pointer up {Quit}
            0.60 text {name}\n
            """);
        RunTo(0.8);
        Assert.Equal(name, HighScoreTable.Load(ScorePanelsPage.Modes[0]).NameAt(0));

        // Renders a single frame into a recorder, so that the sizes and places actually drawn can
        // be measured.
        var recorder = new Recorder();
        Mirrorbeat.Engine.Engine.Render(recorder);
        var column = SceneObject.Find("HighScoreColumn")!.GetComponent<RectTransform>()!.Rect;
        // Single requires the whole name in exactly one text command, so a shortened name or one
        // split in two would fail here.
        var row = recorder.Commands.Single(c => c.Kind == DrawCommandKind.Text && c.Text == " 1.  " + name);
        var score = recorder.Commands.Single(c => c.Kind == DrawCommandKind.Text && c.Text == HighScoreTable.Load(ScorePanelsPage.Modes[0]).ScoreAt(0).ToString("F2", CultureInfo.InvariantCulture));
        // The width per unit of size times the drawn size gives the real length of the text,
        // whatever the width of its rectangle.
        float rowWidth = FontAtlas.Current.LineWidthPerSize(row.Text) * row.FontSize;
        Assert.True(row.FontSize < 24, $"drawn at {row.FontSize}");
        Assert.True(row.Rect.X + rowWidth <= score.Rect.X, $"the name ends at {row.Rect.X + rowWidth}, the score starts at {score.Rect.X}");
        Assert.InRange(score.Rect.X + score.Rect.Width, column.X, column.X + column.Width);
    }

    /// <summary>
    /// Parses before the reset, which takes the script, and boots only after the scenes are
    /// registered. The fixed seed keeps the rounds the same from run to run.
    /// </summary>
    private void Start(string script)
    {
        Assert.True(InputScript.TryParse(script, out var parsed, out var error), error.ToString());
        GameTestState.Reset(seed: 5, parsed);
        gallery = Mirrorbeat.Game.Showcase.Gallery.RegisterScenes();
        GameTestState.Host.Boot(gallery.SceneOf(ScorePanelsPage.Name));
    }

    private sealed class Recorder : IRenderBackend
    {
        public List<DrawCommand> Commands { get; } = new();

        /// <summary>
        /// Copies the commands out, so they can be read after rendering has returned.
        /// </summary>
        public void Execute(DrawList list) => Commands.AddRange(list.Commands.ToArray());
    }

    private static void RunTo(double seconds)
    {
        // The tolerance keeps rounding in the clock from adding one more frame at a stop time.
        while (GameTestState.Host.Clock < seconds - 1e-9)
        {
            GameTestState.Host.Frame();
        }
    }
}
